/// <summary>The player's settings that a <see cref="SettingSlider"/> sets, in whole percent.</summary>
public enum eSlider
{
    MusicVolume = 0,
    SfxVolume = 1,
    AimSensitivity = 2,
    PullSensitivity = 3,
}
