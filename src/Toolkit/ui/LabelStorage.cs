using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// A text label that shows a stored value between a prefix and a postfix and follows every change of
/// it. It registers once and never unregisters, so it lives as long as storage does.
/// </summary>
public abstract class LabelStorage : Component, AutoInitializableInterface
{
    bool initialized;
    public StorageIds storageId;
    public string prefix = "";
    public string postfix = "";
    protected Text? _label;

    public virtual void Initialize()
    {
        if (initialized) return;
        var storage = Modules.Storage;
        if (storage == null)
        {
            Log.Error(this + " cannot show a stored value: no storage is registered.");
            return;
        }
        _label = GetComponent<Text>();
        if (_label == null) Log.Error(this + " has no text label on its object.");
        storage.AddOnValueChangedAction(storageId, ValueChanged);
        ValueChanged();
        initialized = true;
    }

    /// <summary>Reads the value anew from storage and shows it.</summary>
    public abstract void ValueChanged();

    public void SetText(string text)
    {
        if (_label == null || _label.IsDestroyed) return;
        _label.text = prefix + text + postfix;
    }
}
