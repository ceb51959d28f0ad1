using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slingtown.Engine;

namespace Slingtown.Benchmarks;

/// <summary>
/// The 3D pass of one frame in a real window (run under xvfb-run): a town of 10 buildings of 300 pieces,
/// every piece with a mesh of its own and one of two materials per building, plus 40 repeated props.
/// Merged drawing against one draw call per piece; with all pieces still, and with 300 of them moving
/// every frame (a building coming down); and an empty scene for the cost of the frame itself.
/// The last frame's figures are printed at the end of each run.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class RenderBenchmarks
{
    public enum Drawing { Merged, PerPiece, EmptyScene }

    [Params(Drawing.Merged, Drawing.PerPiece, Drawing.EmptyScene)] public Drawing Mode;
    [Params(0, 300)] public int Moving;

    WindowHost _host = null!;
    RenderSystem _render = null!;
    readonly List<(Transform t, Vector3 home)> _movers = new();
    int _tick;

    [GlobalSetup]
    public void Setup()
    {
        var settings = new EngineSettings
        {
            ContentRoot = Repo.File("content"),
            DataDirectory = Path.Combine(Path.GetTempPath(), "slingtown-bench-render"),
        };
        _host = new WindowHost(settings, new WindowOptions { Title = "render benchmark" });
        _render = _host.Runtime.GetSubsystem<RenderSystem>()!;
        _render.BatchingEnabled = Mode == Drawing.Merged;
        _host.Runtime.Scenes.RegisterBuilder("town", Build);
        _host.Runtime.Scenes.LoadScene("town");
        for (int i = 0; i < 5; i++) Frame(); // uploads
    }

    void Build(Scene scene)
    {
        var cam = new SceneObject("cam", scene);
        cam.Transform.Position = new Vector3(0, 14, -30);
        cam.Transform.LookAt(new Vector3(0, 3, 10));
        cam.AddComponent<Camera>();
        var sun = new SceneObject("sun", scene);
        sun.Transform.Rotation = MathX.Euler(50, 30, 0);
        sun.AddComponent<Light>();
        if (Mode == Drawing.EmptyScene) return; // the floor: clearing and presenting the window
        var rng = new Random(11);
        var walls = new Material(new Color(0.75f, 0.45f, 0.35f));
        var trims = new Material(new Color(0.85f, 0.85f, 0.8f));
        for (int b = 0; b < 10; b++)
        {
            var building = new SceneObject("building" + b, scene);
            building.Transform.Position = new Vector3((b % 5 - 2) * 9, 0, b / 5 * 12 + 4);
            for (int i = 0; i < 300; i++)
            {
                int x = i % 6, z = i / 6 % 5, y = i / 30;
                var piece = new SceneObject("piece", scene);
                piece.Transform.SetParent(building.Transform, false);
                piece.Transform.LocalPosition = new Vector3((x - 2.5f) * 0.8f, 0.4f + y * 0.8f, (z - 2) * 0.8f);
                piece.AddComponent<MeshFilter>().Mesh = PieceMesh(rng);
                piece.AddComponent<MeshRenderer>().SharedMaterial = (x + y + z) % 3 == 0 ? trims : walls;
                if (b == 0 && _movers.Count < Moving) _movers.Add((piece.Transform, piece.Transform.LocalPosition));
            }
        }
        var prop = Mesh.CreateSphere(0.4f, 16, 10);
        var blue = new Material(new Color(0.3f, 0.4f, 0.8f));
        for (int i = 0; i < 40; i++)
        {
            var p = new SceneObject("prop", scene);
            p.Transform.Position = new Vector3(i % 10 * 2.5f - 11, 0.4f, i / 10 * 2f - 10);
            p.AddComponent<MeshFilter>().Mesh = prop;
            p.AddComponent<MeshRenderer>().SharedMaterial = blue;
        }
    }

    /// <summary>A box with its corners pulled about: each piece's mesh differs, like pre-fractured pieces.</summary>
    static Mesh PieceMesh(Random rng)
    {
        var m = Mesh.CreateBox(new Vector3(0.78f));
        var v = m.Vertices;
        var moved = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < v.Length; i++)
        {
            if (!moved.TryGetValue(v[i], out var to))
                moved[v[i]] = to = v[i] + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 0.12f;
            v[i] = to;
        }
        m.Vertices = v;
        m.RecalculateNormals();
        return m;
    }

    void Frame()
    {
        Raylib_cs.Raylib.BeginDrawing();
        foreach (var s in _host.Runtime.Subsystems) if (s is RenderSystem r) r.OnRender();
        Raylib_cs.Raylib.EndDrawing();
    }

    [Benchmark]
    public void RenderFrame()
    {
        _tick++;
        foreach (var (t, home) in _movers)
        {
            t.LocalPosition = home + new Vector3(0, MathF.Sin(_tick * 0.1f + home.X) * 0.3f, 0);
            t.LocalRotation = MathX.Euler(_tick % 360, 0, 0);
        }
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Mode}, {Moving} moving: last frame {_render.LastFrame}");
        _host.Dispose();
    }
}
