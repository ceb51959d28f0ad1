/*
 * Times one headless physics frame of a level under different solver settings. Setup runs once per
 * parameter combination: it writes a changed copy of the project settings to a temporary content
 * root, boots the host from it and builds ground, buildings and debris in code. Before each
 * iteration Throw puts the debris back to the poses and velocities recorded in _thrown, then
 * PhysicsFrame advances the same host, so world state carries over between calls. Cleanup disposes
 * the host before deleting its folder.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Slingtown.Engine;

namespace Slingtown.Benchmarks;

/// <summary>
/// One frame (one physics step of 1/60 s) of a level: 15 buildings of 100 kinematic pieces each, asleep
/// inside their static shells, and a blast's worth of dynamic boxes thrown onto the ground, tumbling into
/// each other. Every iteration throws them again, so the steps cover flight, impacts and piling up.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    /// <summary>
    /// Becomes two settings, multithreaded and deterministic: Single gives false/false, Multi
    /// true/false, DeterministicMulti true/true.
    /// </summary>
    public enum Solver { Single, Multi, DeterministicMulti }

    [Params(Solver.Single, Solver.Multi, Solver.DeterministicMulti)] public Solver Mode;
    /// <summary>
    /// At 0 _thrown stays empty and Throw does nothing, which leaves the cost of the buildings
    /// alone.
    /// </summary>
    [Params(0, 200)] public int Dynamic;

    /// <summary>
    /// The piece offsets below subtract a literal 2, the middle index of 5, so a new PiecesPerSide
    /// needs a new offset there too.
    /// </summary>
    const int Buildings = 15, PiecesPerSide = 5, Floors = 4; // 15 * 5 * 5 * 4 = 1500 pieces
    HeadlessHost _host = null!;
    string _dir = "";
    readonly List<(Rigidbody rb, Vector3 at, Vector3 v)> _thrown = new();

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "slingtown-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_dir, "settings"));
        var json = File.ReadAllText(Repo.File("content/settings/project.json"));
        // Replace returns the text unchanged when nothing matches, so the key and its single space
        // must agree with project.json or Mode has no effect here.
        json = Regex.Replace(json, "\"multithreaded\": \\w+", $"\"multithreaded\": {(Mode != Solver.Single ? "true" : "false")}");
        json = Regex.Replace(json, "\"deterministic\": \\w+", $"\"deterministic\": {(Mode == Solver.DeterministicMulti ? "true" : "false")}");
        File.WriteAllText(Path.Combine(_dir, "settings", "project.json"), json);
        _host = new HeadlessHost(new EngineSettings { ContentRoot = _dir, DataDirectory = Path.Combine(_dir, "data"), HeadlessPhysicsThreads = Mode != Solver.Single });

        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);

        for (int b = 0; b < Buildings; b++)
        {
            var building = new SceneObject("building") { Layer = GameLayers.Buildings };
            building.Transform.Position = new Vector3(-70 + b * 10, 0, 40);
            var shell = building.AddComponent<BoxCollider>();
            shell.Center = new Vector3(0, Floors * 0.4f, 0);
            shell.Size = new Vector3(PiecesPerSide * 0.8f, Floors * 0.8f, PiecesPerSide * 0.8f);
            for (int x = 0; x < PiecesPerSide; x++)
                for (int y = 0; y < Floors; y++)
                    for (int z = 0; z < PiecesPerSide; z++)
                    {
                        var piece = new SceneObject("piece") { Layer = GameLayers.Buildings };
                        piece.Transform.SetParent(building.Transform, false);
                        // Centres run from -1.6 to 1.6 across and 0.4 to 2.8 up; with half a piece
                        // added they fill the 4 x 3.2 x 4 shell exactly.
                        piece.Transform.LocalPosition = new Vector3((x - 2) * 0.8f, 0.4f + y * 0.8f, (z - 2) * 0.8f);
                        piece.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
                        piece.AddComponent<Rigidbody>().IsKinematic = true;
                    }
        }

        // The fixed seed gives every solver the same throws; adding or reordering draws in the
        // loop changes them all.
        var rng = new Random(7);
        for (int i = 0; i < Dynamic; i++)
        {
            var o = new SceneObject("debris") { Layer = GameLayers.Props };
            var at = new Vector3(rng.NextSingle() * 6 - 3, 2 + rng.NextSingle() * 4, rng.NextSingle() * 6 - 3);
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f + rng.NextSingle() * 0.5f);
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 5;
            var v = new Vector3(rng.NextSingle() * 16 - 8, rng.NextSingle() * 8, rng.NextSingle() * 16 - 8);
            _thrown.Add((rb, at, v));
        }
        _host.Step(90); // the buildings fall asleep
    }

    [IterationSetup]
    public void Throw()
    {
        foreach (var (rb, at, v) in _thrown)
        {
            rb.Transform.SetPositionAndRotation(at, Quaternion.Identity);
            rb.Velocity = v;
            // Clears the spin left from the previous throw, so iterations start alike.
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>One frame; at a 1/60 s frame step it runs exactly one physics step.</summary>
    [Benchmark(OperationsPerInvoke = 1)]
    public void PhysicsFrame() => _host.Step(1);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
