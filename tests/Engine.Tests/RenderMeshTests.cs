/*
 * Checks meshes through their CPU-side data: winding, normals, bounds, index checks, colour
 * storage, sub-meshes and loading from content. The tests either build a mesh and read its arrays
 * back, or write OBJ text into a TestHost and load it through the runtime's content system.
 * Triangles turns the index list into corner positions, so generated and loaded meshes are held to
 * one convention: Cross(b - a, c - a) points the way the face looks.
 */
using System.Numerics;

namespace Slingtown.EngineTests;

public class RenderMeshTests
{
    /// <summary>
    /// Takes the indices three at a time, so the list's length must be a multiple of three; a
    /// leftover index would make t[i + 1] or t[i + 2] run off the end.
    /// </summary>
    static IEnumerable<(Vector3 a, Vector3 b, Vector3 c)> Triangles(Mesh m)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3) yield return (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
    }

    public static TheoryData<string> Primitives => new() { "cube", "sphere", "cylinder" };

    /// <summary>
    /// Names without an arm of their own give the cylinder, so a name added to Primitives needs an
    /// arm here or the cylinder is tested twice.
    /// </summary>
    static Mesh Primitive(string name) => name switch
    {
        "cube" => Mesh.CreateCube(2),
        "sphere" => Mesh.CreateSphere(1),
        _ => Mesh.CreateCylinder(1, 2),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Closed_primitives_wind_every_face_outward_and_their_normals_agree(string name)
    {
        var m = Primitive(name);
        Assert.True(m.TriangleCount > 0);
        foreach (var (a, b, c) in Triangles(m))
        {
            // For a convex shape around the origin the triangle's centre itself points outward, so
            // a positive dot product means the face normal does too.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3) > 0, $"{name}: a triangle faces inward");
        }
        // Read before recalculating, to have both sets. A dot product above 0.5 allows unit
        // normals to stray by less than 60 degrees; zero results have no direction and are
        // skipped.
        var given = m.Normals;
        m.RecalculateNormals();
        var computed = m.Normals;
        for (int i = 0; i < given.Length; i++)
            if (computed[i] != Vector3.Zero) Assert.True(Vector3.Dot(given[i], computed[i]) > 0.5f, $"{name}: normal {i} disagrees");
    }

    [Fact]
    public void Recalculated_normals_average_the_faces_that_share_a_vertex()
    {
        var m = new Mesh();
        // Two faces folded along the x axis: one facing -z (clockwise seen from -z), one facing +y.
        m.SetVertices(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1) });
        // Triangle 0, 2, 1 gives (0,1,0) x (1,0,0) = (0,0,-1); triangle 0, 3, 1 gives (0,0,1) x
        // (1,0,0) = (0,1,0). Vertices 0 and 1 lie in both, so their sum (0,1,-1) is normalised.
        m.SetTriangles(new[] { 0, 2, 1, 0, 3, 1 });
        m.RecalculateNormals();
        var n = m.Normals;
        Assert.Equal(new Vector3(0, 0, -1), n[2]);
        Assert.Equal(new Vector3(0, 1, 0), n[3]);
        var shared = Vector3.Normalize(new Vector3(0, 1, -1));
        Assert.True(Vector3.Distance(shared, n[0]) < 1e-5f && Vector3.Distance(shared, n[1]) < 1e-5f);
    }

    [Fact]
    public void Bounds_follow_the_vertices()
    {
        var m = new Mesh();
        m.SetVertices(new[] { new Vector3(-1, 2, 0), new Vector3(3, -2, 5), new Vector3(0, 0, 1) });
        Assert.Equal(new Vector3(-1, -2, 0), m.Bounds.Min);
        Assert.Equal(new Vector3(3, 2, 5), m.Bounds.Max);
        // Assigning the property must refresh the bounds as SetVertices does: a single point has
        // itself as centre and no size.
        m.Vertices = new[] { new Vector3(10, 10, 10) };
        Assert.Equal(new Bounds(new Vector3(10), Vector3.Zero), m.Bounds);
        m.Clear();
        Assert.Equal(default, m.Bounds);
    }

    [Fact]
    public void Triangle_indices_outside_the_vertices_are_refused_with_an_error()
    {
        using var log = Log.Capture();
        var m = new Mesh("bad");
        m.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });
        m.SetTriangles(new[] { 0, 1, 2 });
        // Three vertices allow indices 0 to 2, and two indices make no triangle. Both calls log an
        // error and leave the earlier list in place.
        m.SetTriangles(new[] { 0, 1, 3 });
        m.SetTriangles(new[] { 0, 1 });
        Assert.Equal(new[] { 0, 1, 2 }, m.Triangles);
        Assert.Equal(2, log.Errors.Count());
        Assert.Contains(log.Errors, e => e.Contains("index 3"));
    }

    [Fact]
    public void Colours_pass_through_eight_bits()
    {
        var m = new Mesh();
        m.SetVertices(new[] { Vector3.Zero, Vector3.One });
        // 0.5 * 255 = 127.5 rounds to 128, while 1.5 and -0.2 clamp to 255 and 0. Reading back
        // gives 128 / 255, about 0.502, not 0.5.
        m.SetColors(new[] { new Color(0.5f, 1.5f, -0.2f, 1), Color.White });
        Assert.Equal(new Color32(128, 255, 0, 255), m.Colors32[0]);
        Assert.Equal(128 / 255f, m.Colors[0].R, 5);
    }

    [Fact]
    public void Sub_meshes_keep_their_own_triangles()
    {
        var m = Mesh.CreateCube();
        // The cube's 36 indices are read before the split, then dealt out as 6 and 30; Triangles
        // must join them again in sub-mesh order.
        var all = m.Triangles;
        m.SubMeshCount = 2;
        m.SetTriangles(all[..6], 0);
        m.SetTriangles(all[6..], 1);
        Assert.Equal(6, m.GetTriangles(0).Length);
        Assert.Equal(30, m.GetTriangles(1).Length);
        Assert.Equal(all, m.Triangles);
        Assert.Equal(12, m.TriangleCount);
    }

    [Fact]
    public void Content_meshes_come_from_obj_files_mirrored_into_the_game_frame_or_from_builtins()
    {
        using var h = new TestHost();
        // A right-handed OBJ square facing +z (counter-clockwise seen from +z).
        h.Write("meshes/square.obj", """
            # square
            v 0 0 1
            v 1 0 1
            v 1 1 1
            v 0 1 1
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            f 1/1 2/2 3/3 4/4
            """);
        var m = h.Runtime.Content.LoadAsset<Mesh>("meshes/square");
        Assert.Equal(4, m.VertexCount);
        Assert.All(m.Vertices, v => Assert.Equal(-1f, v.Z));
        // Mirrored, the square faces -z in the game frame and its triangles wind that way.
        foreach (var (a, b, c) in Triangles(m)) Assert.True(Vector3.Cross(b - a, c - a).Z < 0);
        // The OBJ text has no normals of its own, so these come from the loading.
        Assert.All(m.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        Assert.Same(m, h.Runtime.Content.LoadAsset<Mesh>("meshes/square"));

        Assert.Equal(24, h.Runtime.Content.LoadAsset<Mesh>("builtin/cube").VertexCount);
        var e = Assert.Throws<ContentException>(() => h.Runtime.Content.LoadAsset<Mesh>("meshes/none"));
        Assert.Contains("none.obj", e.Message);
    }

    [Fact]
    public void A_broken_obj_file_names_its_line()
    {
        using var h = new TestHost();
        // The face on the third line asks for vertex 7 where only two exist.
        h.Write("meshes/broken.obj", "v 0 0 0\nv 1 0 0\nf 1 2 7\n");
        var e = Assert.Throws<ContentException>(() => h.Runtime.Content.LoadAsset<Mesh>("meshes/broken"));
        Assert.Contains("line 3", e.Message);
    }
}
