using BenchmarkDotNet.Attributes;
using Slingtown.Engine;

namespace Slingtown.Benchmarks;

/// <summary>
/// What generating the pre-fractured buildings costs: one building of each heavy style, and every
/// building of the largest town one after the other and side by side (what a loading town pays once;
/// equal descriptions share their meshes). Run: dotnet run -c Release --project bench/Benchmarks -- --filter *BuildingGenerator*
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class BuildingGeneratorBenchmarks
{
    HeadlessHost _host = null!;
    List<BuildingDescription> _town = new();
    BuildingDescription _house = null!, _tower = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineSettings
        {
            ContentRoot = Repo.File("content"), DataDirectory = Path.Combine(Path.GetTempPath(), "slingtown-bench", Guid.NewGuid().ToString("N")),
            Types = new TypeCatalogue().RegisterAssembly(typeof(EngineRuntime).Assembly)
                .RegisterAssembly(typeof(OrvaneToolkit.Tamberlin.Modules).Assembly).RegisterAssembly(typeof(BuildingGenerator).Assembly),
        });
        _town = Descriptions("Town12");
        // The largest town has no pitched-roof house: take the first town's.
        _house = Descriptions("Town01").First(d => d.Style == BuildingStyle.House) with { PieceCount = 0 };
        _tower = _town.First(d => d.Style == BuildingStyle.Tower) with { PieceCount = 150 };
    }

    List<BuildingDescription> Descriptions(string town)
    {
        var list = new List<BuildingDescription>();
        foreach (var root in _host.Runtime.Content.BuildSceneObjects(town))
        {
            if (root.GetComponent<BuildingGenerator>() is { } g) list.Add(g.Description());
            SceneObject.DestroyNow(root);
        }
        return list;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark] public FracturedBuilding House() => FracturedBuilding.Build(_house);

    [Benchmark] public FracturedBuilding Tower150Pieces() => FracturedBuilding.Build(_tower);

    [Benchmark] public int LargestTownOneByOne() { int n = 0; foreach (var d in _town) n += FracturedBuilding.Build(d).Pieces.Count; return n; }

    [Benchmark]
    public int LargestTownInParallel()
    {
        var built = new FracturedBuilding[_town.Count];
        Parallel.For(0, _town.Count, i => built[i] = FracturedBuilding.Build(_town[i]));
        return built.Sum(b => b.Pieces.Count);
    }
}
