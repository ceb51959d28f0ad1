using System.Diagnostics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Benchmarks;

/// <summary>
/// Frame times of the game's loading sequence on the headless host with the real towns: the largest town
/// loaded first, then the town before it loaded in its place (unloading the largest). A frame-time figure,
/// so measured here: run with `-- --level-load`. Frames are paced at 60 Hz like the window's, since the
/// buildings' geometry is made on worker threads while the loading bar holds.
/// </summary>
public static class LevelLoadReport
{
    public static void Run()
    {
        for (int run = 0; run < 3; run++) // the first run pays for the JIT
        {
            var dir = Path.Combine(Path.GetTempPath(), "slingtown-bench", Guid.NewGuid().ToString("N"));
            using var host = new HeadlessHost(new EngineSettings
            {
                ContentRoot = Repo.File("content"), DataDirectory = dir,
                Types = new TypeCatalogue().RegisterAssembly(typeof(EngineRuntime).Assembly).RegisterAssembly(typeof(Modules).Assembly)
                    .RegisterAssembly(typeof(LevelsManager).Assembly),
            });
            var events = new EventsSystem();
            Modules.Register<EventsSystemInterface>(events);
            int finished = 0;
            events.AddAction(EventsIds.LoadingFinished, () => finished++);
            var sw = Stopwatch.StartNew();
            var geometry = BuildingPreloader.Start(host.Runtime.Content, new[] { "Town12" });
            var started = sw.Elapsed.TotalMilliseconds;
            geometry.Wait();
            Console.WriteLine($"  Town12's geometry alone on the workers: {sw.Elapsed.TotalMilliseconds:F0} ms ({started:F0} ms to read the scene)");
            FracturedBuilding.DropPrepared();
            var levels = new SceneObject("Levels").AddComponent<LevelsManager>();
            levels.levels = Enumerable.Range(1, 12).Select(i => host.Runtime.Content.LoadAsset<LevelDescription>($"data/levels/Level{i:00}")).ToArray();
            host.Step(2);

            Measure(host, () => levels.LoadLevel(11, -1), () => finished == 1, out var load);
            Measure(host, () => levels.LoadLevel(10, 11), () => finished == 2, out var swap);
            var pieces = host.Runtime.Scenes.LoadedScenes.Sum(s => s.FindComponents<FracturedParent>(false).Sum(f => f.Children.Length));
            Console.WriteLine("  frames over 8 ms (frame: ms): loading " + Long(load) + "; unloading and loading " + Long(swap));
            Console.WriteLine($"run {run}{(run == 0 ? " (cold)" : "")}: largest town: {load.Count} frames, longest {load.Max():F1} ms, total {load.Sum():F0} ms; " +
                              $"unloading it and loading the town before: {swap.Count} frames, longest {swap.Max():F1} ms, total {swap.Sum():F0} ms ({pieces} pieces now)");
        }
    }

    static string Long(List<double> frames) =>
        string.Join(" ", frames.Select((f, i) => (f, i)).Where(x => x.f > 8).Select(x => $"{x.i}: {x.f:F0}"));

    /// <summary>The frames from a start until done, each timed, paced like the window at 60 Hz.</summary>
    internal static void Measure(HeadlessHost host, Action start, Func<bool> done, out List<double> frames)
    {
        frames = new List<double>();
        var t = Stopwatch.GetTimestamp();
        start();
        frames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        while (!done())
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            frames.Add(ms);
            // Paced like the window at 60 Hz, so worker threads get the time they get in the game.
            if (ms < 1000.0 / 60) Thread.Sleep(TimeSpan.FromMilliseconds(1000.0 / 60 - ms));
        }
    }
}
