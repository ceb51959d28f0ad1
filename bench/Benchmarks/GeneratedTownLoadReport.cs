using System.Diagnostics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Benchmarks;

/// <summary>
/// A generated town's loading against a shipped town of about the same size (objects and pieces), through the game's
/// loading sequence on the headless host, frames paced at 60 Hz as in the window: each pair is loaded in turn,
/// each load unloading the other town; "work" is the frames' time without the pacing's sleep. Also the time the generator takes to write a town's scene. A
/// frame-time figure, so measured here: run with `-- --generated-load`.
/// </summary>
public static class GeneratedTownLoadReport
{
    public static void Run()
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
        var levels = new SceneObject("Levels").AddComponent<LevelsManager>();
        levels.levels = Enumerable.Range(1, 12).Select(i => host.Runtime.Content.LoadAsset<LevelDescription>($"data/levels/Level{i:00}")).ToArray();
        host.Step(2);

        // A town's size: the objects its scene makes (props with their parts, ground, roads) and the pieces its
        // buildings break into. Every generated town is paired with the shipped town nearest its size.
        int Size(string scene) => host.Runtime.Content.BuildSceneObjects(scene).Sum(r =>
        {
            var n = r.SelfAndDescendants().Count() + (r.GetComponent<BuildingGenerator>()?.pieceCount ?? 0);
            SceneObject.DestroyNow(r);
            return n;
        });
        var shipped = Enumerable.Range(0, 12).Select(i => (index: i, size: Size(levels.levels[i].scenes[0].sceneName))).ToList();

        var make = new List<double>();
        foreach (var n in new long[] { 13, 20, 30, 40, 60, 100 })
        {
            var t = Stopwatch.GetTimestamp();
            var town = TownGenerator.Make(n);
            make.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            _ = town;
        }
        Console.WriteLine($"Writing a generated town's scene: {string.Join(", ", make.Select(m => m.ToString("F1")))} ms (towns 13, 20, 30, 40, 60, 100; the first pays for the JIT)");

        int loaded = -1;
        void Load(int index, out List<double> frames)
        {
            var before = finished;
            LevelLoadReport.Measure(host, () => levels.LoadLevel(index, loaded), () => finished > before, out frames);
            loaded = index;
            host.Step(30); // the town starts and settles
        }
        Load(11, out _); // warm-up: the JIT and the props' templates
        foreach (var townIndex in new[] { 12, 19, 29, 39, 59, 99 })
        {
            var g = TownGenerator.Make(townIndex + 1);
            var size = Size(levels.GetLevel(townIndex)!.scenes[0].sceneName);
            var pair = shipped.OrderBy(s => Math.Abs(s.size - size)).First();
            List<double> gen = new(), ship = new();
            for (int round = 0; round < 2; round++)
            {
                Load(pair.index, out var s);
                Load(townIndex, out var f);
                if (round == 1) { ship = s; gen = f; }
            }
            // The generated towns past Town 12's size have no shipped town as big: their work is also given per 1,000 objects and pieces.
            Console.WriteLine($"Town {townIndex + 1} (generated, {size} objects and pieces): {gen.Count} frames, longest {gen.Max():F1} ms, work {gen.Sum():F0} ms ({gen.Sum() * 1000 / size:F0} per 1,000); " +
                              $"Town {pair.index + 1} (shipped, {pair.size}): {ship.Count} frames, longest {ship.Max():F1} ms, work {ship.Sum():F0} ms ({ship.Sum() * 1000 / pair.size:F0} per 1,000)");
        }
    }
}
