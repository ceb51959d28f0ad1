using System.Numerics;

namespace Slingtown.Engine.Input;

/// <summary>
/// The player's pad for this frame, sampled at its start. Without a pad (or a pad subsystem) nothing is held
/// and both sticks are centred. Sticks: x to the right, y up, each −1 to 1, dead zone removed.
/// </summary>
public static class Gamepad
{
    static GamepadInput? Input => EngineRuntime.CurrentOrNull?.GetSubsystem<GamepadInput>();

    public static bool Connected => Input?.Connected ?? false;
    /// <summary>The pad is connected and was the last thing the player touched.</summary>
    public static bool InUse => Input?.InUse ?? false;
    /// <summary>What the player used last: the pointer, the keys or the pad.</summary>
    public static InputDevice LastDevice => Input?.LastDevice ?? InputDevice.Pointer;
    public static Vector2 LeftStick => Input?.Current.LeftStick ?? Vector2.Zero;
    public static Vector2 RightStick => Input?.Current.RightStick ?? Vector2.Zero;
    public static bool Pressed(PadButton b) => Input?.Pressed(b) ?? false;
    public static bool Held(PadButton b) => Input?.Held(b) ?? false;
    public static bool Released(PadButton b) => Input?.Released(b) ?? false;
    public static string Name => Input?.Source.Name ?? "";

    /// <summary>The pad set from code (tests): switches the pad to it and returns it; null without a pad subsystem.</summary>
    public static ScriptedGamepad? Scripted()
    {
        var input = Input;
        if (input == null) { Log.Error("No gamepad input is attached; the scripted pad is not used."); return null; }
        return input.Scripted();
    }
}
