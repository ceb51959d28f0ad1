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
    Up,
    Down,
    Left,
    Right,
    W,
    A,
    S,
    D,
    R,
    M,
    Tab,
    LeftShift,
    RightShift,
}
