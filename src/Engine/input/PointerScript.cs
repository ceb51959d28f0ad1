using System.Numerics;

namespace Slingtown.Engine.Input;

/// <summary>
/// A list of timed pointer actions for tests, the headless host and the autoplay bot. Each press, release
/// and move step takes one frame; waits take the frames or seconds they name. So
/// <c>Down(a).Wait(3).Up()</c> is down in frame 1, held in frames 2-4 and up in frame 5.
/// </summary>
public sealed class PointerScript
{
    internal readonly List<Step> Steps = new();

    internal enum StepKind { Down, Up, Move, WaitFrames, WaitSeconds, Call }

    internal readonly record struct Step(StepKind Kind, Vector2 Position, int Frames, float Seconds, Action? Callback);

    public int Count => Steps.Count;

    /// <summary>Presses at a point (pixels from the bottom-left).</summary>
    public PointerScript Down(float x, float y) => Down(new Vector2(x, y));
    public PointerScript Down(Vector2 at) { Steps.Add(new Step(StepKind.Down, at, 1, 0, null)); return this; }

    /// <summary>Releases where the pointer is.</summary>
    public PointerScript Up() { Steps.Add(new Step(StepKind.Up, default, 1, 0, null)); return this; }

    /// <summary>Moves there in a straight line over the given number of frames (one position per frame).</summary>
    public PointerScript MoveTo(float x, float y, int frames = 1) => MoveTo(new Vector2(x, y), frames);
    public PointerScript MoveTo(Vector2 to, int frames = 1) { Steps.Add(new Step(StepKind.Move, to, Math.Max(1, frames), 0, null)); return this; }

    /// <summary>Leaves the pointer as it is for this many frames.</summary>
    public PointerScript Wait(int frames) { if (frames > 0) Steps.Add(new Step(StepKind.WaitFrames, default, frames, 0, null)); return this; }

    /// <summary>Leaves the pointer as it is until this much real time has passed (whole frames, at least one).</summary>
    public PointerScript WaitSeconds(float seconds) { Steps.Add(new Step(StepKind.WaitSeconds, default, 0, seconds, null)); return this; }

    /// <summary>Runs code when the script reaches this point, in the same frame as the step before it.</summary>
    public PointerScript Call(Action callback) { Steps.Add(new Step(StepKind.Call, default, 0, 0, callback)); return this; }

    /// <summary>Press, hold for some frames, release: a tap or a long press at one point.</summary>
    public PointerScript Tap(Vector2 at, int holdFrames = 1) => Down(at).Wait(Math.Max(0, holdFrames - 1)).Up();

    /// <summary>Press at one point, drag to another over some frames, release there.</summary>
    public PointerScript Drag(Vector2 from, Vector2 to, int frames) => Down(from).MoveTo(to, frames).Up();
}
