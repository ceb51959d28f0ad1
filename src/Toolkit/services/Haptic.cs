using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>Passes pulses to the device while haptics are enabled; the setting lives in storage.</summary>
public sealed class Haptic : HapticInterface
{
    public const string HapticSettingsSaveId = "HapticEnabled";

    bool _enabled;
    readonly StorageInterface _storage;
    readonly HapticPlugin _plugin;

    public Haptic() : this(new HapticDesktopPlugin()) { }

    public Haptic(HapticPlugin plugin)
    {
        _plugin = plugin;
        _storage = Modules.Storage!;
        // Keyed to the bare settings key: anything stored there makes us re-read the flag (and this runs once now).
        _storage.AddOnValueChangedAction(StorageIds.Settings_, UpdateHapticEnabled);
    }

    public bool Enabled
    {
        get => _enabled;
        set => SetEnabled(value);
    }

    public void Warning() => InvokeIfEnabled(_plugin.Warning);
    public void Failure() => InvokeIfEnabled(_plugin.Failure);
    public void Success() => InvokeIfEnabled(_plugin.Success);
    public void Light() => InvokeIfEnabled(_plugin.Light);
    public void Medium() => InvokeIfEnabled(_plugin.Medium);
    public void Heavy() => InvokeIfEnabled(_plugin.Heavy);
    public void Selection() => InvokeIfEnabled(_plugin.Selection);

    public void InvokeIfEnabled(Action? hapticMethod)
    {
        if (hapticMethod != null && _enabled) hapticMethod();
    }

    public void UpdateHapticEnabled() => SetEnabled(_storage.GetValue(StorageIds.Settings_, HapticSettingsSaveId, true));

    /// <summary>Lasts until the next notification or restart; the stored setting is not written.</summary>
    public void SetEnabled(bool value)
    {
        Log.Info("Haptic.SetEnabled: " + (value ? "True" : "False"));
        _enabled = value;
    }
}
