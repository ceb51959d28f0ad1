using System.Numerics;
using BenchmarkDotNet.Attributes;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Benchmarks;

/// <summary>
/// One rebuild of the aimed path in a real town, as every aiming frame makes it: pose, path, markers and the
/// landing query (the path's line and the car's leading corners cast against the town's colliders), ring,
/// building box and marker colours. The whole game is booted headless at Town 1 or Town 12 with its car on the
/// slingshot; the aim sweeps over the whole town, 25 degrees either side, at a firing pull, so hits on
/// buildings and misses on the ground alternate. The set-up logs how many of the aims hit ("Landing: ...").
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class LandingQueryBenchmarks
{
    /// <summary>Town number (1 to 12).</summary>
    [Params(1, 12)]
    public int Town;

    HeadlessHost _host = null!;
    SlingShot _sling = null!;
    string _dir = "";
    int _i;
    static readonly float[] Angles = Enumerable.Range(0, 51).Select(k => -25f + k).ToArray();
    static readonly float[] Pulls = [3f, 3.75f, 4.5f, 5f];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "slingtown-bench-landing", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(new EngineSettings { ContentRoot = Repo.File("content"), DataDirectory = _dir, Types = GameLauncher.Catalogue() }, 1f / 60f);
        GameLauncher.Boot(_host.Runtime);
        Modules.Storage!.SetValue(StorageIds.CurrentLevelIndex, Town - 1);
        var gc = Modules.Get<GameController>() ?? throw new InvalidOperationException("no game controller");
        for (int i = 0; i < 60 * 60; i++)
        {
            var car = gc.carController;
            if (gc.gameInProgress && car.Alive() && car.state == eCarState.Ready && gc.slingShot.Alive() && gc.slingShot.Transform.LocalScale.X >= 0.999f) break;
            _host.Step();
        }
        _sling = gc.slingShot ?? throw new InvalidOperationException("no slingshot");
        // Grabbed, as while aiming: the weak-pull line and the car's box are in play.
        gc.carController!.state = eCarState.Slingshot;
        int hits = 0, found = 0;
        foreach (var p in Pulls)
            foreach (var a in Angles)
            {
                _sling.SetValues(a, p);
                if (_sling.landing.Found) found++;
                if (_sling.landing.HitsStanding) hits++;
            }
        Console.WriteLine($"Landing: Town {Town}, {Angles.Length * Pulls.Length} aims, {found} land, {hits} on a standing building; path {_sling.nodes.Count} nodes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>One aiming frame's rebuild, the aim moving to the next of 204 over the town.</summary>
    [Benchmark]
    public int RebuildWithLanding()
    {
        _i = (_i + 1) % (Angles.Length * Pulls.Length);
        _sling.SetValues(Angles[_i % Angles.Length], Pulls[_i / Angles.Length]);
        return _sling.landing.NodeIndex;
    }
}
