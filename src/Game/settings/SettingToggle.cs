using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using Slingtown.Engine.Hosting;

/// <summary>
/// An on/off button for one of the player's settings: each click switches the service itself (music,
/// sound effects, haptics, the aim's and the boost's sense, full screen, reduced motion) and keeps the choice in
/// the settings. Shows its "On" child while the setting is on and its "Off" child while it is off. Beside a volume
/// slider the music and sound switches are its mute buttons.
/// </summary>
public sealed class SettingToggle : Component, AutoInitializableInterface
{
    public eSetting setting;
    public SceneObject? onVisual;
    public SceneObject? offVisual;
    bool initialized;

    public const string TacticalSaveId = "TacticalOverlay";

    public void Initialize()
    {
        if (initialized) return;
        var button = GetComponent<Button>();
        if (button == null)
        {
            Log.Error(this + " has no button on its object.");
            return;
        }
        button.OnClick.AddListener(OnClick);
        initialized = true;
        // The overlay switch lives on the game controller; a choice the player made before wins over the scene's.
        if (setting == eSetting.TacticalOverlay && Modules.Get<GameController>() is { } gc)
            gc.useTactical = Modules.Storage?.GetValue(StorageIds.Settings_, TacticalSaveId, gc.useTactical) ?? gc.useTactical;
        Show(IsOn);
    }

    /// <summary>The setting as the service has it now.</summary>
    public bool IsOn => setting switch
    {
        eSetting.Music => Modules.Audio?.MusicEnabled ?? false,
        eSetting.SoundEffects => Modules.Audio?.SfxEnabled ?? false,
        eSetting.Haptics => Modules.Haptic?.Enabled ?? false,
        eSetting.TacticalOverlay => Modules.Get<GameController>()?.useTactical ?? false,
        eSetting.InvertAim => Modules.Get<PlayerSettings>()?.InvertAim ?? false,
        eSetting.InvertSteering => Modules.Get<PlayerSettings>()?.InvertSteering ?? false,
        eSetting.FullScreen => _fullscreenAsked ?? WindowControl.Fullscreen,
        eSetting.ReducedMotion => Modules.Get<PlayerSettings>()?.ReducedMotion ?? false,
        _ => false,
    };

    public void OnClick()
    {
        Set(!IsOn);
        Modules.Haptic?.Selection();
    }

    public void Set(bool on)
    {
        switch (setting)
        {
            case eSetting.Music:
                if (Modules.Audio is { } music) music.MusicEnabled = on; // the audio service stores it itself
                else Log.Error(this + " cannot switch the music: no audio service is registered.");
                break;
            case eSetting.SoundEffects:
                if (Modules.Audio is { } sfx) sfx.SfxEnabled = on;
                else Log.Error(this + " cannot switch the sound effects: no audio service is registered.");
                break;
            case eSetting.Haptics:
                // Stored first: the haptic service reads this key at the next start.
                Modules.Storage?.SetValue(StorageIds.Settings_, Haptic.HapticSettingsSaveId, on);
                if (Modules.Haptic is { } haptic) haptic.Enabled = on;
                else Log.Error(this + " cannot switch haptics: no haptic service is registered.");
                break;
            case eSetting.TacticalOverlay:
                Modules.Storage?.SetValue(StorageIds.Settings_, TacticalSaveId, on);
                if (Modules.Get<GameController>() is { } gc) gc.SetTacticalOption(on);
                else Log.Error(this + " cannot switch the overlay: no game controller is registered.");
                break;
            case eSetting.InvertAim:
                if (Modules.Get<PlayerSettings>() is { } a) a.InvertAim = on;
                break;
            case eSetting.InvertSteering:
                if (Modules.Get<PlayerSettings>() is { } st) st.InvertSteering = on;
                break;
            case eSetting.FullScreen:
                // The window switches between two frames; until it has, the switch shows what was asked.
                WindowControl.SetFullscreen(on);
                _fullscreenAsked = on;
                break;
            case eSetting.ReducedMotion:
                if (Modules.Get<PlayerSettings>() is { } m) m.ReducedMotion = on;
                break;
        }
        Show(IsOn);
    }

    bool? _fullscreenAsked;
    bool _shown;

    // Full screen also changes by F11 and by the window manager: the switch follows the window.
    protected override void OnFrame()
    {
        if (setting != eSetting.FullScreen || !initialized) return;
        if (_fullscreenAsked is { } asked && asked == WindowControl.Fullscreen) _fullscreenAsked = null;
        if (IsOn != _shown) Show(IsOn);
    }

    void Show(bool on)
    {
        _shown = on;
        onVisual?.SetActive(on);
        offVisual?.SetActive(!on);
    }
}
