/// <summary>The player's on/off settings that a <see cref="SettingToggle"/> can switch.</summary>
public enum eSetting
{
    Music = 0,
    SoundEffects = 1,
    Haptics = 2,
    TacticalOverlay = 3,
    InvertAim = 4,
    InvertSteering = 5,
    FullScreen = 6,
    ReducedMotion = 7,
}
