namespace Slingtown.Engine.Input;

/// <summary>What the player last played with, for hints that name its buttons.</summary>
public enum InputDevice
{
    Pointer,
    Keys,
    Pad,
}
