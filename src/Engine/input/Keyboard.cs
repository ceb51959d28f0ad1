namespace Slingtown.Engine.Input;

/// <summary>
/// Keys for this frame, sampled once at its start like the pointer: <see cref="Pressed"/> is true in exactly
/// one frame per press, <see cref="Held"/> while the key is down. Without a keyboard subsystem nothing is pressed.
/// </summary>
public static class Keyboard
{
    static KeyboardInput? Input => EngineRuntime.CurrentOrNull?.GetSubsystem<KeyboardInput>();

    public static bool Pressed(Key key) => Input?.Pressed(key) ?? false;
    public static bool Held(Key key) => Input?.Held(key) ?? false;
    public static bool AltHeld => Held(Key.LeftAlt) || Held(Key.RightAlt);

    /// <summary>True in the frame after the window lost the keyboard focus (the player switched to another window).</summary>
    public static bool FocusLost => Input?.FocusLost ?? false;

    /// <summary>Reports a loss of focus in the next frame, as if the player switched away (tests).</summary>
    public static void SimulateFocusLoss() => Input?.TapFocusLoss();

    /// <summary>The mouse wheel's move this frame, in notches (positive: rolled up, away from the player).</summary>
    public static float WheelMove => Input?.WheelMove ?? 0f;

    /// <summary>Rolls the mouse wheel as if a player did, seen in the next frame (tests).</summary>
    public static void TapWheel(float move) => Input?.TapWheel(move);

    /// <summary>Presses a key as if a player did, seen pressed in the next frame (tests, the bot, a headless run).</summary>
    public static void Tap(Key key)
    {
        if (Input is { } k) k.Tap(key);
        else Log.Error($"No keyboard input is attached; the key {key} is ignored.");
    }
}
