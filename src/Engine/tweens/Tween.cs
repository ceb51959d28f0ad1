using System.Numerics;

namespace Slingtown.Engine.Tweens;

/// <summary>Moves, turns and scales transforms, and widens or narrows cameras, to a target over a duration.</summary>
public static class Tween
{
    static TweenHandle Start(Transform target, TweenHandle.Kind kind, Vector3 v, Quaternion q, float duration, Ease ease, TweenSpace space, Camera? camera = null)
    {
        var h = new TweenHandle(target, kind, v, q, duration, ease, space) { Camera = camera };
        var sys = EngineRuntime.CurrentOrNull?.GetSubsystem<TweenSystem>();
        if (sys == null) { Log.Error($"No tween system is attached; {target.SceneObject.Name} does not move."); h.IsRunning = false; return h; }
        return sys.Add(h);
    }

    public static TweenHandle Move(Transform target, Vector3 to, float duration, Ease ease = Ease.InOut, TweenSpace space = TweenSpace.World) =>
        Start(target, TweenHandle.Kind.Move, to, default, duration, ease, space);

    /// <summary>Turns to a rotation the shortest way round.</summary>
    public static TweenHandle Rotate(Transform target, Quaternion to, float duration, Ease ease = Ease.InOut, TweenSpace space = TweenSpace.World) =>
        Start(target, TweenHandle.Kind.Rotate, default, Quaternion.Normalize(to), duration, ease, space);

    /// <summary>Turns to Euler angles (degrees) the shortest way round.</summary>
    public static TweenHandle Rotate(Transform target, Vector3 eulerTo, float duration, Ease ease = Ease.InOut, TweenSpace space = TweenSpace.World) =>
        Rotate(target, MathX.Euler(eulerTo), duration, ease, space);

    /// <summary>Scales the transform's local scale.</summary>
    public static TweenHandle Scale(Transform target, Vector3 to, float duration, Ease ease = Ease.InOut) =>
        Start(target, TweenHandle.Kind.Scale, to, default, duration, ease, TweenSpace.Local);

    /// <summary>Widens or narrows a camera's field of view (degrees); cancelled with its object's other tweens.</summary>
    public static TweenHandle FieldOfView(Camera camera, float to, float duration, Ease ease = Ease.InOut) =>
        Start(camera.Transform, TweenHandle.Kind.FieldOfView, new Vector3(to, 0, 0), default, duration, ease, TweenSpace.Local, camera);

    /// <summary>Cancels every tween of the transform (no completion callbacks); returns how many.</summary>
    public static int Cancel(Transform target) => EngineRuntime.CurrentOrNull?.GetSubsystem<TweenSystem>()?.Cancel(target) ?? 0;
}
