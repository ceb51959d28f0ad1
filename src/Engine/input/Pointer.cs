using System.Numerics;

namespace Slingtown.Engine.Input;

/// <summary>
/// The primary pointer (first touch or the mouse) for this frame. Down and Up are true for exactly one frame;
/// Held is true from the frame of Down up to, not including, the frame of Up. Positions are pixels from the
/// bottom-left corner. Without a pointer subsystem every query reads as released at (0, 0).
/// </summary>
public static class Pointer
{
    static PointerInput? Input => EngineRuntime.CurrentOrNull?.GetSubsystem<PointerInput>();

    public static PointerSample Current => Input?.Current ?? new PointerSample(false, false, false, Vector2.Zero, Vector2.Zero, PointerInput.DefaultScreenSize, 0);

    /// <summary>Went down this frame.</summary>
    public static bool Down => Current.Down;
    /// <summary>Is down this frame (also in the frame it went down).</summary>
    public static bool Held => Current.Held;
    /// <summary>Went up this frame.</summary>
    public static bool Up => Current.Up;
    public static Vector2 Position => Current.Position;
    /// <summary>Movement since the previous frame, in pixels.</summary>
    public static Vector2 Delta => Current.Delta;
    public static Vector2 ScreenSize => Current.ScreenSize;

    /// <summary>Plays a script through the pointer (switching it to the scripted source).</summary>
    public static ScriptedPointer? Play(PointerScript script)
    {
        var input = Input;
        if (input == null) { Log.Error("No pointer input is attached; the pointer script is ignored."); return null; }
        return input.Play(script);
    }
}
