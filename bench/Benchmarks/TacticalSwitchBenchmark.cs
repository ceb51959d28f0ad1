/*
 * Measures, in a window, what a frame costs when the tactical overlay has just been switched and
 * when it has not. Setup opens the host, loads a scene made by Build and gives the preview its
 * pieces, either generated there or taken from a level's scene, then draws a few frames.
 * OverlayFrame is the measured operation, while TimedFrame hands TacticalReport the same work as
 * separate timings. Both flip the shared _on flag and draw through Frame, so Setup has to run
 * first and Cleanup last.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slingtown.Engine;

namespace Slingtown.Benchmarks;

/// <summary>
/// The frame that turns the tactical overlay on or off in the largest town (run under xvfb-run): 14
/// buildings of 143 broken-open pieces (2,002), each piece with a mesh of its own in two parts (walls and
/// broken faces) and all of them recorded by earlier shots. Every iteration switches the overlay and draws
/// the frame; "Still" draws the same town without switching, for the frame's own cost.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 4, iterationCount: 16, invocationCount: 1)]
public class TacticalSwitchBenchmark
{
    const int Buildings = 14, PiecesPerBuilding = 143;

    WindowHost _host = null!;
    RenderSystem _render = null!;
    TacticalPreview _preview = null!;
    /// <summary>
    /// The state last passed to SetTactical; both timing methods negate it first, so successive
    /// switches alternate on, off, on.
    /// </summary>
    bool _on;
    readonly Stopwatch _switch = new();
    /// <summary>
    /// Maxima over the OverlayFrame calls, warm-up included. TimedFrame leaves them alone, so both
    /// print as zero after a report run.
    /// </summary>
    double _worstSwitchMs, _worstFrameMs;

    [Params(false, true)] public bool Switching;
    /// <summary>"synthetic", or a level's town scene: its buildings are broken open and all their pieces recorded.</summary>
    [Params("synthetic", "Town12")] public string Town = "synthetic";

    [GlobalSetup]
    public void Setup()
    {
        var settings = new EngineSettings
        {
            ContentRoot = Repo.File("content"),
            DataDirectory = Path.Combine(Path.GetTempPath(), "slingtown-bench-tactical"),
            Types = new TypeCatalogue().RegisterAssembly(typeof(EngineRuntime).Assembly)
                .RegisterAssembly(typeof(OrvaneToolkit.Tamberlin.Modules).Assembly).RegisterAssembly(typeof(TacticalPreview).Assembly),
        };
        _host = new WindowHost(settings, new WindowOptions { Title = "tactical benchmark" });
        _render = _host.Runtime.GetSubsystem<RenderSystem>()!;
        // Loading "town" runs Build, which creates _preview; the level's pieces are recorded
        // through it below, so this load has to come first.
        _host.Runtime.Scenes.RegisterBuilder("town", Build);
        _host.Runtime.Scenes.LoadScene("town");
        if (Town != "synthetic")
        {
            _host.Runtime.Scenes.LoadScene(Town, makeActive: false);
            _host.Runtime.Frame(1f / 60f);
            int pieces = 0;
            foreach (var fp in _host.Runtime.Scenes.GetScene(Town)!.FindComponents<FracturedParent>(false))
            {
                fp.SwitchToFractured();
                // Only the children are counted; the parent, recorded after them, is missing from
                // the printed figure.
                foreach (var c in fp.Children) { _preview.AddToTacticalView(c, 0); pieces++; }
                _preview.AddToTacticalView(fp.SceneObject, 0);
            }
            Console.WriteLine($"// {Town}: {pieces} pieces recorded");
        }
        // Drawn before any timing starts, so one-time costs of the first draws stay out of the
        // results.
        for (int i = 0; i < 5; i++) Frame();
    }

    void Build(Scene scene)
    {
        var cam = new SceneObject("cam", scene);
        cam.Transform.Position = new Vector3(0, 18, -40);
        cam.Transform.LookAt(new Vector3(0, 3, 20));
        cam.AddComponent<Camera>();
        new SceneObject("sun", scene).AddComponent<Light>();
        var overlay = new SceneObject("overlay", scene);
        _preview = overlay.AddComponent<TacticalPreview>();
        _preview.tacticalMateials = [new Material(new Color(1f, 0.55f, 0.1f)), new Material(new Color(0.7f, 0.3f, 0.05f))];

        // A level brings its own buildings, so its run needs only the camera, light and overlay
        // made above.
        if (Town != "synthetic") return;
        // The fixed seed gives the same piece shapes in every run, which keeps still and switching
        // runs comparable.
        var rng = new Random(5);
        var walls = new[] { new Material(new Color(0.8f, 0.5f, 0.4f)), new Material(new Color(0.6f, 0.7f, 0.8f)) };
        var inside = new Material(new Color(0.55f, 0.5f, 0.45f));
        for (int b = 0; b < Buildings; b++)
        {
            var building = new SceneObject("building" + b, scene) { Layer = GameLayers.Buildings };
            // Two rows of seven: building 9 has column 2 and row 1, so it stands at x = -10, z =
            // 24.
            building.Transform.Position = new Vector3((b % 7 - 3) * 10, 0, b / 7 * 14 + 10);
            for (int i = 0; i < PiecesPerBuilding; i++)
            {
                // Fills floors of 4 x 4: piece 142 gets x 2, z 3, y 8, so the ninth floor is one
                // piece short.
                int x = i % 4, z = i / 4 % 4, y = i / 16;
                var piece = new SceneObject("piece", scene) { Layer = GameLayers.Pieces };
                piece.Transform.SetParent(building.Transform, false);
                piece.Transform.LocalPosition = new Vector3((x - 1.5f) * 1.6f, 0.8f + y * 1.6f, (z - 1.5f) * 1.6f);
                piece.AddComponent<MeshFilter>().Mesh = PieceMesh(rng);
                // One material per mesh part, in the order PieceMesh numbers them: sides, then
                // caps.
                piece.AddComponent<MeshRenderer>().SharedMaterials = [walls[b % 2], inside];
                _preview.AddToTacticalView(piece, 0);
            }
        }
    }

    /// <summary>A box with pulled corners; sides in the first part, top and bottom (the broken faces) in the second.</summary>
    static Mesh PieceMesh(Random rng)
    {
        var m = Mesh.CreateBox(new Vector3(1.5f));
        var v = m.Vertices;
        var moved = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < v.Length; i++)
        {
            // Vertices at the same position share one offset, up to 0.1 per axis, so faces meeting
            // at a corner stay joined. The lookup uses the position before it is overwritten.
            if (!moved.TryGetValue(v[i], out var to))
                moved[v[i]] = to = v[i] + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 0.2f;
            v[i] = to;
        }
        m.Vertices = v;
        var tris = m.Triangles;
        var normals = m.Normals;
        var sides = new List<int>(); var caps = new List<int>();
        // A triangle is sorted by its first vertex's normal, read before RecalculateNormals: near
        // 1 or -1 in Y is top or bottom, near 0 a side.
        for (int t = 0; t < tris.Length; t += 3)
            (MathF.Abs(normals[tris[t]].Y) > 0.5f ? caps : sides).AddRange([tris[t], tris[t + 1], tris[t + 2]]);
        m.SubMeshCount = 2;
        m.SetTriangles(sides, 0);
        m.SetTriangles(caps, 1);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// Calls the render system alone instead of Runtime.Frame, so the other subsystems' updates
    /// stay out of the timings.
    /// </summary>
    void Frame()
    {
        Raylib_cs.Raylib.BeginDrawing();
        foreach (var s in _host.Runtime.Subsystems) if (s is RenderSystem r) r.OnRender();
        Raylib_cs.Raylib.EndDrawing();
    }

    [Benchmark]
    public void OverlayFrame()
    {
        // Taken before the switch, so the worst whole frame includes SetTactical's time.
        var t0 = Stopwatch.GetTimestamp();
        if (Switching)
        {
            _switch.Restart();
            _on = !_on;
            _preview.SetTactical(_on);
            _switch.Stop();
            _worstSwitchMs = Math.Max(_worstSwitchMs, _switch.Elapsed.TotalMilliseconds);
        }
        Frame();
        _worstFrameMs = Math.Max(_worstFrameMs, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }

    /// <summary>One frame, switching the overlay first when asked: (SetTactical ms, (whole frame ms, render CPU ms)).</summary>
    public (double, (double all, double cpu)) TimedFrame(bool toggle)
    {
        var t0 = Stopwatch.GetTimestamp();
        double set = 0;
        if (toggle) { _on = !_on; _preview.SetTactical(_on); set = Stopwatch.GetElapsedTime(t0).TotalMilliseconds; }
        Frame();
        // The frame time also contains the set time, so the two must not be added; LastFrame is
        // read after Frame to describe the frame just drawn.
        return (set, (Stopwatch.GetElapsedTime(t0).TotalMilliseconds, _render.LastFrame.CpuMs));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// switching {Switching}: worst SetTactical {_worstSwitchMs:0.00} ms, worst whole frame {_worstFrameMs:0.00} ms; last frame {_render.LastFrame}");
        _host.Dispose();
    }
}
