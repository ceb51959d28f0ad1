using Slingtown.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Slingtown.Toolkit.Tests;

/// <summary>A headless runtime with a scratch content and data folder, and a log capture.</summary>
public sealed class ToolkitTestHost : IDisposable
{
    public HeadlessHost Host { get; private set; }
    public string Dir { get; }
    public string DataDir => Path.Combine(Dir, "data");
    public LogCapture Log { get; }
    public EngineRuntime Runtime => Host.Runtime;
    readonly EngineSettings _settings;

    public ToolkitTestHost(int seed = 1)
    {
        Dir = Path.Combine(Path.GetTempPath(), "slingtown-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "content"));
        var types = new TypeCatalogue()
            .RegisterAssembly(typeof(EngineRuntime).Assembly)
            .RegisterAssembly(typeof(OrvaneToolkit.Tamberlin.Modules).Assembly)
            .RegisterAssembly(typeof(ToolkitTestHost).Assembly);
        _settings = new EngineSettings { Seed = seed, ContentRoot = Path.Combine(Dir, "content"), DataDirectory = DataDir, Types = types };
        Host = new HeadlessHost(_settings);
        // Captured from here on: what the platform says while starting up is not these tests' business.
        Log = Slingtown.Engine.Core.Log.Capture();
    }

    /// <summary>Quits the game and starts it again over the same content and data folders (the registry starts empty).</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = new HeadlessHost(_settings);
    }

    /// <summary>Writes a content file (path relative to content/).</summary>
    public void Write(string contentPath, string json)
    {
        var p = Path.Combine(Dir, "content", contentPath);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, json);
    }

    public string DataFile(string name) => Path.Combine(DataDir, name);

    public byte[] DataBytes(string name) => File.ReadAllBytes(DataFile(name));

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A detached object (no callbacks until it joins a scene).</summary>
    public static SceneObject Obj(string name, SceneObject? parent = null, bool active = true)
    {
        var o = SceneObject.CreateDetached(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>Attaches a detached tree to the active scene: creation callbacks run now, in execution order.</summary>
    public void Attach(SceneObject root) => Runtime.Scenes.ActiveScene.AddRoot(root);

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
