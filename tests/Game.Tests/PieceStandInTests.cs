using System.Numerics;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>The stand-ins small pieces are drawn with: the paint exactly as it is, a smaller broken inside that stays within the piece.</summary>
public class PieceStandInTests
{
    static BuildingDescription Desc(BuildingStyle style, float w, float d, int floors, float fh) =>
        new(style, 5, w, d, floors, fh, new Color32(230, 210, 170), new Color32(245, 240, 230), new Color32(170, 70, 45),
            new Color32(150, 140, 130), new Color32(40, 120, 190), 0);

    [Theory]
    [MemberData(nameof(BuildingGeneratorTests.Styles), MemberType = typeof(BuildingGeneratorTests))]
    public void A_stand_in_keeps_every_painted_triangle_and_has_a_smaller_closed_inside_within_the_piece_and_its_shape_is_the_same_solid_unpainted(BuildingStyle style, float w, float d, int floors, float fh)
    {
        var b = FracturedBuilding.Build(Desc(style, w, d, floors, fh), drawn: true);
        int withStandIn = 0, painted = 0, plainer = 0;
        long full = 0, coarse = 0;
        foreach (var p in b.Pieces)
        {
            var m = p.Mesh;
            full += m.TriangleCount;
            coarse += (m.Coarse ?? m).TriangleCount;
            if (m.Coarse is not { } s) continue;
            withStandIn++;
            Assert.Equal(PieceStandIn.UnderPixels, m.CoarseUnderPixels);
            Assert.Equal(Corners(m, 0), Corners(s, 0));
            Assert.True(s.GetTriangles(1).Length < m.GetTriangles(1).Length, $"{m.Name}: the stand-in's inside is not smaller");
            Assert.InRange(m.CoarseError, 1e-6f, PieceStandIn.MergeDistance(p.Solid));
            foreach (var v in s.Vertices) Assert.True(p.Solid.Contains(v + p.Center, 1e-3f), $"{m.Name}: a corner of the stand-in lies outside the piece");
            // Closed and facing out (a face missing or turned would throw the volume off), and most of the piece.
            float ratio = Volume(s) / p.Volume;
            Assert.InRange(ratio, 0.75f, 1.001f);
            // The sun's map draws the same solid without the paint's cuts.
            var shape = m.CoarseShape!;
            Assert.InRange(Volume(shape) / Volume(s), 0.999f, 1.001f);
            Assert.True(shape.TriangleCount <= s.TriangleCount, $"{m.Name}: the shape has more triangles than the stand-in");
            if (s.GetTriangles(0).Length > 0) painted++;
            if (shape.TriangleCount < s.TriangleCount) plainer++;
        }
        Assert.True(withStandIn > b.Pieces.Count / 3, $"only {withStandIn} of {b.Pieces.Count} pieces have a stand-in");
        Assert.True(plainer > painted / 2, $"only {plainer} of {painted} painted stand-ins have a plainer shape");
        Assert.True(coarse < full * 0.95, $"the stand-ins send {coarse} triangles against {full}");
    }

    /// <summary>Each triangle of a sub-mesh as its corners' positions and colours.</summary>
    static List<(Vector3, Color32)> Corners(Mesh m, int sub)
    {
        var v = m.Vertices; var c = m.Colors32;
        return m.GetTriangles(sub).Select(i => (v[i], c[i])).ToList();
    }

    /// <summary>The volume a closed mesh encloses (its faces wound clockwise seen from outside).</summary>
    static float Volume(Mesh m)
    {
        var v = m.Vertices;
        float vol = 0;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var t = m.GetTriangles(s);
            for (int k = 0; k < t.Length; k += 3) vol += Vector3.Dot(v[t[k]], Vector3.Cross(v[t[k + 1]], v[t[k + 2]])) / 6f;
        }
        return MathF.Abs(vol);
    }
}
