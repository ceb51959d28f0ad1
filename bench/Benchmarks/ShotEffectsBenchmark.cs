using System.Numerics;
using BenchmarkDotNet.Attributes;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Benchmarks;

/// <summary>
/// What a shot spawns besides the physics, headless, one op per shot:
/// <list type="bullet">
/// <item><c>CoinsOfACollapse</c>: the coins of one collapse (30 pieces thrown, 10 each) from the coin
/// counter's template, from the spill until the last coin has landed and gone (up to 3 s of frames).</item>
/// <item><c>EffectsOfAShot</c>: a new car's effects (the car template's two boost flames and four explosion
/// systems, cloned as every shot clones its car): a one-second boost, then the explosion until its last
/// particle has died.</item>
/// </list>
/// Besides the totals, each op prints the bytes of the frame the coins were spilled in and the largest
/// frame after it ("// ...").
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Short))]
public class ShotEffectsBenchmark
{
    sealed class Short() : FrameOpConfig(3, 10);

    const int CoinsPerCollapse = 30;

    HeadlessHost _host = null!;
    CollectedCoinAnimation _coins = null!;
    SceneObject _car = null!;
    readonly List<SceneObject> _effectTemplates = new();
    readonly List<SceneObject> _shotEffects = new();
    readonly List<ParticleSystem> _boosts = new(), _explosions = new();
    string _dir = "";
    long _spillFrameMax, _laterFrameMax;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "slingtown-bench-effects", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(new EngineSettings { ContentRoot = Repo.File("content"), DataDirectory = _dir, Types = GameLauncher.Catalogue() }, 1f / 60f);
        var rt = _host.Runtime;
        Modules.Register<EventsSystemInterface>(new EventsSystem());
        var storage = new Storage(Path.Combine(_dir, "data"));
        storage.SyncAtFrameEnd(rt); // as the game's storage set-up does
        Modules.Register<StorageInterface>(storage);
        var game = new SceneObject("Game").AddComponent<GameController>();
        Modules.Register(game);
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 12, -40);
        var camera = cam.AddComponent<Camera>();
        var counter = new SceneObject("Counter");
        counter.Transform.Position = new Vector3(60, 680, 0);
        _coins = counter.AddComponent<CollectedCoinAnimation>();
        _coins.gameCamera = camera;
        _coins.uiCoinPrefab = rt.Content.LoadTemplate("templates/Coin").GetComponent<Image>();
        Modules.Register(_coins);

        // The car template's effects, each cloned afresh for every shot as the game clones its car.
        _car = rt.Content.LoadTemplate("templates/Car");
        foreach (var p in _car.GetComponentsInChildren<ParticleSystem>(true)) _effectTemplates.Add(p.SceneObject);
        _host.Step();
        Console.WriteLine($"// {_effectTemplates.Count} effect systems on the car template: {string.Join(", ", _effectTemplates.Select(o => o.Name))}");
    }

    [IterationSetup(Target = nameof(EffectsOfAShot))]
    public void NewCar()
    {
        foreach (var o in _shotEffects) SceneObject.Destroy(o); // the last shot's car, as the level's end would
        _shotEffects.Clear();
        _host.Step();
        _boosts.Clear();
        _explosions.Clear();
        var controller = _car.GetComponent<CarController>()!;
        foreach (var t in _effectTemplates)
        {
            var o = SceneObject.Instantiate(t);
            o.Transform.Position = new Vector3(0, 5, 0);
            _shotEffects.Add(o);
            var p = o.GetComponent<ParticleSystem>()!;
            var isBoost = controller.boosts.Any(b => b.SceneObject == t);
            (isBoost ? _boosts : _explosions).Add(p);
        }
        _host.Step();
    }

    [Benchmark]
    public int EffectsOfAShot()
    {
        foreach (var p in _boosts) p.Play();
        _host.Step(60);
        foreach (var p in _boosts) p.Stop();
        foreach (var p in _explosions) p.Play();
        int frames = 0;
        while (frames < 60 * 20 && (_explosions.Any(p => p.IsAlive) || _boosts.Any(p => p.IsAlive)))
        {
            _host.Step();
            frames++;
        }
        return frames;
    }

    [Benchmark]
    public int CoinsOfACollapse()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var centre = new Vector3(0, 4, 10);
        for (int i = 0; i < CoinsPerCollapse; i++)
        {
            var a = i * 0.7f;
            _coins.AnimateCoin(centre + new Vector3(MathF.Cos(a) * 3, i * 0.2f, MathF.Sin(a) * 3), centre, 10);
        }
        _spillFrameMax = Math.Max(_spillFrameMax, GC.GetAllocatedBytesForCurrentThread() - before);
        int frames = 0;
        // Landed and then gone from the screen (one frame more).
        while (frames < 60 * 5 && (_coins.coinsInFlight > 0 || _coins.Transform.Children.Any(c => c.SceneObject.ActiveSelf)))
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            _host.Step();
            _laterFrameMax = Math.Max(_laterFrameMax, GC.GetAllocatedBytesForCurrentThread() - before);
            frames++;
        }
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// coins: spill of {CoinsPerCollapse} coins at most {_spillFrameMax} B, a frame of their flight at most {_laterFrameMax} B; " +
                          $"{_coins.Transform.ChildCount} coin objects under the counter, cash {Modules.Storage!.GetValue(StorageIds.Cash, 0)}");
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
