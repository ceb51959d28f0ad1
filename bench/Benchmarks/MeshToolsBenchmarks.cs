using System.Numerics;
using BenchmarkDotNet.Attributes;
using OrvaneMeshTools;
using Slingtown.Engine;

namespace Slingtown.Benchmarks;

/// <summary>
/// What the procedural props cost to build (once per shape; the components share the result), what a
/// big mesh-builder result costs to split over chunk objects, and the frame cost of a town's worth of
/// spring toys hopping on the headless host.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class MeshToolsBenchmarks
{
    const int Toys = 20;

    HeadlessHost _host = null!;
    SceneObject _holder = null!;
    string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "slingtown-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(new EngineSettings
        {
            ContentRoot = Repo.File("content"), DataDirectory = _dir,
            Types = new TypeCatalogue().RegisterAssembly(typeof(EngineRuntime).Assembly)
                .RegisterAssembly(typeof(OrvaneToolkit.Tamberlin.Modules).Assembly).RegisterAssembly(typeof(SpringToy).Assembly),
        }, 1f / 60f);
        var template = _host.Runtime.Content.LoadTemplate("templates/props/SpringToy");
        for (int i = 0; i < Toys; i++) SceneObject.Instantiate(template, new Vector3(i % 5 * 6, 0, i / 5 * 6), Quaternion.Identity);
        _host.Step(60);

        // 130,000 vertices: two full chunks and a part.
        MeshBuilder.StartNewMesh();
        for (int i = 0; i < 130000 / 36; i++) MeshBuilder.AddCube(new Vector3(i % 60, i / 60 % 60, i / 3600), 0.8f, 0.8f, 0.8f);
        _holder = new SceneObject("Holder");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "Spring toy ring: brush sweep, 28 x 8")]
    public Mesh Ring() => SpringCoilMesh.Build(0.45f, 0.06f, 1f, 0f, 28, 8, Color.White);

    [Benchmark(Description = "Coil spring: brush sweep, 5 turns of 36 x 10, capped")]
    public Mesh Coil() => SpringCoilMesh.Build(0.6f, 0.07f, 5f, 0.42f, 36, 10, Color.White);

    [Benchmark(Description = "Crate: 12 boxes and 6 slabs")]
    public Mesh Crate() => CrateMesh.Build(Vector3.One, 0.12f, 0.03f, 0.05f, 0.03f);

    [Benchmark(Description = "Mesh builder: 129,996 vertices into 3 chunk objects")]
    public int Chunked()
    {
        MeshBuilder.BuildSceneObject(_holder, repositionLocaly: true);
        var n = _holder.Transform.ChildCount;
        foreach (var c in _holder.Transform.Children.ToArray()) SceneObject.DestroyNow(c.SceneObject);
        return n;
    }

    [Benchmark(Description = "One frame with 20 spring toys hopping")]
    public void ToyFrame() => _host.Step();
}
