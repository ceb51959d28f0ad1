using OrvaneToolkit.Tamberlin;

namespace Slingtown.TestSupport;

/// <summary>
/// The game host at the window's 60 Hz for screen widgets: a start scene whose bootstrap sets up the event
/// bus, storage and haptics, then initializes the interface tree that the test builds.
/// </summary>
public sealed class WidgetTestHost : GameTestHost
{
    public StorageInterface Storage => Modules.Storage!;
    public EventsSystemInterface Bus => Modules.EventsSystem!;
    /// <summary>Whether the start scene sets up the haptic service.</summary>
    public bool WithHaptics { get; init; } = true;

    public WidgetTestHost() : base(frameStep: 1f / 60f) { }

    /// <summary>Selection pulses that reached the counting device of the start scene's haptics set-up (0 without one).</summary>
    public int HapticSelections => Runtime.Scenes.ActiveScene.FindComponents<CountingHapticSetup>().SingleOrDefault()?.device.Selections ?? 0;

    /// <summary>Writes saved values before the game starts, as an earlier session would have.</summary>
    public void Seed(Action<StorageInterface> write) => write(new Storage(DataDir));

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
        Write(Path.Combine("scenes", sceneName + ".json"), json);
        return Runtime.Scenes.LoadScene(sceneName);
    }

    /// <summary>Copies a file of the game's own content into this game's content folder.</summary>
    public void UseGameContent(string relPath)
    {
        var to = Path.Combine(ContentDir, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(Repo.File(Path.Combine("content", relPath)), to, overwrite: true);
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
}
