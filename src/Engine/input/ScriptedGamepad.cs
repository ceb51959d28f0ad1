using System.Numerics;

namespace Slingtown.Engine.Input;

/// <summary>A pad set from code (tests, a headless run): whatever it is set to is read in the next frame.</summary>
public sealed class ScriptedGamepad : IGamepadSource
{
    uint _buttons;

    public bool Connected { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public string Name { get; set; } = "Scripted pad";

    public void Hold(PadButton b) { Connected = true; _buttons |= GamepadReading.Bit(b); }
    public void Let(PadButton b) => _buttons &= ~GamepadReading.Bit(b);

    /// <summary>Sticks centred, no button held.</summary>
    public void Rest() { LeftStick = RightStick = Vector2.Zero; _buttons = 0; }

    public GamepadReading Read() => Connected ? new GamepadReading(true, LeftStick, RightStick, _buttons) : default;
}
