/*
 * Checks a static mesh generator that keeps vertices apart from a triangle index list, so a quad
 * costs four vertices and six indices. Its lists are shared state: the tests that add shapes first
 * call StartNewMesh, directly or through Outline, and then read the lists back. For the outline
 * quad, SignedAreaXY adds up the pieces, so a gap, an overlap or a flipped piece changes the
 * total. The last test builds meshes and scene objects and confirms that building leaves the lists
 * as they were.
 */
using System.Numerics;
using Quillon.MeshTools;
using Slingtown.Engine;
using static Slingtown.TestSupport.Approx;

namespace Slingtown.Toolkit.Tests;

public class MeshGeneratorTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Signed area of every triangle in the x-y plane, summed (negative: clockwise, our front side towards −z).</summary>
    static float SignedAreaXY()
    {
        // Each triangle adds half the z component of its edge cross product. A unit quad going up,
        // right and down gives −0.5 for 0, 1, 2 and −0.5 for 0, 2, 3, so −1 in all. A flipped
        // triangle would cancel area instead of adding to it, and the index count must be a
        // multiple of 3.
        var v = MeshGenerator.Vertices;
        var t = MeshGenerator.Triangles;
        float sum = 0;
        for (int i = 0; i < t.Count; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            sum += 0.5f * ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y));
        }
        return sum;
    }

    /// <summary>
    /// A quad writes 0, 1, 2 and 0, 2, 3 counted from its own first vertex, and the back variants
    /// reverse each triangle. The last two rows check that offset: after two quads a triangle
    /// starts at vertex 8, and after a triangle a quad starts at 3.
    /// </summary>
    public static TheoryData<string, int[]> IndexPatterns => new()
    {
        { "quad over four points", new[] { 0, 1, 2, 0, 2, 3 } },
        { "back quad over four points", new[] { 2, 1, 0, 3, 2, 0 } },
        { "triangle over three points", new[] { 0, 1, 2 } },
        { "back triangle over three points", new[] { 2, 1, 0 } },
        { "triangle after two quads", new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7, 8, 9, 10 } },
        { "quad after a triangle", new[] { 0, 1, 2, 3, 4, 5, 3, 5, 6 } },
    };

    [Theory, MemberData(nameof(IndexPatterns))]
    public void Index_patterns(string pattern, int[] expected)
    {
        MeshGenerator.StartNewMesh();
        void Points(int n) { for (int i = 0; i < n; i++) MeshGenerator.AddPoint(V(i, i * i, 0), Vector2.Zero, Color.White, Vector3.UnitZ); }
        // The calls without corners index points that are already there, so Points has to run
        // first. A pattern name with no case here adds nothing, and the comparison with the
        // expected indices then fails.
        switch (pattern)
        {
            case "quad over four points": Points(4); MeshGenerator.AddQuad(); break;
            case "back quad over four points": Points(4); MeshGenerator.AddQuad(true); break;
            case "triangle over three points": Points(3); MeshGenerator.AddTriangle(); break;
            case "back triangle over three points": Points(3); MeshGenerator.AddTriangle(true); break;
            case "triangle after two quads":
                MeshGenerator.AddQuad(V(0, 0, 0), V(0, 1, 0), V(1, 1, 0), V(1, 0, 0));
                MeshGenerator.AddQuad(V(2, 0, 0), V(2, 1, 0), V(3, 1, 0), V(3, 0, 0), Color.Red);
                MeshGenerator.AddTriangle(V(0, 0, 1), V(0, 1, 1), V(1, 1, 1));
                break;
            case "quad after a triangle":
                MeshGenerator.AddTriangle(V(0, 0, 1), V(0, 1, 1), V(1, 1, 1), new Color32(1, 2, 3, 4));
                MeshGenerator.AddQuad(V(0, 0, 0), V(0, 1, 0), V(1, 1, 0), V(1, 0, 0), new Color32(9, 9, 9, 9), Color32.White, Color32.White, Color32.White);
                break;
        }
        Assert.Equal(expected, MeshGenerator.Triangles);
        // Every list but the normals grows with the vertices.
        Assert.Equal(MeshGenerator.Vertices.Count, MeshGenerator.Uvs.Count);
        Assert.Equal(MeshGenerator.Vertices.Count, MeshGenerator.Colors.Count);
    }

    /// <summary>
    /// A channel is clamped to 0..1, multiplied by 255 and rounded, with halves going to the even
    /// neighbour. The 0.3 row also depends on single precision: 0.3f is slightly above 0.3, and its
    /// product rounds to exactly 76.5 as a float, but would be about 76.500003 as a double and end
    /// up as 77.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)]   // 127.5 goes to the even neighbour
    [InlineData(1.5f, 255)]
    [InlineData(-0.2f, 0)]
    [InlineData(0.25f, 64)]   // 63.75
    [InlineData(1f, 255)]
    [InlineData(0.3f, 76)]    // 76.5 goes down to the even neighbour
    public void Colours_are_clamped_and_rounded_to_even(float channel, byte expected)
    {
        MeshGenerator.StartNewMesh();
        MeshGenerator.AddPoint(Vector3.Zero, Vector2.Zero, new Color(channel, channel, channel, channel), Vector3.UnitY);
        MeshGenerator.AddQuad(V(0, 0, 0), V(0, 1, 0), V(1, 1, 0), V(1, 0, 0), new Color(channel, 0, 1, 1));
        Assert.Equal(new Color32(expected, expected, expected, expected), MeshGenerator.Colors[0]);
        // The single point has index 0 and the quad 1 to 4, so this is the quad's last corner.
        Assert.Equal(new Color32(expected, 0, 255, 255), MeshGenerator.Colors[4]);
    }

    [Fact]
    public void Quads_append_list_by_list_with_the_default_texture_corners()
    {
        MeshGenerator.StartNewMesh();
        MeshGenerator.AddTriangle(V(0, 0, 0), V(0, 1, 0), V(1, 1, 0));
        Assert.Equal(Color32.White, MeshGenerator.Colors[2]);
        Assert.Equal(Vector2.Zero, MeshGenerator.Uvs[1]);
        // The overloads without normals add none, so the normal list can be shorter than the
        // vertex list and must not be indexed by vertex in general.
        Assert.Empty(MeshGenerator.Normals);

        MeshGenerator.StartNewMesh();
        MeshGenerator.AddQuad(V(0, 0, 0), V(0, 1, 0), V(1, 1, 0), V(1, 0, 0), -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY, Color.Red);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }, MeshGenerator.Uvs);
        // The fourth normal differs from the rest, so normals stored in the wrong order or copied
        // from one corner would be caught.
        Assert.Equal(new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY }, MeshGenerator.Normals);
        Assert.All(MeshGenerator.Colors, c => Assert.Equal(new Color32(255, 0, 0, 255), c));

        MeshGenerator.StartNewMesh();
        var uv = new[] { new Vector2(0.1f, 0.2f), new Vector2(0.3f, 0.4f), new Vector2(0.5f, 0.6f), new Vector2(0.7f, 0.8f) };
        MeshGenerator.AddQuad(V(0, 0, 0), V(0, 1, 0), V(1, 1, 0), V(1, 0, 0), uv[0], uv[1], uv[2], uv[3]);
        Assert.Equal(uv, MeshGenerator.Uvs);
        Assert.All(MeshGenerator.Colors, c => Assert.Equal(Color32.White, c));
    }

    // The outline quad over a 6 × 4 rectangle (p1 bottom-left, going up, right, down) with bands of 1.
    static readonly Vector3 P1 = V(0, 0, 0), P2 = V(0, 4, 0), P3 = V(6, 4, 0), P4 = V(6, 0, 0);
    /// <summary>
    /// One pure colour for each role lets a vertex colour tell where it came from: the centre, the
    /// inward side of a band or the outer edge.
    /// </summary>
    static readonly Color Inner = new(0, 0, 1), Middle = new(0, 1, 0), Edge = new(1, 0, 0);

    static void Outline(bool left, bool top, bool right, bool bottom, bool center, bool outline)
    {
        MeshGenerator.StartNewMesh();
        MeshGenerator.AddOutlineQuad(P1, P2, P3, P4, V(9, 9, 9), V(9, 9, 9), V(9, 9, 9), V(9, 9, 9), Inner, Middle, Edge, 1f,
            left, top, right, bottom, center, outline);
    }

    /// <summary>
    /// The quad count is the centre, plus one per band, plus one corner for each pair of adjacent
    /// bands. Left and bottom give 1 + 2 + 1 = 4 quads, with areas 15 + 3 + 5 + 1 = 24. With the
    /// outline off, the bands still shrink the centre: all four leave 4 × 2 = 8, and left and right
    /// leave 4 × 4 = 16.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool, bool, int, float> OutlineFlags => new()
    {
        // left, top, right, bottom, centre, outline → quads, area covered (the whole 24 when the outline is drawn)
        { false, false, false, false, false, false, 0, 0 },
        { false, false, false, false, true, false, 1, 24 },
        { true, true, true, true, true, true, 9, 24 },
        { true, true, true, true, false, true, 8, 24 - 8 },
        { true, true, true, true, true, false, 1, 8 },
        { true, false, false, false, true, true, 2, 24 },
        { true, false, false, true, true, true, 4, 24 },
        { false, true, false, true, true, true, 3, 24 },
        { true, false, true, false, true, false, 1, 16 },
        { false, true, true, true, true, true, 6, 24 },
    };

    [Theory, MemberData(nameof(OutlineFlags))]
    public void Outline_quad_flags(bool left, bool top, bool right, bool bottom, bool center, bool outline, int quads, float area)
    {
        Outline(left, top, right, bottom, center, outline);
        // Four vertices per quad means that neighbouring pieces repeat their common corners, which
        // lets these differ in colour.
        Assert.Equal(quads * 4, MeshGenerator.Vertices.Count);
        Assert.Equal(quads * 6, MeshGenerator.Triangles.Count);
        // All pieces keep the winding of p1..p4 and none overlaps, so the signed areas add up to what is covered.
        Assert.Equal(-area, SignedAreaXY(), 3);
    }

    [Fact]
    public void Outline_quad_pieces_and_colours()
    {
        Outline(false, false, false, false, true, false);
        Assert.Equal(new[] { P1, P2, P3, P4 }, MeshGenerator.Vertices);
        Assert.All(MeshGenerator.Colors, c => Assert.Equal(Color32.From(Inner), c));

        // Only the left band: the centre (B1, T2, p3, p4) and the band (p1, p2, T2, B1).
        Outline(true, false, false, false, true, true);
        Assert.Equal(new[] { V(1, 0, 0), V(1, 4, 0), P3, P4, P1, P2, V(1, 4, 0), V(1, 0, 0) }, MeshGenerator.Vertices);
        Color32 o = Color32.From(Edge), m = Color32.From(Middle);
        Assert.Equal(new[] { o, o, m, m }, MeshGenerator.Colors.Skip(4));

        // Every band: the centre sits 1 in from each edge; the bottom-left corner piece is p1, L1, I1, B1.
        Outline(true, true, true, true, true, true);
        Assert.Equal(new[] { V(1, 1, 0), V(1, 3, 0), V(5, 3, 0), V(5, 1, 0) }, MeshGenerator.Vertices.Take(4));
        Assert.Equal(new[] { P1, V(0, 1, 0), V(1, 1, 0), V(1, 0, 0) }, MeshGenerator.Vertices.Skip(20).Take(4));
        // Vertices 20 to 23 are the sixth quad, so the order of the pieces is checked as well. Of
        // a corner piece's four points, just the inner one, here (1, 1, 0), takes the middle
        // colour.
        Assert.Equal(new[] { o, o, m, o }, MeshGenerator.Colors.Skip(20).Take(4));
        Assert.Equal(36, MeshGenerator.Vertices.Count);
        Assert.Equal(54, MeshGenerator.Triangles.Count);
    }

    [Fact]
    public void Move_towards_centre_point_and_centring()
    {
        Near(V(0, 0, 5), MeshGenerator.MoveTowards(Vector3.Zero, V(0, 0, 2), 5)); // passes beyond dst
        Near(V(0.6f, 0.8f, 0), MeshGenerator.MoveTowards(Vector3.Zero, V(3, 4, 0), 1));
        // Equal points give no direction to normalise; the start must come back instead of NaN.
        Assert.Equal(V(1, 1, 1), MeshGenerator.MoveTowards(V(1, 1, 1), V(1, 1, 1), 3));
        Assert.Equal(V(1, 2, 3), MeshGenerator.Components(V(1, 5, 3), V(4, 2, 6), true));
        Assert.Equal(V(4, 5, 6), MeshGenerator.Components(V(1, 5, 3), V(4, 2, 6), false));

        MeshGenerator.StartNewMesh();
        MeshGenerator.AddPoint(V(1, 2, 3), Vector2.Zero, Color.White, Vector3.UnitY);
        // With one point the box must start from that point. Starting from the origin would give
        // half of it.
        Assert.Equal(V(1, 2, 3), MeshGenerator.GetCenterPoint());
        MeshGenerator.StartNewMesh();
        MeshGenerator.AddPoint(V(0, 0, 0), Vector2.Zero, Color.White, Vector3.UnitY);
        MeshGenerator.AddPoint(V(2, 4, -2), Vector2.Zero, Color.White, Vector3.UnitY);
        MeshGenerator.AddPoint(V(1, 1, -1), Vector2.Zero, Color.White, Vector3.UnitY);
        // The centre is the middle of the bounding box, not the average: y runs from 0 to 4, which
        // gives 2, while the mean of 0, 4 and 1 would be about 1.67.
        Assert.Equal(V(1, 2, -1), MeshGenerator.GetCenterPoint());
        // This moves the stored vertices themselves, so (1, 1, −1) becomes (0, −1, 0) and the
        // centre measured afterwards is zero.
        MeshGenerator.CenterMesh();
        Assert.Equal(new[] { V(-1, -2, 1), V(1, 2, -1), V(0, -1, 0) }, MeshGenerator.Vertices);
        Assert.Equal(Vector3.Zero, MeshGenerator.GetCenterPoint());
    }

    [Fact]
    public void Built_meshes_copy_the_lists_and_objects_draw_them()
    {
        using var h = new ToolkitTestHost();
        MeshGenerator.StartNewMesh();
        // Leaving out the flags draws the centre and all four bands: 9 quads, hence the 36
        // vertices below.
        MeshGenerator.AddOutlineQuad(P1, P2, P3, P4, default, default, default, default, Inner, Middle, Edge, 1f);
        var a = MeshGenerator.BuildMesh();
        var b = MeshGenerator.BuildMesh();
        Assert.NotSame(a, b);
        Assert.Equal(36, a.VertexCount);
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(a.Triangles, b.Triangles);
        Assert.Equal(a.Colors32, b.Colors32);
        Assert.Equal(MeshGenerator.Triangles, a.Triangles);
        Assert.Equal(36, MeshGenerator.Vertices.Count); // kept

        var mat = new Material(Color.White);
        // Recalculating gives each vertex a normal from the winding. All the pieces lie in one
        // plane, so corners shared by position still get exactly −z.
        var o = MeshGenerator.BuildSceneObject(mat, recalculate: true);
        Assert.Equal("Generated Mesh", o.Name);
        Assert.Same(h.Runtime.Scenes.ActiveScene, o.Scene);
        var mesh = o.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(36, mesh.Normals.Length);
        Assert.All(mesh.Normals, n => Near(-Vector3.UnitZ, n)); // the front of p1..p4 faces −z
        Assert.Same(mat, o.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(new Vector3(6, 4, 0), mesh.Bounds.Size);
        Assert.Equal("Tile", MeshGenerator.BuildSceneObject(mat, name: "Tile").Name);
        Assert.Empty(h.Log.Errors);
    }
}
