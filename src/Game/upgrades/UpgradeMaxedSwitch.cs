using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// A shop row's buttons while the upgrade can still go up, and its "Max" sign once the value table has nothing
/// better: a level past the table's end would cost coins (or the free offer) for nothing. Kept current by storage.
/// </summary>
public sealed class UpgradeMaxedSwitch : Component, AutoInitializableInterface
{
    public StorageIds levelId = StorageIds.SlingUpgradeLevel;
    public Upgrades values = Upgrades.SlingshotValue;
    /// <summary>Shown while the upgrade can go up (the buy and free buttons).</summary>
    public SceneObject? buttons;
    /// <summary>Shown once it cannot.</summary>
    public SceneObject? maxed;
    bool initialized;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (initialized) return;
        var storage = Modules.Storage;
        if (storage == null) return;
        initialized = true;
        storage.AddOnValueChangedAction(levelId, Refresh);
    }

    protected override void OnActivate() { if (initialized) Refresh(); }

    protected override void OnDestroy() { if (initialized) Modules.Storage?.RemoveOnValueChangedAction(levelId, Refresh); }

    public void Refresh()
    {
        if (IsDestroyed) return;
        var full = Modules.Get<UpgradesManager>()?.IsMaxed(values) ?? false;
        buttons?.SetActive(!full);
        maxed?.SetActive(full);
    }
}
