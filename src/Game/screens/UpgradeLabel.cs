using System.Globalization;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// One line of the upgrade shop under the upgrade's name: its level, what it gives now and what the next level
/// gives ("Level 2  ·  1.25 s → 1.5 s"), or "max" once the table has no better value. Kept current by storage.
/// </summary>
public sealed class UpgradeLabel : Component, AutoInitializableInterface
{
    public StorageIds levelId = StorageIds.SlingUpgradeLevel;
    /// <summary>The value table of the upgrade.</summary>
    public Upgrades values = Upgrades.SlingshotValue;
    /// <summary>A word before the values ("Spring "), shown once.</summary>
    public string label = "";
    /// <summary>Put before and after each value ("×", " s").</summary>
    public string prefix = "";
    public string suffix = "";
    public string format = "0.##";
    bool initialized;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (initialized) return;
        var storage = Modules.Storage;
        if (storage == null) { Log.Error(this + " cannot show the upgrade: no storage is registered."); return; }
        initialized = true;
        storage.AddOnValueChangedAction(levelId, Refresh);
        Refresh();
    }

    protected override void OnActivate() { if (initialized) Refresh(); }

    protected override void OnDestroy() { if (initialized) Modules.Storage?.RemoveOnValueChangedAction(levelId, Refresh); }

    public void Refresh()
    {
        if (IsDestroyed || GetComponent<Text>() is not { } label) return;
        label.text = Describe();
    }

    public string Describe()
    {
        var level = Modules.Storage?.GetValue(levelId, 0) ?? 0;
        var manager = Modules.Get<UpgradesManager>();
        var head = Texts.Format("shop.level", level + 1);
        if (manager == null) return head;
        float now = manager.GetValue(values, level), next = manager.GetValue(values, level + 1);
        string Show(float v) => prefix + v.ToString(format, CultureInfo.InvariantCulture) + suffix;
        // The designer's word before the value is a key of the string table when there is one ("shop.spring").
        var word = label.Length > 0 ? Texts.Get(label) : "";
        return next > now ? $"{head}  ·  {word}{Show(now)} → {Show(next)}" : $"{head}  ·  {word}{Show(now)} " + Texts.Get("shop.maxed");
    }
}
