using Slingtown.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Slingtown.Engine.Tests;

/// <summary>A headless runtime over a scratch content folder.</summary>
public sealed class TestHost : IDisposable
{
    public HeadlessHost Host { get; }
    public string ContentDir { get; }
    public EngineRuntime Runtime => Host.Runtime;

    public TestHost(int seed = 1, TypeCatalogue? types = null)
    {
        ContentDir = Path.Combine(Path.GetTempPath(), "slingtown-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentDir);
        types ??= new TypeCatalogue().RegisterAssembly(typeof(TestHost).Assembly).RegisterAssembly(typeof(EngineRuntime).Assembly);
        Host = new HeadlessHost(new EngineSettings { Seed = seed, ContentRoot = ContentDir, DataDirectory = Path.Combine(ContentDir, "data"), Types = types });
    }

    public void Write(string relPath, string json)
    {
        var p = Path.Combine(ContentDir, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, json);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(ContentDir, true); } catch (IOException) { }
    }
}
