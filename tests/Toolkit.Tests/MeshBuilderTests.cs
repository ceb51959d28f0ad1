/*
 * Checks a static mesh builder that gives each triangle corner a point of its own, with normals,
 * texture coordinates and colours in parallel lists. These lists, the current normal and the
 * material are shared state, so the geometry tests begin with StartNewMesh, directly or through
 * FillPoints. They compare the lists with hand-worked values and use Winding to hold stored
 * normals against the corner order. The later tests turn the lists into meshes and scene objects,
 * including builds large enough to be split among child objects.
 */
using System.Numerics;
using OrvaneMeshTools;
using Slingtown.Engine;
using static Slingtown.TestSupport.Approx;

namespace Slingtown.Toolkit.Tests;

public class MeshBuilderTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>The engine's front-face normal of triangle t, (b − a) × (c − a), unit length.</summary>
    static Vector3 Winding(int t)
    {
        // Triangle t owns points 3t to 3t + 2. For the cube's first triangle, (2, 0, 0) × (2, −2,
        // 0) = (0, 0, −4), which normalises to −z. Normalising a triangle of no area would give
        // NaN, so it yields zero, which is also what a slab of zero width stores for its sides.
        var p = MeshBuilder.Points;
        var n = Vector3.Cross(p[3 * t + 1] - p[3 * t], p[3 * t + 2] - p[3 * t]);
        return n.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(n);
    }

    static Vector3 TriangleCentre(int t) => (MeshBuilder.Points[3 * t] + MeshBuilder.Points[3 * t + 1] + MeshBuilder.Points[3 * t + 2]) / 3f;

    [Fact]
    public void A_cube_has_six_outward_faces_in_order()
    {
        MeshBuilder.StartNewMesh();
        MeshBuilder.AddCube(Vector3.Zero, 2, 2, 2);
        Assert.Equal(36, MeshBuilder.Points.Count);
        Assert.Equal(new[] { V(-1, 1, -1), V(1, 1, -1), V(1, -1, -1) }, MeshBuilder.Points.Take(3));
        var faces = new[] { V(0, 0, -1), V(0, 0, 1), V(-1, 0, 0), V(1, 0, 0), V(0, 1, 0), V(0, -1, 0) };
        for (int f = 0; f < 6; f++)
            for (int k = 0; k < 6; k++)
            {
                Assert.Equal(faces[f], MeshBuilder.Normals[f * 6 + k]);
                Assert.Equal(1f, Vector3.Dot(faces[f], MeshBuilder.Points[f * 6 + k]), 5); // on its face
            }
        // The stored normal is the side the engine draws.
        for (int t = 0; t < 12; t++) Near(MeshBuilder.Normals[3 * t], Winding(t));
        // The bottom face is added last, so its normal stays current; the plain triangle at the
        // end of this test relies on such a leftover.
        Assert.Equal(V(0, -1, 0), MeshBuilder.CurrentNormal);
        Assert.All(MeshBuilder.Colors, c => Assert.Equal(Color.White, c));

        // Off-centre and stretched.
        MeshBuilder.StartNewMesh();
        MeshBuilder.AddCube(V(10, 0, 0), 4, 1, 2);
        var min = MeshBuilder.Points.Aggregate(Vector3.Min);
        var max = MeshBuilder.Points.Aggregate(Vector3.Max);
        Assert.Equal((V(8, -0.5f, -1), V(12, 0.5f, 1)), (min, max));

        // A plain triangle takes the normal the last quad left behind, texture (0, 0) and the current colour.
        MeshBuilder.AddTriangle(V(0, 0, 0), V(0, 1, 0), V(1, 0, 0));
        // By its corner order this triangle would face −z, so finding −y shows that the normal was
        // inherited and not worked out.
        Assert.All(MeshBuilder.Normals.TakeLast(3), n => Assert.Equal(V(0, -1, 0), n));
        Assert.All(MeshBuilder.Uvs.TakeLast(3), uv => Assert.Equal(Vector2.Zero, uv));
    }

    [Fact]
    public void Quads_with_texture_coordinates_and_points_with_8_bit_colours()
    {
        MeshBuilder.StartNewMesh();
        var uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        // The quad becomes triangles 0, 1, 2 and 0, 2, 3, so four texture corners turn into six
        // entries with 0 and 2 repeated.
        MeshBuilder.AddTrianglesWithUVs(V(0, 0, 0), uv[0], V(0, 1, 0), uv[1], V(1, 1, 0), uv[2], V(1, 0, 0), uv[3]);
        Assert.Equal(new[] { uv[0], uv[1], uv[2], uv[0], uv[2], uv[3] }, MeshBuilder.Uvs);
        Assert.All(MeshBuilder.Normals, n => Assert.Equal(V(0, 0, -1), n));
        MeshBuilder.AddPoint(V(5, 5, 5), Vector3.UnitX, Vector2.One, new Color32(51, 102, 0, 255));
        Assert.Equal(new Color(0.2f, 0.4f, 0f, 1f), MeshBuilder.Colors[^1]);
    }

    public static TheoryData<float, float, float> Slabs => new()
    {
        // width, front crack, back crack
        { 0.5f, 0f, 0f }, { 2f, 0.25f, 0f }, { 1f, 0f, 0.3f }, { 0f, 0f, 0f },
    };

    [Theory, MemberData(nameof(Slabs))]
    public void Slab_faces(float width, float frontCrack, float backCrack)
    {
        // A 2 × 2 quad in the plane z = 0 wound so that its face normal is −z: the slab grows towards +z.
        Vector3 p1 = V(0, 0, 0), p2 = V(0, 2, 0), p3 = V(2, 2, 0), p4 = V(2, 0, 0);
        MeshBuilder.StartNewMesh();
        MeshBuilder.AddQuadWithWidth(p1, p2, p3, p4, width, frontCrack, backCrack);
        // The near face takes points 0 to 5, the four sides 6 to 29 and the far face 30 to 35. The
        // count holds at zero width too, because the flattened sides are still added.
        Assert.Equal(36, MeshBuilder.Points.Count);
        var n = MeshBuilder.Normals;
        Assert.Equal(V(0, 0, -1), n[0]);                                 // near face, on the quad
        Assert.All(MeshBuilder.Points.Take(6), p => Assert.Equal(0f, p.Z));
        Assert.Equal(V(0, 0, 1), n[30]);                                 // far face, width behind
        Assert.All(MeshBuilder.Points.Skip(30), p => Assert.Equal(width, p.Z, 5));
        // Cracks pull the corners towards the centre along the diagonal.
        var c = frontCrack / MathF.Sqrt(2);
        // The front crack insets the far face, the back crack the near one. A crack of 0.25 moves
        // a corner by 0.25 / √2 ≈ 0.177 in both x and y. Single also demands that this corner
        // occurs once among the six points, so it must not lie on the diagonal shared by the two
        // triangles.
        Near(V(c, c, width), MeshBuilder.Points.Skip(30).Single(p => p.X < 1 && p.Y < 1));
        var k = backCrack / MathF.Sqrt(2);
        Near(V(k, k, 0), MeshBuilder.Points[0]);

        var centre = V(1, 1, width / 2);
        for (int t = 0; t < 12; t++)
        {
            var stored = n[3 * t];
            Near(stored, Winding(t));
            // An outward normal points away from the slab's centre. At zero width the centre lies
            // in the plane of both faces and the dot product is 0, so this check would fail; there
            // the sides, triangles 2 to 9, are tested for a zero normal.
            if (width > 0) Assert.True(Vector3.Dot(stored, TriangleCentre(t) - centre) > 0, $"triangle {t} faces inward");
            else if (t is >= 2 and < 10) Assert.Equal(Vector3.Zero, stored); // sides of no area
        }
    }

    /// <summary>
    /// In the first two rows the hundredths cancel out, 50 ^ 50 ^ 10 ^ 10 = 0, so the generator
    /// seeds are 0 and 7 and differ by the extra seed alone. The last row has no range and must
    /// return the vector unchanged.
    /// </summary>
    public static TheoryData<float, float, float, float, int> Jitters => new()
    {
        { 0.5f, 0.5f, 0.1f, 0.1f, 0 },
        { 0.5f, 0.5f, 0.1f, 0.1f, 7 },
        { 3.21f, -1.5f, 0.02f, 0.5f, 0 },
        { 0.25f, 0.75f, 0f, 0f, 0 },
    };

    [Theory, MemberData(nameof(Jitters))]
    public void Jitter_is_repeatable_and_reseeds_the_shared_random_numbers(float x, float y, float xRand, float yRand, int seed)
    {
        using var h = new ToolkitTestHost();
        var v = new Vector2(x, y);
        var first = MeshBuilder.RamdomizeVector(v, xRand, yRand, seed);
        // This draw advances the shared generator between the two calls, so equal results show
        // that the second call does not depend on its state.
        var afterFirst = Rng.Value;
        var second = MeshBuilder.RamdomizeVector(v, xRand, yRand, seed);
        Assert.Equal(first, second);
        Assert.Equal(afterFirst, Rng.Value); // left reseeded: the same draws follow
        Assert.InRange(first.X, x - xRand, x + xRand);
        Assert.InRange(first.Y, y - yRand, y + yRand);
        if (xRand == 0 && yRand == 0) Assert.Equal(v, first);

        // The seed is the XOR of the hundredths (truncated) and the extra seed.
        int T(float f) => (int)(f / 0.01f);
        var expected = new Random(T(x) ^ T(y) ^ T(xRand) ^ T(yRand) ^ seed);
        // The first double drawn goes to X and is mapped from [0, 1) onto −xRand to xRand: with
        // xRand = 0.1, a draw of 0.75 gives +0.05.
        var r1 = -xRand + 2 * xRand * (float)expected.NextDouble();
        Assert.Equal(x + r1, first.X, 5);
    }

    [Fact]
    public void Building_recentres_on_request_and_leaves_the_lists()
    {
        using var h = new ToolkitTestHost();
        MeshBuilder.StartNewMesh();
        MeshBuilder.AddCube(V(4, 2, 0), 2, 2, 2);
        var plain = MeshBuilder.BuildCurrentMesh();
        Assert.Equal(MeshBuilder.Points, plain.Vertices);
        Assert.Equal(Enumerable.Range(0, 36), plain.Triangles);
        Assert.Equal(MeshBuilder.Normals, plain.Normals);

        var moved = MeshBuilder.BuildCurrentMesh(out var centre, true, rebuildNormals: true);
        Near(V(4, 2, 0), centre);
        Near(V(-1, 1, -1), moved.Vertices[0]);
        Assert.Equal(36, moved.Tangents.Length);
        Assert.Equal(V(3, 3, -1), MeshBuilder.Points[0]); // the builder keeps its own points

        var mat = new Material(Color.Red);
        MeshBuilder.SetMaterial(mat);
        var o = MeshBuilder.BuildSceneObject();
        Near(V(4, 2, 0), o.Transform.LocalPosition);
        Assert.Equal(36, o.GetComponent<MeshFilter>()!.Mesh!.VertexCount);
        Assert.Same(mat, o.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(0, o.Transform.ChildCount);
        // The static builder holds on to the material, so it is cleared here to keep it out of
        // later tests.
        MeshBuilder.SetMaterial(null);

        MeshBuilder.StartNewMesh();
        var empty = MeshBuilder.BuildCurrentMesh(out centre, true);
        Assert.Equal((0, Vector3.Zero), (empty.VertexCount, centre));
        Assert.Empty(h.Log.Errors);
    }

    static void FillPoints(int count)
    {
        MeshBuilder.StartNewMesh();
        // Integer division lays the points out in layers of 7 × 5, one per z: point 40 goes to (5,
        // 0, 1). No two points coincide, so a chunk that starts at the wrong point is noticed.
        for (int i = 0; i < count; i++) MeshBuilder.AddPoint(V(i % 7, i / 7 % 5, i / 35), Vector3.UnitY, Vector2.Zero, Color32.White);
    }

    /// <summary>
    /// A chunk holds 64998 points, or 21666 whole triangles. Beyond that the build splits, and the
    /// last chunk takes the remainder rounded down to a multiple of 3: 65003 leaves 5 points, of
    /// which 3 are kept. 129996 fills two chunks exactly and still gets an empty third, while 64998
    /// itself does not split.
    /// </summary>
    public static TheoryData<int, int[]> Chunkings => new()
    {
        // points → vertices of each chunk object (none: the mesh goes on the object itself)
        { 64998, Array.Empty<int>() },
        { 64999, new[] { 64998, 0 } },
        { 65000, new[] { 64998, 0 } },
        { 65001, new[] { 64998, 3 } },
        { 65003, new[] { 64998, 3 } },
        { 129996, new[] { 64998, 64998, 0 } },
    };

    [Theory, MemberData(nameof(Chunkings))]
    public void Large_builds_split_into_chunks_of_whole_triangles(int points, int[] chunks)
    {
        using var h = new ToolkitTestHost();
        FillPoints(points);
        MeshBuilder.SetMaterial(new Material(Color.White));
        var holder = new SceneObject("Holder");
        holder.AddComponent<MeshFilter>();
        holder.AddComponent<MeshRenderer>();
        // The holder stands off the origin, so a chunk that added the holder's position to its
        // geometry would be 3 out in x in the last check below.
        holder.Transform.Position = V(3, 0, 0);
        MeshBuilder.BuildSceneObject(holder, repositionLocaly: true);
        MeshBuilder.SetMaterial(null);

        Assert.Empty(h.Log.Errors); // the engine's mesh refuses a partial triangle with an error
        Assert.Equal(chunks.Length, holder.Transform.ChildCount);
        if (chunks.Length == 0)
        {
            var mesh = holder.GetComponent<MeshFilter>()!.Mesh!;
            Assert.Equal(points, mesh.VertexCount);
            Assert.Equal(points / 3, mesh.TriangleCount);
            return;
        }
        Assert.Equal(chunks.Length, h.Log.Infos.Count(l => l == "Repositioning localy."));
        for (int i = 0; i < chunks.Length; i++)
        {
            var chunk = holder.Transform.GetChild(i).SceneObject;
            var mesh = chunk.GetComponent<MeshFilter>()!.Mesh!;
            Assert.Equal(chunks[i], mesh.VertexCount);
            Assert.Equal(chunks[i], mesh.TriangleCount * 3);
            Assert.Equal(chunks[i], mesh.Normals.Length);
            Assert.NotNull(chunk.GetComponent<MeshRenderer>());
            // Recentred, and placed so that the geometry keeps its world place.
            if (chunks[i] > 0)
                Near(MeshBuilder.Points[i * MeshBuilder.ChunkSize], chunk.Transform.TransformPoint(mesh.Vertices[0]), 1e-3f);
        }
    }

    [Fact]
    public void Chunks_without_a_material_render_nothing()
    {
        using var h = new ToolkitTestHost();
        FillPoints(65001);
        MeshBuilder.SetMaterial(null);
        var o = MeshBuilder.BuildSceneObject(repositonLocaly: false);
        Assert.Equal(2, o.Transform.ChildCount);
        // Skip(1) passes over the object itself, which leaves the two chunks.
        Assert.All(o.SelfAndDescendants().Skip(1), c => Assert.Null(c.GetComponent<MeshRenderer>()));
        Assert.DoesNotContain("Repositioning localy.", h.Log.Infos);
        Assert.Equal(V(0, 0, 0), o.Transform.GetChild(0).SceneObject.Transform.Position);
    }
}
