using Slingtown.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Slingtown.Game.Tests;

/// <summary>A headless runtime with a scratch content and data folder, and a log capture.</summary>
public sealed class GameTestHost : IDisposable
{
    public HeadlessHost Host { get; }
    public string Dir { get; }
    public string ContentDir => Path.Combine(Dir, "content");
    public string DataDir => Path.Combine(Dir, "data");
    public LogCapture Log { get; }
    public EngineRuntime Runtime => Host.Runtime;

    /// <param name="frameStep">A power of two keeps clock sums exact, so tests can compare times with ==.</param>
    /// <param name="deterministicPhysics">For tests that judge how a collapse turns out: the regular solver's
    /// result differs from process to process, so such a test would pass or fail by luck.</param>
    public GameTestHost(float frameStep = 1f / 64f, int seed = 1, bool deterministicPhysics = false)
    {
        Dir = Path.Combine(Path.GetTempPath(), "slingtown-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentDir);
        Write("settings/project.json", File.ReadAllText(RepoFile("content/settings/project.json")));
        var types = new TypeCatalogue()
            .RegisterAssembly(typeof(EngineRuntime).Assembly)
            .RegisterAssembly(typeof(OrvaneToolkit.Tamberlin.Modules).Assembly)
            .RegisterAssembly(typeof(ReplayManager).Assembly)
            .RegisterAssembly(typeof(GameTestHost).Assembly);
        Log = Slingtown.Engine.Core.Log.Capture();
        Host = new HeadlessHost(new EngineSettings { Seed = seed, ContentRoot = ContentDir, DataDirectory = DataDir, Types = types, DeterministicPhysics = deterministicPhysics }, frameStep);
    }

    public float FrameStep => Host.FrameStep;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Write(string relPath, string text)
    {
        var p = Path.Combine(ContentDir, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>A file of the repository, found by walking up from the test binaries.</summary>
    public static string RepoFile(string relPath)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Slingtown.slnx"))) return Path.Combine(d.FullName, relPath);
        throw new FileNotFoundException("repository root (Slingtown.slnx) not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
