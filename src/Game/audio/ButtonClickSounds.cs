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

    // The scan runs all game long: indexed loops and one reused list keep it from making garbage.
    void Scan()
    {
        if (roots.Count > 0) { for (int i = 0; i < roots.Count; i++) Hook(roots[i]); }
        else
        {
            var scenes = EngineRuntime.Current.Scenes.LoadedScenes;
            for (int s = 0; s < scenes.Count; s++)
            {
                var rootObjects = scenes[s].RootObjects;
                for (int i = 0; i < rootObjects.Count; i++)
                    if (rootObjects[i].GetComponent<Canvas>() != null) Hook(rootObjects[i]);
            }
        }
        _hooked.RemoveWhere(IsGone);
    }

    static readonly Predicate<Button> IsGone = b => b.IsDestroyed;

    void Hook(SceneObject root)
    {
        if (!root.Alive()) return;
        root.GetComponentsInChildren(_found, true);
        foreach (var b in _found)
            if (_hooked.Add(b)) b.OnClick.AddListener(_click ??= Click);
        _found.Clear();
    }

    readonly List<Button> _found = new();
    Action? _click; // one delegate for every button

    void Click() => Modules.Audio?.PlaySfx(sfx, volume, 0.95f, 1.05f);
}
