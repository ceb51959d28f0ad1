using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Gives every button below the given interface roots (every screen-interface root when none is given) a
/// click sound; buttons made later are picked up too.
/// </summary>
public sealed class ButtonClickSounds : Component
{
    public List<SceneObject> roots = new();
    public string sfx = "click";
    public float volume = 0.6f;

    readonly HashSet<Button> _hooked = new();
    float _nextScan;

    protected override void OnStart() => Scan();

    // Cheap: a look every half second of real time is enough for windows opened later.
    protected override void OnFrame()
    {
        if (Time.RealTime < _nextScan) return;
        _nextScan = Time.RealTime + 0.5f;
        Scan();
    }

    void Scan()
    {
        if (roots.Count > 0) { foreach (var root in roots) Hook(root); }
        else
            foreach (var scene in EngineRuntime.Current.Scenes.LoadedScenes)
                foreach (var root in scene.RootObjects)
                    if (root.GetComponent<Canvas>() != null) Hook(root);
        _hooked.RemoveWhere(b => b.IsDestroyed);
    }

    void Hook(SceneObject root)
    {
        if (!root.Alive()) return;
        foreach (var b in root.GetComponentsInChildren<Button>(true))
            if (_hooked.Add(b)) b.OnClick.AddListener(Click);
    }

    void Click() => Modules.Audio?.PlaySfx(sfx, volume, 0.95f, 1.05f);
}
