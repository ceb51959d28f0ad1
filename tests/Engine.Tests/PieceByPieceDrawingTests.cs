using System.Numerics;
using Raylib_cs;
using static Slingtown.EngineTests.WindowPictures;
using RlImage = Raylib_cs.Image;

namespace Slingtown.EngineTests;

/// <summary>
/// Merged chunks drawn piece by piece: what is hidden or out of view is not sent, and pieces small on screen
/// send their stand-ins. Counted by the triangles the frame sends (the camera's pass), pictures read back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class PieceByPieceDrawingTests
{
    // A 1 m ball of 24 x 16 segments whose stand-in is its box: far off the half-pixel rule (it strays by up to
    // 0.37 m), so only the rule by size on screen can pick it.
    static Mesh Ball(float underPixels)
    {
        var m = Mesh.CreateSphere(0.5f, 24, 16);
        m.SetCoarse(Mesh.CreateBox(Vector3.One), 0.37f, underPixels);
        return m;
    }

    /// <summary>24 balls under one parent (a group of their own), a 6 x 4 grid facing the camera at the origin, at depth <paramref name="z"/>.</summary>
    static List<MeshRenderer> Yard(Scene s, Mesh mesh, Func<int, float> z)
    {
        var cam = new SceneObject("cam", s);
        cam.Transform.LookAt(new Vector3(0, 0, 1));
        cam.AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.1f, 0.1f);
        RenderSettings.Fog = false;
        var grey = new Material(new Color(0.8f, 0.8f, 0.8f));
        var parent = new SceneObject("yard", s);
        var balls = new List<MeshRenderer>();
        for (int i = 0; i < 24; i++)
        {
            var p = new SceneObject("ball" + i, s);
            p.Transform.SetParent(parent.Transform, false);
            p.Transform.LocalPosition = new Vector3(i % 6 * 1.2f - 3f, i / 6 % 4 * 1.2f - 1.8f, z(i));
            p.AddComponent<MeshFilter>().Mesh = mesh;
            var r = p.AddComponent<MeshRenderer>();
            r.SharedMaterial = grey;
            balls.Add(r);
        }
        return balls;
    }

    // 640 x 360 at 60 degrees: a ball's box (1.73 m across) at depth d is about 540 / (d - 0.5) pixels across.
    [SkippableTheory]
    [InlineData(40f, 6f, false)]   // ~98 px: its own mesh
    [InlineData(40f, 40f, true)]   // ~14 px: the stand-in
    [InlineData(0f, 40f, false)]   // no rule by size: only the half-pixel rule, which a box far from a ball never meets
    [InlineData(200f, 6f, true)]   // a rule wider than the ball is drawn
    public void A_piece_drawn_smaller_than_its_meshs_size_rule_sends_its_stand_in(float underPixels, float depth, bool standIn)
    {
        using var host = Open("pieces");
        var mesh = Ball(underPixels);
        host.Runtime.Scenes.RegisterBuilder("yard", s => Yard(s, mesh, _ => depth));
        host.Runtime.Scenes.LoadScene("yard");
        Frame(host);
        var (img, stats) = Frame(host);
        Raylib.UnloadImage(img);
        Assert.Equal(24 * (standIn ? mesh.Coarse!.TriangleCount : mesh.TriangleCount), stats.Triangles);
    }

    [SkippableFact]
    public void Pieces_out_of_view_and_hidden_pieces_are_not_sent_and_the_picture_is_the_chunk_drawn_whole()
    {
        using var host = Open("pieces");
        var rs = host.Runtime.GetSubsystem<RenderSystem>()!;
        var mesh = Mesh.CreateSphere(0.5f, 24, 16);
        List<MeshRenderer> balls = null!;
        // The first 12 in front of the camera, the other 12 behind it: one chunk, half of it out of view.
        host.Runtime.Scenes.RegisterBuilder("yard", s => balls = Yard(s, mesh, i => i < 12 ? 8f : -20f));
        host.Runtime.Scenes.LoadScene("yard");
        Frame(host);
        var (pieces, inView) = Frame(host);
        rs.PieceByPiece = false;
        var (whole, wholeStats) = Frame(host);
        rs.PieceByPiece = true;
        for (int i = 0; i < 4; i++) balls[i].Enabled = false;
        var (_, someHidden) = Frame(host);
        try
        {
            int each = mesh.TriangleCount;
            Assert.Equal(24 * each, wholeStats.Triangles);
            Assert.Equal(12 * each, inView.Triangles);
            Assert.Equal(8 * each, someHidden.Triangles);
            Assert.True(Differing(pieces, whole) == 0, "leaving out what is not seen changed the picture");
            Assert.True(Lit(pieces) > 2000, "the balls in front do not show");
        }
        finally
        {
            Raylib.UnloadImage(pieces);
            Raylib.UnloadImage(whole);
        }
    }

    [SkippableFact]
    public void The_suns_map_draws_the_stand_ins_plain_shapes_and_casts_the_same_shadow()
    {
        using var host = Open("pieces-shadow");
        var rs = host.Runtime.GetSubsystem<RenderSystem>()!;
        // Blocks whose stand-in is cut into 8 x 8 quads a face (as paint cuts a wall), its shape the plain block.
        var block = Block(8);
        var standIn = Block(8);
        var shape = Block(1);
        block.SetCoarse(standIn, 0.01f, 10000f, shape);
        host.Runtime.Scenes.RegisterBuilder("blocks", s =>
        {
            var cam = new SceneObject("cam", s);
            cam.Transform.Position = new Vector3(2, 16, -20);
            cam.Transform.LookAt(new Vector3(0, 0, 2));
            cam.AddComponent<Camera>().backgroundColor = new Color(0.5f, 0.7f, 0.9f);
            RenderSettings.Fog = false;
            RenderSettings.DefaultLightDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.55f));
            var ground = new SceneObject("ground", s);
            ground.Transform.LocalScale = new Vector3(10, 1, 10);
            ground.AddComponent<MeshFilter>().Mesh = Mesh.CreatePlane();
            ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.5f, 0.8f, 0.4f));
            var heap = new SceneObject("heap", s);
            var stone = new Material(new Color(0.9f, 0.85f, 0.75f));
            for (int i = 0; i < 24; i++)
            {
                var p = new SceneObject("block" + i, s);
                p.Transform.SetParent(heap.Transform, false);
                p.Transform.LocalPosition = new Vector3(i % 4 * 2.5f - 4f, 1 + i / 12 * 2.5f, i / 4 % 3 * 2.5f - 2f);
                p.Transform.LocalRotation = MathX.Euler(0, i * 13, 0);
                p.AddComponent<MeshFilter>().Mesh = block;
                p.AddComponent<MeshRenderer>().SharedMaterial = stone;
            }
        });
        host.Runtime.Scenes.LoadScene("blocks");
        RenderSettings.Shadows = ShadowQuality.High;
        Raylib.UnloadImage(Frame(host).image);
        var (shaped, _) = Frame(host);
        long shapedMap = rs.LastShadowTriangles;
        block.SetCoarse(standIn, 0.01f, 10000f);
        Raylib.UnloadImage(Frame(host).image);
        var (plain, _) = Frame(host);
        long standInMap = rs.LastShadowTriangles;
        try
        {
            Assert.Equal(24L * (standIn.TriangleCount - shape.TriangleCount), standInMap - shapedMap);
            // The same solids: the map's depths, and so the shadows, are the same but for rounding on edges.
            Assert.True(Differing(shaped, plain) < shaped.Width * shaped.Height / 1000, "the shapes cast other shadows than the stand-ins");
        }
        finally
        {
            Raylib.UnloadImage(shaped);
            Raylib.UnloadImage(plain);
            RenderSettings.Shadows = ShadowQuality.Off;
        }
    }

    /// <summary>A 2 m block, each face cut into n x n quads.</summary>
    static Mesh Block(int n)
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var tris = new List<int>();
        (Vector3 f, Vector3 up)[] faces = [(-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
                                           (Vector3.UnitX, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ)];
        foreach (var (f, up) in faces)
        {
            var right = Vector3.Cross(f, up);
            Vector3 At(int i, int j) => f + right * (2f * i / n - 1) + up * (2f * j / n - 1);
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                {
                    int b = verts.Count;
                    // Bottom-left, top-left, top-right, bottom-right seen from outside: clockwise, as the engine's meshes wind.
                    verts.AddRange([At(i, j), At(i, j + 1), At(i + 1, j + 1), At(i + 1, j)]);
                    norms.AddRange([f, f, f, f]);
                    tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
                }
        }
        var m = new Mesh("block");
        m.SetVertices(verts);
        m.SetNormals(norms);
        m.SetTriangles(tris);
        return m;
    }

    static int Differing(RlImage a, RlImage b)
    {
        var pa = (byte*)a.Data; var pb = (byte*)b.Data;
        int n = 0;
        for (int i = 0; i < a.Width * a.Height * 4; i += 4)
            if (pa[i] != pb[i] || pa[i + 1] != pb[i + 1] || pa[i + 2] != pb[i + 2]) n++;
        return n;
    }

    static int Lit(RlImage a)
    {
        var p = (byte*)a.Data;
        int n = 0;
        for (int i = 0; i < a.Width * a.Height * 4; i += 4) if (p[i] > 60) n++;
        return n;
    }
}
