namespace Slingtown.TestSupport;

/// <summary>
/// A headless runtime over a scratch folder (content/ and data/ below it, deleted with the host), with an
/// optional log capture. The named hosts are this with their options and a few helpers of their own.
/// </summary>
public class HeadlessTestHost : IDisposable
{
    readonly HostOptions _options;
    readonly EngineSettings _settings;
    readonly LogCapture? _log;

    public HeadlessHost Host { get; private set; }
    public EngineRuntime Runtime => Host.Runtime;
    /// <summary>The scratch folder that holds the scratch content and data folders.</summary>
    public string Dir { get; }
    public string ContentDir { get; }
    public string DataDir { get; }
    public float FrameStep => Host.FrameStep;

    /// <summary>The captured log lines; fails the test when the host captures none.</summary>
    public LogCapture Log => _log ?? throw new InvalidOperationException("this host captures no log lines");

    public HeadlessTestHost(HostOptions options)
    {
        _options = options;
        Dir = Scratch.NewDir();
        ContentDir = options.ContentRoot ?? Path.Combine(Dir, "content");
        DataDir = options.DataDir ?? Path.Combine(Dir, "data");
        Directory.CreateDirectory(ContentDir);
        if (options.ContentRoot == null && (options.ProjectSettings != null || options.GameProjectSettings))
            Write("settings/project.json", options.ProjectSettings ?? File.ReadAllText(Repo.File("content/settings/project.json")));
        _settings = new EngineSettings
        {
            Seed = options.Seed, ContentRoot = ContentDir, DataDirectory = DataDir,
            Types = options.Types ?? TestAssemblies.Catalogue(options.TypeSet), DeterministicPhysics = options.DeterministicPhysics,
        };
        if (options.Log == LogCapturing.FromStart) _log = Slingtown.Engine.Core.Log.Capture();
        Host = new HeadlessHost(_settings, options.FrameStep);
        if (options.Log == LogCapturing.AfterStart) _log = Slingtown.Engine.Core.Log.Capture();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Writes a file into the scratch content folder (path relative to it).</summary>
    public void Write(string contentPath, string text)
    {
        var p = Path.Combine(ContentDir, contentPath);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>
    /// Quits this game and starts a fresh one over the same content and data folders, as a new process would
    /// see them (fresh runtime and registry, the same saved files).
    /// </summary>
    public void Restart()
    {
        Host.Dispose();
        if (_options.ClearLogOnRestart) _log?.Clear();
        Host = new HeadlessHost(_settings, _options.FrameStep);
    }

    /// <summary>A detached object (no callbacks until it joins a scene).</summary>
    public static SceneObject Obj(string name, SceneObject? parent = null, bool active = true)
    {
        var o = SceneObject.CreateDetached(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>Attaches a detached tree to the active scene: creation callbacks run now, in execution order.</summary>
    public SceneObject Attach(SceneObject root)
    {
        Runtime.Scenes.ActiveScene.AddRoot(root);
        return root;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        _log?.Dispose();
        Scratch.Delete(Dir);
    }
}
