using System.Numerics;

namespace Slingtown.Engine.Tweens;

/// <summary>
/// A running tween. The start value is taken when the tween begins (after its delay), so code may set the
/// starting pose right after making it. It ends quietly (no completion callback) when cancelled or when its
/// object is destroyed.
/// </summary>
public sealed class TweenHandle
{
    internal enum Kind { Move, Rotate, Scale, FieldOfView }

    internal readonly Kind What;
    internal readonly Vector3 ToVector;
    internal readonly Quaternion ToRotation;
    internal Vector3 FromVector;
    internal Quaternion FromRotation;
    internal Camera? Camera;
    internal float Elapsed;
    internal bool Begun;
    Action? _onComplete;

    internal TweenHandle(Transform target, Kind what, Vector3 to, Quaternion toRotation, float duration, Ease ease, TweenSpace space)
    {
        Target = target; What = what; ToVector = to; ToRotation = toRotation;
        Duration = MathF.Max(0, duration); Ease = ease; Space = space;
        IsRunning = true;
    }

    public Transform Target { get; }
    public float Duration { get; }
    public Ease Ease { get; }
    public TweenSpace Space { get; }
    public float Delay { get; private set; }
    /// <summary>Runs on unscaled time instead of game time.</summary>
    public bool RealTime { get; private set; }
    public bool IsRunning { get; internal set; }
    /// <summary>Reached its end (and ran its completion callback).</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>Waits this many seconds before starting.</summary>
    public TweenHandle SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }

    /// <summary>Runs on real (unscaled) time, unaffected by slowing the game clock.</summary>
    public TweenHandle UseRealTime(bool real = true) { RealTime = real; return this; }

    /// <summary>Called once, in the frame the tween reaches its end.</summary>
    public TweenHandle OnComplete(Action callback) { _onComplete += callback; return this; }

    /// <summary>Stops where it is, without the completion callback.</summary>
    public void Cancel() => IsRunning = false;

    /// <summary>Jumps to the end value now and runs the completion callback.</summary>
    public void Finish()
    {
        if (!IsRunning) return;
        if (!Begun) Begin();
        Apply(1f);
        Complete();
    }

    internal void Begin()
    {
        Begun = true;
        FromVector = What switch
        {
            Kind.Move => Space == TweenSpace.World ? Target.Position : Target.LocalPosition,
            Kind.Scale => Target.LocalScale,
            Kind.FieldOfView => new Vector3(Camera!.fieldOfView, 0, 0),
            _ => default,
        };
        FromRotation = Space == TweenSpace.World ? Target.Rotation : Target.LocalRotation;
    }

    internal void Apply(float eased)
    {
        switch (What)
        {
            case Kind.Move:
                var p = Vector3.Lerp(FromVector, ToVector, eased);
                if (Space == TweenSpace.World) Target.Position = p; else Target.LocalPosition = p;
                break;
            case Kind.Scale:
                Target.LocalScale = Vector3.Lerp(FromVector, ToVector, eased);
                break;
            case Kind.Rotate:
                // Slerp goes the short way round (it flips the sign of an opposite quaternion).
                var q = eased >= 1f ? ToRotation : Quaternion.Slerp(FromRotation, ToRotation, eased);
                if (Space == TweenSpace.World) Target.Rotation = q; else Target.LocalRotation = q;
                break;
            case Kind.FieldOfView:
                Camera!.fieldOfView = MathX.LerpUnclamped(FromVector.X, ToVector.X, eased);
                break;
        }
    }

    internal void Complete()
    {
        IsRunning = false;
        IsComplete = true;
        if (_onComplete == null) return;
        try { _onComplete(); }
        catch (Exception e) { Log.Error($"A tween's completion callback on {Target.SceneObject.Name} failed: {e}"); }
    }
}
