using System.Numerics;
using BenchmarkDotNet.Attributes;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Benchmarks;

/// <summary>
/// One rebuild of the slingshot's flight path at full pull, as it runs every frame while the player
/// aims: the game's slingshot template (markers included, reused) over the game's upgrade tables, at the
/// weakest and the strongest spring. The path's length is logged in the set-up ("Path: ...").
/// After the first rebuild nothing may be allocated.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class SlingshotPathBenchmarks
{
    /// <summary>Slingshot upgrade level: 0 (spring 20) or 7 (spring 53).</summary>
    [Params(0, 7)]
    public int SlingLevel;

    HeadlessHost _host = null!;
    SlingShot _sling = null!, _high = null!;
    readonly List<SlingshotPreviewNode> _predicted = new();
    string _dir = "";
    float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "slingtown-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var types = new TypeCatalogue().RegisterAssembly(typeof(EngineRuntime).Assembly)
            .RegisterAssembly(typeof(Modules).Assembly).RegisterAssembly(typeof(SlingShot).Assembly);
        _host = new HeadlessHost(new EngineSettings { ContentRoot = Repo.File("content"), DataDirectory = _dir, Types = types }, 1f / 60f);
        var rt = _host.Runtime;
        var storage = new Storage(Path.Combine(_dir, "data"));
        Modules.Register<StorageInterface>(storage);
        Modules.Register<EventsSystemInterface>(new EventsSystem());
        storage.SetValue(StorageIds.SlingUpgradeLevel, SlingLevel);
        var upgrades = new SceneObject("Upgrades").AddComponent<UpgradesManager>();
        upgrades.slingshotUpgradeValues = rt.Content.LoadAsset<ScriptableFloatArray>("data/upgrades/SlingshotValues");
        Modules.Register(upgrades);
        _sling = SceneObject.Instantiate(rt.Content.LoadTemplate("templates/Slingshot"), new Vector3(0, 15, -30), Quaternion.Identity).GetComponent<SlingShot>()!;
        // So high above the ground (150 km) that the path is cut at its step limit: the longest rebuild there is.
        _high = SceneObject.Instantiate(rt.Content.LoadTemplate("templates/Slingshot"), new Vector3(0, 150000, -30), Quaternion.Identity).GetComponent<SlingShot>()!;
        _host.Step();
        _high.SetValues(0, 5);
        Console.WriteLine($"Path from 150 km up: {_high.nodes.Count} nodes");
        _sling.SetValues(0, 5); // warm: the markers are made and the node list grows once
        _sling.PredictPath(0, 5, _predicted);
        var springSteps = _sling.nodes.FindIndex(n => n.Velocity.Length() == _sling.maxV);
        Console.WriteLine($"Path: {_sling.nodes.Count} nodes ({_sling.nodes.Count - 1} integration steps, {springSteps} of them spring), " +
                          $"launch speed {_sling.maxV:0.00}, {_sling.previewPoints.Count} markers, spring factor {_sling.SpringFactor()}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>What a frame of aiming costs: pose, path and markers. The aim moves a little each time.</summary>
    [Benchmark]
    public int RebuildAtFullPull()
    {
        _angle = _angle > 20f ? -20f : _angle + 0.5f;
        _sling.SetValues(_angle, 5f);
        return _sling.nodes.Count;
    }

    /// <summary>A path of the full 10,000 steps.</summary>
    [Benchmark]
    public int RebuildCutAtStepLimit()
    {
        _angle = _angle > 20f ? -20f : _angle + 0.5f;
        _high.SetValues(_angle, 5f);
        return _high.nodes.Count;
    }

    /// <summary>The same path asked for by the autoplay bot: no pose, no markers.</summary>
    [Benchmark]
    public int PredictAtFullPull()
    {
        _angle = _angle > 20f ? -20f : _angle + 0.5f;
        return (int)_sling.PredictPath(_angle, 5f, _predicted) + _predicted.Count;
    }
}
