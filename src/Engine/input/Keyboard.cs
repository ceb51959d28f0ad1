namespace Slingtown.Engine.Input;

/// <summary>
/// Keys for this frame, sampled once at its start like the pointer: <see cref="Pressed"/> is true in exactly
/// one frame per press (also for a press released again before the frame was sampled), <see cref="Held"/>
/// while the key is down, <see cref="Released"/> in the frame it came up. Without a keyboard subsystem nothing
/// is pressed.
/// </summary>
public static class Keyboard
{
    static KeyboardInput? Input => EngineRuntime.CurrentOrNull?.GetSubsystem<KeyboardInput>();

    public static bool Pressed(Key key) => Input?.Pressed(key) ?? false;
    public static bool Held(Key key) => Input?.Held(key) ?? false;
    public static bool Released(Key key) => Input?.Released(key) ?? false;
    public static bool AltHeld => Held(Key.LeftAlt) || Held(Key.RightAlt);
    public static bool ShiftHeld => Held(Key.LeftShift) || Held(Key.RightShift);

    /// <summary>Any key was pressed this frame.</summary>
    public static bool AnyPressed => Input?.AnyPressed ?? false;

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

    /// <summary>Holds a key down from the next frame until <see cref="Release"/> (tests, a headless run).</summary>
    public static void Press(Key key)
    {
        if (Input is { } k) k.SetScripted(key, true);
        else Log.Error($"No keyboard input is attached; the key {key} is ignored.");
    }

    /// <summary>Lets go of a key held by <see cref="Press"/>; seen released in the next frame.</summary>
    public static void Release(Key key) => Input?.SetScripted(key, false);
}
