using BenchmarkDotNet.Attributes;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Benchmarks;

/// <summary>
/// A whole frame of the game's busiest moment: the final replay of the largest town (the last level, Town12)
/// after the autoplay bot has brought every building down, every piece, prop, car and the camera playing back
/// its recording. Headless (the frame loop alone) and in a window at 1280x720 (run under xvfb-run; the frame
/// plus its render and present). Each op is one frame of the last five seconds of the replay; the frame-time
/// report of the measured frames (p50/p99 per phase) is printed at the end of each run.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Short))]
public class BusiestFrameBenchmark
{
    sealed class Short() : FrameOpConfig(2, 10);

    public enum HostKind { Headless, Window }
    [Params(HostKind.Headless, HostKind.Window)] public HostKind Host;

    const int Frames = 300; // five seconds at 60 Hz per op
    const float Dt = 1f / 60f;

    HeadlessHost? _headless;
    WindowHost? _window;
    EngineRuntime _rt = null!;
    ReplayManager _replay = null!;
    FrameProfiler _profile = null!;
    string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "slingtown-bench-busiest", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        // A saved game at the last level.
        File.WriteAllText(Path.Combine(_dir, "bucketsList"), "[\"Settings\",\"default\"]");
        File.WriteAllText(Path.Combine(_dir, "Settings"), "{\"MusicEnabled\":\"false\",\"SfxEnabled\":\"false\",\"HintLaunched\":\"true\"" +
            // QUALITY=0, 1 or 2: the graphics quality Low, Medium or High (default: the game's own choice).
            (Environment.GetEnvironmentVariable("QUALITY") is { Length: 1 } q ? $",\"GraphicsQuality\":\"{q}\"" : "") + "}");
        File.WriteAllText(Path.Combine(_dir, "default"), "{\"CurrentLevelIndex\":\"11\",\"Cash\":\"0\"}");
        var settings = new EngineSettings { ContentRoot = Repo.File("content"), DataDirectory = _dir, Types = GameLauncher.Catalogue() };
        if (Host == HostKind.Window) { _window = new WindowHost(settings, new WindowOptions { Title = "busiest frame" }); _rt = _window.Runtime; }
        else { _headless = new HeadlessHost(settings, Dt); _rt = _headless.Runtime; }

        GameLauncher.Boot(_rt);
        var bot = GameLauncher.StartAutoplay(0);
        bot.quitWhenDone = false;
        bool started = false;
        for (int i = 0; i < 60 * 60 * 10 && !started; i++)
        {
            _rt.Frame(Dt);
            started |= Modules.EventsSystem != null && Modules.Get<GameController>() is { } gc && gc.gameInProgress && gc.currentLevelIndex == 11
                       && ReplayManager.instance is { playback: true };
        }
        if (!started) throw new InvalidOperationException("the bot did not reach the final replay of the last level");
        SceneObject.Destroy(bot.SceneObject); // the replay is where it stays
        _replay = ReplayManager.instance!;
        Console.WriteLine($"// final replay of level 12: {_replay.replayables.Count} replayable objects, timeline {ReplayManager.HighestTimer:0.0} s");
        _profile = new FrameProfiler();
    }

    [IterationSetup]
    public void Rewind()
    {
        _replay.SetTime(MathF.Max(0f, ReplayManager.HighestTimer - Frames * Dt), true);
        _replay.StartPlayback();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void ReplayFrame()
    {
        _rt.Profiler = _profile;
        for (int i = 0; i < Frames; i++)
        {
            _profile.BeginFrame();
            _rt.Frame(Dt);
            if (_window != null) Render();
            _profile.EndFrame();
        }
        _rt.Profiler = null;
    }

    void Render(string? shot = null)
    {
        long mark = FrameProfiler.Now;
        var cpu = ThreadCpuMs();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(135, 190, 235, 255));
        foreach (var s in _rt.Subsystems) s.OnRender();
        _renderCpu.Add(ThreadCpuMs() - cpu);
        _profile.Add(FramePhase.Render, mark);
        if (!string.IsNullOrEmpty(shot))
        {
            var img = Raylib_cs.Raylib.LoadImageFromScreen();
            Raylib_cs.Raylib.ExportImage(img, shot);
            Raylib_cs.Raylib.UnloadImage(img);
        }
        mark = FrameProfiler.Now;
        Raylib_cs.Raylib.EndDrawing();
        _profile.Add(FramePhase.Present, mark);
    }

    // The main thread's own processor time in the render phase: on a loaded machine the wall-clock time waits
    // for cores, this does not, so it compares two builds of the drawing code far more steadily.
    readonly List<double> _renderCpu = new();

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long Sec, Nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t) != 0) return 0;
        return t.Sec * 1e3 + t.Nsec / 1e6;
    }

    /// <summary>One run of the same frames outside BenchmarkDotNet, for a quick look.</summary>
    public static void Report(bool window)
    {
        var b = new BusiestFrameBenchmark { Host = window ? HostKind.Window : HostKind.Headless };
        b.Setup();
        for (int i = 0; i < 2; i++) { b.Rewind(); b.ReplayFrame(); }
        // BREAKDOWN=1: where the last frame's triangles went; SHOT=file.png: that frame's picture; WHOLE=1: that
        // frame with every merged chunk drawn whole, as before the piece-by-piece drawing.
        if (window && b._rt.GetSubsystem<RenderSystem>() is { } rs)
        {
            if (Environment.GetEnvironmentVariable("WHOLE") == "1") rs.PieceByPiece = false;
            if (Environment.GetEnvironmentVariable("BREAKDOWN") == "1") rs.Breakdown();
            b._rt.Frame(Dt);
            var shot = Environment.GetEnvironmentVariable("SHOT");
            if (!string.IsNullOrEmpty(shot))
            {
                // The same frame drawn as before the piece-by-piece drawing and its stand-ins, then as now.
                var was = rs.PieceByPiece;
                rs.PieceByPiece = false;
                b.Render(Path.ChangeExtension(shot, null) + "-whole.png");
                rs.PieceByPiece = was;
            }
            b.Render(shot);
        }
        b.Cleanup();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var report = _profile.Report().Split('\n');
        foreach (var line in report.TakeWhile(l => !l.StartsWith("managed heap", StringComparison.Ordinal))) Console.WriteLine("// " + line);
        if (_rt.GetSubsystem<RenderSystem>() is { } r)
        {
            Console.WriteLine($"// last frame drawn: {r.LastFrame}");
            var (kinds, sizes) = r.Breakdown();
            if (kinds is { Count: > 0 })
            {
                foreach (var (k, n) in kinds.OrderByDescending(x => x.Value).Take(70)) Console.WriteLine($"//   {n,8} {k}");
                Console.WriteLine($"//   pieces by size (<5 <10 <15 <25 <40 <80 <160 more px): {string.Join(' ', sizes)}");
            }
        }
        if (_renderCpu.Count > 0)
        {
            _renderCpu.Sort();
            Console.WriteLine($"// render, main thread's processor time: p50 {_renderCpu[_renderCpu.Count / 2]:0.00} ms, mean {_renderCpu.Average():0.00} ms");
        }
        _headless?.Dispose();
        _window?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
