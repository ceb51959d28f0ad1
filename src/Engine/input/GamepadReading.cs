using System.Numerics;

namespace Slingtown.Engine.Input;

/// <summary>
/// One raw reading of a pad: connected or not, the sticks (each axis −1 to 1, x to the right and y up) and
/// the buttons held, one bit per <see cref="PadButton"/>.
/// </summary>
public readonly record struct GamepadReading(bool Connected, Vector2 LeftStick, Vector2 RightStick, uint Buttons)
{
    public bool IsHeld(PadButton b) => (Buttons & (1u << (int)b)) != 0;
    public static uint Bit(PadButton b) => 1u << (int)b;
}
