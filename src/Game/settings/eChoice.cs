/// <summary>The player's settings that a <see cref="SettingChoice"/> steps through.</summary>
public enum eChoice
{
    GraphicsQuality = 0,
    WindowSize = 1,
    TextSize = 2,
    ColourVision = 3,
    Language = 4,
}
