using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>Counts the pulses that reach the device.</summary>
public sealed class CountingHapticPlugin : HapticPlugin
{
    public static int Selections;
    public void Warning() { }
    public void Failure() { }
    public void Success() { }
    public void Light() { }
    public void Medium() { }
    public void Heavy() { }
    public void Selection() => Selections++;
}

/// <summary>The real haptic service over a counting device.</summary>
public sealed class CountingHapticSetup : ModuleSetupBase
{
    public override bool AreAllRequiredModulesReady() => Modules.IsModuleRegistered<StorageInterface>();
    public override void Initialization() => Modules.Register<HapticInterface>(new Haptic(new CountingHapticPlugin()));
}

/// <summary>
/// A headless game with a scratch content and data folder: a start scene whose bootstrap sets up the
/// event bus, storage and haptics, then initializes the interface tree that the test builds.
/// </summary>
public sealed class WidgetTestHost : IDisposable
{
    public HeadlessHost Host { get; private set; }
    public string Dir { get; }
    public string ContentDir => Path.Combine(Dir, "content");
    public string DataDir => Path.Combine(Dir, "data");
    public LogCapture Log { get; }
    public EngineRuntime Runtime => Host.Runtime;
    public StorageInterface Storage => Modules.Storage!;
    public EventsSystemInterface Bus => Modules.EventsSystem!;
    /// <summary>Whether the start scene sets up the haptic service.</summary>
    public bool WithHaptics { get; init; } = true;

    public WidgetTestHost()
    {
        Dir = Path.Combine(Path.GetTempPath(), "slingtown-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(ContentDir, "settings"));
        File.Copy(RepoFile("content/settings/project.json"), Path.Combine(ContentDir, "settings", "project.json"));
        Log = Slingtown.Engine.Core.Log.Capture();
        CountingHapticPlugin.Selections = 0;
        Host = NewHost();
    }

    HeadlessHost NewHost()
    {
        var types = new TypeCatalogue()
            .RegisterAssembly(typeof(EngineRuntime).Assembly)
            .RegisterAssembly(typeof(Modules).Assembly)
            .RegisterAssembly(typeof(GameAssemblyMarker).Assembly)
            .RegisterAssembly(typeof(WidgetTestHost).Assembly);
        return new HeadlessHost(new EngineSettings { Seed = 1, ContentRoot = ContentDir, DataDirectory = DataDir, Types = types });
    }

    /// <summary>Writes saved values before the game starts, as an earlier session would have.</summary>
    public void Seed(Action<StorageInterface> write) => write(new Storage(DataDir));

    /// <summary>Ends this game and starts a fresh one over the same saved data.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = NewHost();
    }

    public static string RepoFile(string relPath)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Slingtown.slnx"))) return Path.Combine(d.FullName, relPath);
        throw new FileNotFoundException("repository root (Slingtown.slnx) not found above " + AppContext.BaseDirectory);
    }

    public static SceneObject Obj(string name, SceneObject? parent = null, bool active = true)
    {
        var o = SceneObject.CreateDetached(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Loads a start scene: the bootstrap with its set-ups first, then the given roots. Widgets listed in
    /// <paramref name="manual"/> go on the bootstrap's ordered list.
    /// </summary>
    public Scene Boot(Func<SceneObject[]> build, params string[] manual)
    {
        Runtime.Scenes.RegisterBuilder("WidgetStart", scene =>
        {
            var boot = new SceneObject("Bootstrap", scene);
            var b = boot.AddComponent<Bootstrap>();
            Obj("Events", boot).AddComponent<EventsSystemSetup>();
            Obj("Storage", boot).AddComponent<StorageSetup>();
            if (WithHaptics) Obj("Haptics", boot).AddComponent<CountingHapticSetup>();
            foreach (var root in build()) scene.AddRoot(root);
            foreach (var name in manual) b.manualOrderedInitialization.Add(scene.Find(name)!);
        });
        return Runtime.Scenes.LoadScene("WidgetStart");
    }

    /// <summary>Loads the start scene from a content file.</summary>
    public Scene BootFile(string sceneName, string json)
    {
        var p = Path.Combine(ContentDir, "scenes", sceneName + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, json);
        return Runtime.Scenes.LoadScene(sceneName);
    }

    /// <summary>Copies a file of the game's own content into this game's content folder.</summary>
    public void UseGameContent(string relPath)
    {
        var to = Path.Combine(ContentDir, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(RepoFile(Path.Combine("content", relPath)), to, overwrite: true);
    }

    // A 2 x 2 opaque PNG: the picture loader and the renderer need nothing more.
    static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAADklEQVR4nGP4DwUMMAYAj4IP8TylVlEAAAAASUVORK5CYII=");

    /// <summary>A picture under content/pictures, loaded as the game would load it.</summary>
    public Sprite Picture(string name)
    {
        var p = Path.Combine(ContentDir, "pictures", name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, TinyPng);
        return Runtime.Content.LoadAsset<Sprite>("pictures/" + name);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
