using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Toolkit.Tests;

/// <summary>
/// A headless runtime over a scratch content and data folder that survives <see cref="Restart"/>, so a
/// test can start the services a second time over what the first run saved.
/// </summary>
public sealed class ServicesTestHost : IDisposable
{
    public string Dir { get; }
    public string DataDir => Path.Combine(Dir, "data");
    public string ContentDir => Path.Combine(Dir, "content");
    public LogCapture Log { get; }
    public HeadlessHost Host { get; private set; }
    public EngineRuntime Runtime => Host.Runtime;

    public ServicesTestHost()
    {
        Dir = Path.Combine(Path.GetTempPath(), "slingtown-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentDir);
        Log = Slingtown.Engine.Core.Log.Capture();
        Host = NewHost();
    }

    HeadlessHost NewHost()
    {
        var types = new TypeCatalogue()
            .RegisterAssembly(typeof(EngineRuntime).Assembly)
            .RegisterAssembly(typeof(Modules).Assembly)
            .RegisterAssembly(typeof(ServicesTestHost).Assembly);
        return new HeadlessHost(new EngineSettings { Seed = 1, ContentRoot = ContentDir, DataDirectory = DataDir, Types = types });
    }

    /// <summary>A new process, as far as the game can tell: fresh runtime and registry, same saved files.</summary>
    public void Restart()
    {
        Host.Dispose();
        Log.Clear();
        Host = NewHost();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A detached bootstrap with a storage set-up below it; add more set-ups, then <see cref="Attach"/>.</summary>
    public static SceneObject BootstrapTree()
    {
        var root = SceneObject.CreateDetached("Bootstrap");
        root.AddComponent<Bootstrap>();
        AddSetup<StorageSetup>(root, "Storage");
        return root;
    }

    public static T AddSetup<T>(SceneObject root, string name) where T : ModuleSetupBase, new()
    {
        var o = SceneObject.CreateDetached(name);
        o.Transform.SetParent(root.Transform, false);
        return o.AddComponent<T>();
    }

    /// <summary>Joins the active scene: the bootstrap runs its start-up now.</summary>
    public SceneObject Attach(SceneObject root)
    {
        Runtime.Scenes.ActiveScene.AddRoot(root);
        return root;
    }

    /// <summary>Storage plus the given set-ups, started.</summary>
    public void Boot(params Func<SceneObject, ModuleSetupBase>[] setups)
    {
        var root = BootstrapTree();
        foreach (var add in setups) add(root);
        Attach(root);
    }

    public static StorageInterface Stored => Modules.Get<StorageInterface>()!;

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
