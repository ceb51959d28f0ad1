namespace Slingtown.Engine.Input;

/// <summary>The keys the game listens to.</summary>
public enum Key
{
    Escape,
    Enter,
    Space,
    F11,
    F12,
    LeftAlt,
    RightAlt,
    Left,
    Right,
    Up,
    Down,
    Tab,
}
