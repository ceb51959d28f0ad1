/*
 * Gives engine tests a HeadlessHost over a temporary content folder: the constructor writes the
 * project settings and then builds the host, tests advance it with Step, and Dispose ends it and
 * deletes the folder. Test collections in this assembly do not run in parallel, which matters
 * because tests change static state such as Time.TimeScale.
 */
using Slingtown.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Slingtown.EngineTests;

/// <summary>A headless runtime over a scratch content folder.</summary>
public sealed class TestHost : IDisposable
{
    public HeadlessHost Host { get; }
    public string ContentDir { get; }
    public EngineRuntime Runtime => Host.Runtime;

    /// <param name="projectSettings">JSON of settings/project.json; the game's own file when null.</param>
    public TestHost(int seed = 1, TypeCatalogue? types = null, string? projectSettings = null)
    {
        ContentDir = Path.Combine(Path.GetTempPath(), "slingtown-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentDir);
        Write("settings/project.json", projectSettings ?? File.ReadAllText(RepoFile("content/settings/project.json")));
        types ??= new TypeCatalogue().RegisterAssembly(typeof(TestHost).Assembly).RegisterAssembly(typeof(EngineRuntime).Assembly);
        Host = new HeadlessHost(new EngineSettings { Seed = seed, ContentRoot = ContentDir, DataDirectory = Path.Combine(ContentDir, "data"), Types = types });
    }

    public void Write(string relPath, string json)
    {
        // The path must be relative, since Path.Combine drops ContentDir before a rooted one. An
        // existing file is overwritten.
        var p = Path.Combine(ContentDir, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, json);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A file of the repository, found by walking up from the test binaries.</summary>
    public static string RepoFile(string relPath)
    {
        // Only the solution file is looked for; the requested file may be absent from the returned
        // path.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Slingtown.slnx"))) return Path.Combine(d.FullName, relPath);
        throw new FileNotFoundException("repository root (Slingtown.slnx) not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        // The host goes first because its data folder lies inside ContentDir. An IOException on
        // deletion leaves the temporary folder behind without failing the test.
        Host.Dispose();
        try { Directory.Delete(ContentDir, true); } catch (IOException) { }
    }
}
