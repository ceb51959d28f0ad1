using System.Numerics;
using Raylib_cs;

namespace Slingtown.Engine.Input;

/// <summary>
/// The first pad raylib sees (any pad with an SDL mapping), looked for again every frame, so a pad plugged in
/// or pulled out mid-game is picked up or let go at once.
/// </summary>
public sealed class WindowGamepadSource : IGamepadSource
{
    const int MaxPads = 4;
    int _index = -1;

    public string Name { get; private set; } = "";

    public GamepadReading Read()
    {
        if (!Raylib.IsWindowReady()) return default;
        if (_index < 0 || !Raylib.IsGamepadAvailable(_index))
        {
            _index = -1;
            Name = "";
            for (int i = 0; i < MaxPads; i++)
                if (Raylib.IsGamepadAvailable(i)) { _index = i; Name = Raylib.GetGamepadName_(i); break; }
            if (_index < 0) return default;
        }
        int p = _index;
        // raylib's y axes point down; the game's point up.
        var left = new Vector2(Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftY));
        var right = new Vector2(Raylib.GetGamepadAxisMovement(p, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(p, GamepadAxis.RightY));
        uint buttons = 0;
        for (int b = 0; b < Buttons.Length; b++)
            if (Raylib.IsGamepadButtonDown(p, Buttons[b])) buttons |= 1u << b;
        return new GamepadReading(true, left, right, buttons);
    }

    // In the order of PadButton.
    static readonly GamepadButton[] Buttons =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.MiddleRight, GamepadButton.MiddleLeft,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1,
    };
}
