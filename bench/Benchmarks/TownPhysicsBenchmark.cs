using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Slingtown.Engine;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slingtown.Benchmarks;

/// <summary>
/// One physics step of a town of 2,000 box pieces (20 buildings of 5 x 4 x 5, each piece its own dynamic
/// body), settled (every piece asleep) or collapsing (each building blown apart, the first half second of
/// flight and impacts), on one thread or several, through the engine (a headless frame: sync, gravity, the
/// step, poses back to transforms, first contacts) and built directly on Jitter2 in the same run. The ratio
/// column is the engine's cost over the library's. The engine gives box pairs contacts of its own (one pass,
/// a whole manifold); "EngineGenericContacts" leaves them to Jitter2's generic path like the Jitter2 side, so
/// its ratio is what the engine's own work adds. For the engine, "Multi" is its own per-step choice (threads
/// only with enough awake bodies); for Jitter2 it is every step on its thread pool.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Short))]
public class TownPhysicsBenchmark
{
    public enum Town { Settled, Collapsing }
    public enum Threads { Single, Multi }

    sealed class Short : ManualConfig
    {
        public Short()
        {
            // Each op starts from the same blast, so one op per iteration; a handful of iterations is enough.
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithWarmupCount(5).WithIterationCount(40)
                .WithInvocationCount(1).WithUnrollFactor(1));
            // The median too: on a busy machine a few slow steps on the thread pool swing the mean.
            AddColumn(StatisticColumn.Median);
            WithOptions(ConfigOptions.DisableOptimizationsValidator);
        }
    }

    [Params(Town.Settled, Town.Collapsing)] public Town State;
    [Params(Threads.Single, Threads.Multi)] public Threads Threading;

    const int Buildings = 20, PerSide = 5, Floors = 4; // 2,000 pieces
    const float Piece = 0.8f, Dt = 1f / 60f;
    internal const int Steps = 30;

    // ---------- the town, the same for both ----------

    static IEnumerable<(Vector3 at, Vector3 blast)> Pieces()
    {
        for (int b = 0; b < Buildings; b++)
        {
            var centre = new Vector3(b % 5 * 14 - 28, 0, b / 5 * 14 - 21);
            for (int x = 0; x < PerSide; x++)
                for (int y = 0; y < Floors; y++)
                    for (int z = 0; z < PerSide; z++)
                    {
                        var at = centre + new Vector3((x - 2) * Piece, Piece / 2 + y * Piece, (z - 2) * Piece);
                        var away = at - (centre - new Vector3(0, 1, 0));
                        yield return (at, Vector3.Normalize(away) * 7f);
                    }
        }
    }

    // ---------- engine ----------

    HeadlessHost _host = null!;
    string _dir = "";
    readonly List<(Rigidbody rb, Vector3 at, Vector3 blast)> _engineBodies = new();

    [GlobalSetup(Target = nameof(Engine))]
    public void SetupEngine() => SetupEngine(boxContacts: true);

    [GlobalSetup(Target = nameof(EngineGenericContacts))]
    public void SetupEngineGeneric() => SetupEngine(boxContacts: false);

    internal void SetupEngine(bool boxContacts)
    {
        _dir = Path.Combine(Path.GetTempPath(), "slingtown-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_dir, "settings"));
        var json = File.ReadAllText(Repo.File("content/settings/project.json"))
            .Replace("\"multithreaded\": true", $"\"multithreaded\": {(Threading == Threads.Multi ? "true" : "false")}")
            .Replace("\"multithreaded\": false", $"\"multithreaded\": {(Threading == Threads.Multi ? "true" : "false")}")
            .Replace("\"physics\": {", $"\"physics\": {{ \"boxContacts\": {(boxContacts ? "true" : "false")},");
        File.WriteAllText(Path.Combine(_dir, "settings", "project.json"), json);
        _host = new HeadlessHost(new EngineSettings { ContentRoot = _dir, DataDirectory = Path.Combine(_dir, "data"), HeadlessPhysicsThreads = true });
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        foreach (var (at, blast) in Pieces())
        {
            var o = new SceneObject("piece");
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = new Vector3(Piece);
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 5;
            _engineBodies.Add((rb, at, blast));
        }
        var world = PhysicsWorld.Current!;
        for (int i = 0; i < 1200 && (i < 10 || world.AwakeBodyCount > 0); i++) _host.Step();
        if (State == Town.Settled && world.AwakeBodyCount > 0) throw new InvalidOperationException($"{world.AwakeBodyCount} pieces still awake");
    }

    [IterationSetup(Targets = new[] { nameof(Engine), nameof(EngineGenericContacts) })]
    public void BlastEngine()
    {
        if (State != Town.Collapsing) return;
        // Back to the standing buildings, held kinematic as a town's pieces are until their blast, and one step
        // for Jitter2 to take in that move of every piece from its heap (the broad phase re-sorting 2,000 proxies,
        // the heaps' contacts dropped: 10-17 ms, which no collapse has); then the blast frees them where they stand.
        PlaceEngine(blast: false);
        EngineStep();
        PlaceEngine(blast: true);
    }

    void PlaceEngine(bool blast)
    {
        foreach (var (rb, at, velocity) in _engineBodies)
        {
            rb.IsKinematic = !blast;
            rb.Transform.SetPositionAndRotation(at, Quaternion.Identity);
            rb.Velocity = blast ? velocity : Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        // Hand the new poses to Jitter2 here, as the Jitter2 side does in its own set-up.
        PhysicsWorld.Current!.Sync();
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Engine()
    {
        for (int i = 0; i < Steps; i++) EngineStep();
    }

    /// <summary>The engine with Jitter2's generic contacts for box pairs too: what the engine itself adds to the library's step.</summary>
    [Benchmark(OperationsPerInvoke = Steps)]
    public void EngineGenericContacts()
    {
        for (int i = 0; i < Steps; i++) EngineStep();
    }

    internal void EngineStep() => _host.Runtime.Frame(Dt); // one frame is one physics step at 60 Hz

    // ---------- Jitter2 alone ----------

    World _world = null!;
    readonly List<(JBody body, Vector3 at, Vector3 blast)> _jitterBodies = new();

    [GlobalSetup(Target = nameof(Jitter2))]
    public void SetupJitter()
    {
        _world = new World();
        // The engine's solver settings, so both sides solve the same collapse the same way.
        var json = File.ReadAllText(Repo.File("content/settings/project.json"));
        int Setting(string name) => int.Parse(Regex.Match(json, $"\"{name}\":\\s*(\\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        _world.SolverIterations = (Setting("solverIterations"), Setting("relaxIterations"));
        _world.SubstepCount = Setting("substeps");
        var ground = _world.CreateRigidBody();
        ground.AddShape(new BoxShape(400, 1, 400));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        foreach (var (at, blast) in Pieces())
        {
            var b = _world.CreateRigidBody();
            b.AddShape(new BoxShape(Piece));
            b.SetMassInertia(5);
            // The engine's damping for a rigidbody's defaults (no drag, angular drag 0.05 per second) as
            // Jitter2's per-step factors, so both sides simulate the same collapse.
            b.Damping = (0f, 1f - 1f / (1f + 0.05f * Dt));
            b.Position = at;
            _jitterBodies.Add((b, at, blast));
        }
        for (int i = 0; i < 1200 && (i < 10 || _world.RigidBodies.ActiveCount > 0); i++) StepJitter();
        if (State == Town.Settled && _world.RigidBodies.ActiveCount > 0) throw new InvalidOperationException("pieces still awake");
    }

    [IterationSetup(Target = nameof(Jitter2))]
    public void BlastJitter()
    {
        if (State != Town.Collapsing) return;
        PlaceJitter(blast: false); // as the engine's: back to the buildings, one step to take that in, the blast
        StepJitter();
        PlaceJitter(blast: true);
    }

    void PlaceJitter(bool blast)
    {
        foreach (var (b, at, velocity) in _jitterBodies)
        {
            b.MotionType = blast ? MotionType.Dynamic : MotionType.Kinematic;
            b.Position = at;
            b.Orientation = JQuaternion.Identity;
            b.Velocity = blast ? velocity : JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
    }

    void StepJitter() => _world.Step(Dt, Threading == Threads.Multi);

    internal void JitterStep() => StepJitter();

    internal World JitterWorld => _world;

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void Jitter2()
    {
        for (int i = 0; i < Steps; i++) StepJitter();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _world?.Dispose();
        _engineBodies.Clear();
        _jitterBodies.Clear();
        if (_dir != "") try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
