/*
 * Checks how a building description is broken into pieces: repeatable per seed, filling the volume
 * without overlap, fitted inside the shell's colliders, and coloured alike on the intact mesh and
 * the pieces. The tests turn a style row into a description through Desc, build it with
 * FracturedBuilding.Build and compare pieces, solids, colliders and meshes; one test goes through
 * BuildingGenerator components in a host instead. The geometric tests draw sample points from
 * fixed seeds, so a failure repeats. The two colour tests look points up in sub-mesh 0, sharing
 * InTriangle to find the covering triangle and Blend to get its colour there.
 */
using System.Numerics;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

public class BuildingGeneratorTests
{
    /// <summary>
    /// The defaults give a two-floor 8 by 7 building, so a test names only the values it depends
    /// on. The five colours are fixed here, which leaves seed, style, sizes and the piece count as
    /// the inputs that can differ between two descriptions.
    /// </summary>
    static BuildingDescription Desc(BuildingStyle style, int seed = 3, float w = 8, float d = 7, int floors = 2, float fh = 3, int pieces = 0) =>
        new(style, seed, w, d, floors, fh, new Color32(230, 210, 170), new Color32(245, 240, 230), new Color32(170, 70, 45),
            new Color32(150, 140, 130), new Color32(40, 120, 190), pieces);

    /// <summary>
    /// Each row is style, width, depth, floors, floor height, in the parameter order of the
    /// theories that use it. A new row runs through all of those theories, so it must also meet
    /// their fixed limits, such as 20 to 160 pieces.
    /// </summary>
    public static TheoryData<BuildingStyle, float, float, int, float> Styles => new()
    {
        { BuildingStyle.House, 8, 7, 2, 3 },
        { BuildingStyle.House, 6, 9, 1, 3 },
        { BuildingStyle.FlatHouse, 10, 8, 4, 3 },
        { BuildingStyle.Shop, 10, 8, 2, 3.6f },
        { BuildingStyle.Tower, 9, 9, 10, 3.2f },
        { BuildingStyle.WaterTower, 7, 7, 3, 3 },
    };

    [Fact]
    public void The_same_seed_breaks_the_same_way_and_another_seed_differently()
    {
        var a = FracturedBuilding.Build(Desc(BuildingStyle.House, seed: 11));
        var b = FracturedBuilding.Build(Desc(BuildingStyle.House, seed: 11));
        var c = FracturedBuilding.Build(Desc(BuildingStyle.House, seed: 12));
        Assert.Equal(a.Pieces.Count, b.Pieces.Count);
        for (int i = 0; i < a.Pieces.Count; i++)
        {
            Assert.Equal(a.Pieces[i].Center, b.Pieces[i].Center);
            Assert.Equal(a.Pieces[i].Mesh.Vertices, b.Pieces[i].Mesh.Vertices);
            Assert.Equal(a.Pieces[i].Mesh.Colors32, b.Pieces[i].Mesh.Colors32);
            Assert.Equal(a.Pieces[i].Mesh.Triangles, b.Pieces[i].Mesh.Triangles);
        }
        Assert.Equal(a.Intact.Vertices, b.Intact.Vertices);
        // The sequences are compared element by element, so a single moved centre or a different
        // piece count is enough to pass.
        Assert.NotEqual(a.Pieces.Select(p => p.Center), c.Pieces.Select(p => p.Center));
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Pieces_fill_the_building_without_overlapping(BuildingStyle style, float w, float d, int floors, float fh)
    {
        var desc = Desc(style, 5, w, d, floors, fh);
        var b = FracturedBuilding.Build(desc);
        Assert.InRange(b.Pieces.Count, 20, 160);
        // The total may be off by 0.2 percent: a building of volume 300 allows 0.6. A gap and an
        // overlap of equal size would cancel out in this sum, which is why the sampled points
        // below test each of them separately.
        Assert.Equal(b.Volume, b.Pieces.Sum(p => p.Volume), b.Volume * 0.002f);

        // Irregular cells, not a grid of equal blocks: piece sizes spread out.
        var vols = b.Pieces.Select(p => p.Volume).ToArray();
        var mean = vols.Average();
        // Dividing the standard deviation by the mean makes the spread independent of building
        // size. With a mean of 2, the deviation has to exceed 0.2.
        var sd = Math.Sqrt(vols.Select(v => (v - mean) * (v - mean)).Average());
        Assert.True(sd / mean > 0.1, $"piece volumes too uniform ({sd / mean:0.000})");

        // Random points: none lies strictly inside two pieces; every point inside the building lies in one.
        var parts = BuildingBlueprint.Parts(desc).Where(p => p.MinPieces >= 0).Select(p => p.Solid).ToList();
        // Both corners start at the opposite extreme, so the first part's box replaces them and
        // later boxes only widen the range. Parts with a negative MinPieces are left out, so they
        // neither widen the sampled box nor need a piece to cover them.
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var s in parts) { var bb = s.BoundingBox(); min = Vector3.Min(min, bb.min); max = Vector3.Max(max, bb.max); }
        var rnd = new SeededRandom(99);
        int inside = 0;
        for (int k = 0; k < 4000; k++)
        {
            var p = new Vector3(rnd.Range(min.X, max.X), rnd.Range(min.Y, max.Y), rnd.Range(min.Z, max.Z));
            // The negative margin ignores points within a millimetre of a face, where two
            // neighbours meet and rounding could put the point in both. The coverage check below
            // turns the margin positive for the same reason, so a point on a cut still counts as
            // covered.
            int strict = b.Pieces.Count(x => x.Solid.Contains(p, -1e-3f));
            Assert.True(strict <= 1, $"point {p} lies inside {strict} pieces");
            if (parts.Any(s => s.Contains(p, -1e-3f)))
            {
                inside++;
                Assert.True(b.Pieces.Any(x => x.Solid.Contains(p, 1e-3f)), $"point {p} of the building is in no piece");
            }
        }
        // Guards against a run that proves nothing: the coverage check only happens for points
        // that land in a part, so at least 101 of the 4000 must do so.
        Assert.True(inside > 100);
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Built_with_nothing_to_draw_the_pieces_colliders_and_every_meshs_bounds_are_the_same(BuildingStyle style, float w, float d, int floors, float fh)
    {
        var desc = Desc(style, 7, w, d, floors, fh);
        var drawn = FracturedBuilding.Build(desc, drawn: true);
        var bare = FracturedBuilding.Build(desc, drawn: false);
        Assert.Equal(drawn.Volume, bare.Volume);
        Assert.Equal(drawn.Colliders, bare.Colliders);
        // The bare mesh has no vertices, yet its bounds must equal the drawn one's, so they cannot
        // be worked out from the vertices it ends up with.
        Assert.Equal((drawn.Intact.Name, drawn.Intact.Bounds), (bare.Intact.Name, bare.Intact.Bounds));
        Assert.Equal(0, bare.Intact.VertexCount);
        Assert.Equal(drawn.Pieces.Count, bare.Pieces.Count);
        for (int i = 0; i < drawn.Pieces.Count; i++)
        {
            BuildingPiece a = drawn.Pieces[i], b = bare.Pieces[i];
            // A piece's collider is fitted to its mesh's bounds: they must not move by a bit.
            Assert.Equal((a.Center, a.Volume, a.Mesh.Name, a.Mesh.Bounds), (b.Center, b.Volume, b.Mesh.Name, b.Mesh.Bounds));
            Assert.Equal(a.Solid.Faces.Count, b.Solid.Faces.Count);
            Assert.True(a.Mesh.VertexCount > 0);
            Assert.Equal(0, b.Mesh.VertexCount);
        }
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Every_piece_lies_inside_a_collider_of_the_intact_building(BuildingStyle style, float w, float d, int floors, float fh)
    {
        // A piece's own box (its mesh bounds shrunk by the destructible) must sit in the shell, or a car
        // touches the piece first and its hit counts as a ground hit.
        var b = FracturedBuilding.Build(Desc(style, 8, w, d, floors, fh));
        foreach (var piece in b.Pieces)
        {
            var mb = piece.Mesh.Bounds;
            // Mesh bounds are relative to the piece's centre, so the centre is added to bring the
            // box into the building's space, where the colliders are. One collider must hold the
            // whole box; two that cover it only together do not count.
            var box = new Bounds(mb.Center + piece.Center, mb.Size / FracturedParent.ColliderShrink);
            Assert.True(b.Colliders.Any(c => Inside(box, c)), $"{style}: piece at {piece.Center} is outside every collider");
        }

        // Clamping against zero keeps only the axes on which the inner box sticks out, and the
        // length combines them. Sticking out 0.0008 on one axis passes, but on two axes gives
        // about 0.0011 and fails.
        static bool Inside(Bounds inner, Bounds outer) =>
            Vector3.Min(inner.Min - outer.Min, Vector3.Zero).Length() < 1e-3f && Vector3.Max(inner.Max - outer.Max, Vector3.Zero).Length() < 1e-3f;
    }

    [Fact]
    public void Piece_meshes_sit_around_their_centres_and_face_outwards()
    {
        var b = FracturedBuilding.Build(Desc(BuildingStyle.Shop, fh: 3.6f));
        foreach (var piece in b.Pieces)
        {
            var m = piece.Mesh;
            var v = m.Vertices; var t = m.Triangles;
            Assert.True(t.Length > 0);
            // Vertices are stored relative to the piece's centre, so the origin should fall within
            // the bounds. Pieces with a box diagonal under 0.5 are exempt.
            Assert.True(m.Bounds.Contains(Vector3.Zero) || m.Bounds.Size.Length() < 0.5f);
            // Faces take their normal from their winding (the vertices carry none): the centre of a convex
            // piece lies behind every one of its triangles.
            Assert.All(m.Normals, n => Assert.Equal(Vector3.Zero, n));
            // Welded corners never move the box a piece's collider is fitted to: it is the cell's own.
            var (lo, hi) = piece.Solid.BoundingBox();
            Assert.Equal(Bounds.FromMinMax(lo - piece.Center, hi - piece.Center), m.Bounds);
            for (int i = 0; i < t.Length; i += 3)
            {
                // The centre is the origin here, so the vector from a corner to it is the negated
                // corner. A triangle in the plane z = 1 facing +z gives -1 and passes; wound the
                // other way it gives +1 and fails. A triangle without area normalises to NaN,
                // which fails the comparison too.
                var face = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
                Assert.True(Vector3.Dot(face, -v[t[i]]) <= 1e-3f);
            }
        }
    }

    [Fact]
    public void A_building_object_gets_its_pieces_when_created_and_gives_its_meshes_back_when_destroyed()
    {
        using var host = new GameTestHost();
        // The count is shared by the whole process, so the test compares against its starting
        // value rather than zero.
        var before = FracturedBuilding.CachedCount;
        var a = new SceneObject("A") { Layer = GameLayers.Buildings };
        var b = new SceneObject("B") { Layer = GameLayers.Buildings };
        foreach (var o in new[] { a, b }) o.AddComponent<BuildingGenerator>();
        Assert.True(a.Transform.ChildCount >= 20);
        Assert.Equal(a.Transform.ChildCount, b.Transform.ChildCount);
        // Two generators with equal settings add one cache entry between them and show the same
        // mesh instance. The entry must therefore outlive the first building and go only with the
        // second, which the two destroy steps below check in turn.
        Assert.Equal(before + 1, FracturedBuilding.CachedCount);
        Assert.Same(a.GetComponent<MeshFilter>()!.Mesh, b.GetComponent<MeshFilter>()!.Mesh);
        Assert.NotEmpty(a.GetComponents<BoxCollider>());
        Assert.True(a.GetComponent<MeshRenderer>()!.Enabled);
        // Pieces wait hidden and kinematic while the building's own renderer shows the intact
        // mesh; both visible at once would draw the walls twice.
        foreach (var ch in a.Transform.Children)
        {
            var o = ch.SceneObject;
            Assert.Equal(GameLayers.Pieces, o.Layer);
            Assert.False(o.GetComponent<MeshRenderer>()!.Enabled);
            Assert.True(o.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.NotNull(o.GetComponent<ReplayableObject>());
            Assert.NotNull(o.GetComponent<MeshFilter>()!.Mesh);
        }
        SceneObject.Destroy(a);
        host.Step();
        Assert.Equal(before + 1, FracturedBuilding.CachedCount);
        SceneObject.Destroy(b);
        host.Step();
        Assert.Equal(before, FracturedBuilding.CachedCount);
    }
    [Theory]
    [MemberData(nameof(Styles))]
    public void Painted_outsides_cover_every_face_once_in_the_paint_colours(BuildingStyle style, float w, float d, int floors, float fh)
    {
        // The paint is cut only where its colour changes; whatever it merges, every point of a face must
        // still be covered exactly once, in the colour the paint gives there, on the intact building and on
        // the pieces cut out of it.
        var desc = Desc(style, 4, w, d, floors, fh);
        var b = FracturedBuilding.Build(desc);
        var rnd = new SeededRandom(17);
        // Faces in the building's own space, limited to those with paint, because CoversInPaint
        // compares their total area with the mesh's outside and an extra or missing face would
        // upset it.
        var painted = BuildingBlueprint.Parts(desc).Where(p => p.MinPieces >= 0).SelectMany(p => p.Solid.Faces).Where(f => f.Paint != null).ToList();
        CoversInPaint(b.Intact, Vector3.Zero, painted, rnd, samples: 30);
        foreach (var piece in b.Pieces)
            CoversInPaint(piece.Mesh, piece.Center, piece.Solid.Faces.Where(f => f.Paint != null).ToList(), rnd, samples: 4);
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void The_intact_building_and_its_pieces_in_place_shade_each_point_alike_and_only_darker(BuildingStyle style, float w, float d, int floors, float fh)
    {
        // The shade must not jump when the building breaks: wherever a piece's outside lies, it shows the
        // intact mesh's colour there. Switched off, nothing is shaded; on, the shade only ever darkens.
        var shaded = FracturedBuilding.Build(Desc(style, 5, w, d, floors, fh));
        // Only the switch differs and the seed is the same, so a point on one intact mesh can be
        // looked up on the other.
        var plain = FracturedBuilding.Build(Desc(style, 5, w, d, floors, fh) with { Occlusion = false });
        var v = shaded.Intact.Vertices; var t = shaded.Intact.GetTriangles(0);
        var rnd = new SeededRandom(23);
        int darker = 0, points = 0;
        for (int i = 0; i < t.Length; i += 3)
            for (int s = 0; s < 3; s++)
            {
                float a = rnd.Range(0.05f, 0.9f), b = rnd.Range(0.05f, 0.9f);
                // Folds the pair back so the first corner keeps a weight of at least 0.05: 0.8 and
                // 0.6 become 0.15 and 0.35. The point then stays clear of all three edges, where a
                // lookup could slip off the triangle.
                if (a + b > 0.95f) { a = 0.95f - a; b = 0.95f - b; }
                var (x, y, z) = (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
                var q = x + (y - x) * Math.Max(a, 0.02f) + (z - x) * Math.Max(b, 0.02f);
                var n = Vector3.Normalize(Vector3.Cross(y - x, z - x));
                var intact = ColourAt(shaded.Intact, Vector3.Zero, q, n)!.Value;
                // Pieces that do not reach the point return null and drop out. A point on a cut
                // may be found on several pieces, and each of them has to match.
                var inPieces = shaded.Pieces.Select(pc => ColourAt(pc.Mesh, pc.Center, q, n)).Where(c => c != null).Select(c => c!.Value).ToList();
                Assert.True(inPieces.Count > 0, $"{q} of the intact outside is on no piece");
                foreach (var c in inPieces) Assert.True(Close(intact, c), $"at {q}: intact {intact}, piece {c}");
                var off = ColourAt(plain.Intact, Vector3.Zero, q, n)!.Value;
                Assert.True(intact.R <= off.R + 1 && intact.G <= off.G + 1 && intact.B <= off.B + 1, $"at {q}: {intact} shaded, {off} plain");
                // The three channels together must drop by more than 6, so byte rounding is not
                // counted as shade. Without the minimum of 10 such points below, a build with no
                // shade at all would pass.
                if (intact.R + intact.G + intact.B < off.R + off.G + off.B - 6) darker++;
                points++;
            }
        Assert.True(darker >= 10, $"{darker} of {points} points shaded");
    }

    /// <summary>The colour the outside (sub-mesh 0) of a mesh placed at <paramref name="offset"/> shows at a point of a face with normal <paramref name="n"/>; null off the mesh.</summary>
    static Color32? ColourAt(Mesh m, Vector3 offset, Vector3 p, Vector3 n)
    {
        var v = m.Vertices; var col = m.Colors32; var t = m.GetTriangles(0);
        var q = p - offset;
        for (int i = 0; i < t.Length; i += 3)
        {
            var (x, y, z) = (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            var tn = Vector3.Cross(y - x, z - x);
            // Skips triangles with almost no area before normalising them, then those turned more
            // than about 2.6 degrees from the wanted normal, then those whose plane is over a
            // millimetre away. The normal test keeps a wall's other side from answering for it.
            if (tn.Length() < 1e-9f || Vector3.Dot(Vector3.Normalize(tn), n) < 0.999f || MathF.Abs(Vector3.Dot(Vector3.Normalize(tn), q - x)) > 1e-3f) continue;
            if (InTriangle(q, x, y, z, tn)) return Blend(q, (x, col[t[i]]), (y, col[t[i + 1]]), (z, col[t[i + 2]]));
        }
        return null;
    }

    /// <summary>
    /// Faces are in building space and the mesh sits at offset. Sampling proves that each tested
    /// point is covered at least once; the area comparison at the end rules out double cover, since
    /// overlapping triangles would make the mesh's area exceed the faces'.
    /// </summary>
    static void CoversInPaint(Mesh m, Vector3 offset, List<PolyFace> faces, SeededRandom rnd, int samples)
    {
        var v = m.Vertices; var col = m.Colors32; var t = m.GetTriangles(0);
        double meshArea = 0, faceArea = 0;
        for (int i = 0; i < t.Length; i += 3) meshArea += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() / 2;
        foreach (var f in faces)
        {
            var c = f.Corners;
            var fan = new List<float>();
            // Splits the face into triangles around corner 0, which relies on it being convex;
            // four corners give two. The areas then weight the random choice: with areas 6 and 2,
            // a pick of 7 passes the first and lands in the second.
            for (int i = 1; i + 1 < c.Count; i++) fan.Add(Vector3.Cross(c[i] - c[0], c[i + 1] - c[0]).Length() / 2);
            faceArea += fan.Sum();
            for (int s = 0; s < samples; s++)
            {
                // A random point of the face, away from the edges of its paint (where either colour is right).
                float pick = rnd.Range(0, fan.Sum()); int k = 0;
                while (k < fan.Count - 1 && pick > fan[k]) pick -= fan[k++];
                float a = rnd.Value(), bb = rnd.Value();
                // Mirrors points from the far half of the parallelogram back into the triangle,
                // which keeps them evenly spread: 0.8 and 0.7 become 0.2 and 0.3.
                if (a + bb > 1) { a = 1 - a; bb = 1 - bb; }
                var p = c[0] + (c[k + 1] - c[0]) * a + (c[k + 2] - c[0]) * bb;
                var paint = f.Paint!;
                var want = paint.ShadedColorAt(p);
                // Probes 3 mm each way along the paint's two axes. If any probe lands in another
                // part of the paint, the sample is dropped, and it then counts neither for colour
                // nor for coverage.
                bool nearEdge = false;
                foreach (var dir in new[] { paint.Along, -paint.Along, paint.Up, -paint.Up })
                    if (!paint.SamePart(p, p + dir * 0.003f)) nearEdge = true;
                if (nearEdge) continue;
                var q = p - offset;
                int hits = 0;
                for (int i = 0; i < t.Length; i += 3)
                {
                    var (x, y, z) = (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
                    var n = Vector3.Cross(y - x, z - x);
                    if (n.Length() < 1e-9f || Vector3.Dot(Vector3.Normalize(n), f.Normal) < 0.999f || MathF.Abs(Vector3.Dot(Vector3.Normalize(n), q - x)) > 1e-3f) continue;
                    if (!InTriangle(q, x, y, z, n)) continue;
                    // The search goes on after a hit, so a second triangle lying over the same
                    // point must show the right colour as well.
                    hits++;
                    // The shade is straight across each part, so the corners' colours blend to it at any point between them.
                    var got = Blend(q, (x, col[t[i]]), (y, col[t[i + 1]]), (z, col[t[i + 2]]));
                    Assert.True(Close(want, got), $"{p} u={paint.U(p)} v={paint.V(p)} n={f.Normal} want {want} got {got} tri {x + offset} {y + offset} {z + offset}");
                }
                Assert.True(hits >= 1, $"point {p} of a painted face is not covered");
            }
        }
        Assert.Equal(faceArea, meshArea, faceArea * 1e-3);
    }

    /// <summary>The colour a triangle's corners blend to at a point in it, as the rasteriser blends them.</summary>
    static Color32 Blend(Vector3 p, (Vector3 at, Color32 c) a, (Vector3 at, Color32 c) b, (Vector3 at, Color32 c) c)
    {
        var n = Vector3.Cross(b.at - a.at, c.at - a.at);
        float area = n.Length();
        // Each corner's weight is the area of the triangle formed by the point and the other two
        // corners, over the whole area; at the centroid each is a third. The areas carry no sign,
        // so the point must lie in the triangle, and the triangle must have area or this divides
        // by zero.
        float wa = Vector3.Cross(b.at - p, c.at - p).Length() / area, wb = Vector3.Cross(c.at - p, a.at - p).Length() / area, wc = 1 - wa - wb;
        byte Mix(byte x, byte y, byte z) => (byte)Math.Clamp(MathF.Round(x * wa + y * wb + z * wc), 0, 255);
        return new Color32(Mix(a.c.R, b.c.R, c.c.R), Mix(a.c.G, b.c.G, c.c.G), Mix(a.c.B, b.c.B, c.c.B), Mix(a.c.A, b.c.A, c.c.A));
    }

    /// <summary>Within a step of rounding in each channel: the corners' colours are whole bytes.</summary>
    static bool Close(Color32 a, Color32 b) => Math.Abs(a.R - b.R) <= 1 && Math.Abs(a.G - b.G) <= 1 && Math.Abs(a.B - b.B) <= 1 && a.A == b.A;

    /// <summary>Inside the triangle or within 0.01 mm of it, measured from each edge.</summary>
    static bool InTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        n = Vector3.Normalize(n);
        // Signed distance from an edge, positive on the inner side. For an edge from (0,0,0) to
        // (2,0,0) with normal +z, the point (1,0.5,0) gives a cross product of 1, over length 2,
        // so 0.5. The normal must come from the same corner order, or inside points turn negative.
        static float Side(Vector3 p, Vector3 from, Vector3 to, Vector3 n) => Vector3.Dot(Vector3.Cross(to - from, p - from), n) / (to - from).Length();
        return Side(p, a, b, n) >= -1e-5f && Side(p, b, c, n) >= -1e-5f && Side(p, c, a, n) >= -1e-5f;
    }
}
