using System.Numerics;

namespace Slingtown.Engine.Input;

/// <summary>Plays pointer scripts one after another; between scripts the pointer rests where it was left.</summary>
public sealed class ScriptedPointer : IPointerSource
{
    readonly Queue<PointerScript.Step> _queue = new();
    bool _pressed;
    Vector2 _position;
    // The step in progress: frames done so far, or seconds waited, and where a move started.
    int _framesDone;
    float _secondsDone;
    Vector2 _moveFrom;

    /// <summary>True while steps are left to play.</summary>
    public bool IsPlaying => _queue.Count > 0;

    public bool Pressed => _pressed;
    public Vector2 Position => _position;

    /// <summary>Appends the script's steps after whatever is still queued.</summary>
    public ScriptedPointer Play(PointerScript script)
    {
        foreach (var s in script.Steps) _queue.Enqueue(s);
        return this;
    }

    /// <summary>Drops the queued steps; the pointer stays as it is (a held pointer stays held).</summary>
    public void Clear() { _queue.Clear(); _framesDone = 0; _secondsDone = 0; }

    public PointerReading Read(float realDelta, Vector2 screenSize)
    {
        while (_queue.Count > 0)
        {
            var s = _queue.Peek();
            switch (s.Kind)
            {
                case PointerScript.StepKind.Call:
                    _queue.Dequeue();
                    try { s.Callback!(); }
                    catch (Exception e) { Log.Error($"A pointer script callback failed: {e}"); }
                    continue;
                case PointerScript.StepKind.Down:
                    _queue.Dequeue();
                    _pressed = true; _position = s.Position;
                    break;
                case PointerScript.StepKind.Up:
                    _queue.Dequeue();
                    _pressed = false;
                    break;
                case PointerScript.StepKind.Move:
                    if (_framesDone == 0) _moveFrom = _position;
                    _framesDone++;
                    _position = _framesDone >= s.Frames ? s.Position : Vector2.Lerp(_moveFrom, s.Position, _framesDone / (float)s.Frames);
                    if (_framesDone >= s.Frames) { _queue.Dequeue(); _framesDone = 0; }
                    break;
                case PointerScript.StepKind.WaitFrames:
                    if (++_framesDone >= s.Frames) { _queue.Dequeue(); _framesDone = 0; }
                    break;
                case PointerScript.StepKind.WaitSeconds:
                    _secondsDone += realDelta;
                    if (_secondsDone >= s.Seconds - 1e-5f) { _queue.Dequeue(); _secondsDone = 0; }
                    break;
            }
            break; // every step but a callback takes this frame
        }
        // A trailing callback belongs to the frame of the step it follows.
        while (_queue.Count > 0 && _queue.Peek().Kind == PointerScript.StepKind.Call)
        {
            var c = _queue.Dequeue();
            try { c.Callback!(); }
            catch (Exception e) { Log.Error($"A pointer script callback failed: {e}"); }
        }
        return new PointerReading(_pressed, _position);
    }
}
