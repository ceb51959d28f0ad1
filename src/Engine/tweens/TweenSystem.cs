namespace Slingtown.Engine.Tweens;

/// <summary>
/// Advances tweens at the start of every frame by that frame's time step (game time, or real time for
/// tweens that ask), so a tween made during a frame moves from the next one. A tween with no duration
/// lands on its target at its first step.
/// </summary>
public sealed class TweenSystem : EngineSubsystem
{
    readonly List<TweenHandle> _tweens = new();

    public int RunningCount => _tweens.Count(t => t.IsRunning);

    internal TweenHandle Add(TweenHandle t) { _tweens.Add(t); return t; }

    /// <summary>Cancels every tween of a transform; returns how many.</summary>
    public int Cancel(Transform target)
    {
        int n = 0;
        foreach (var t in _tweens)
            if (t.IsRunning && t.Target == target) { t.Cancel(); n++; }
        return n;
    }

    protected internal override void OnFrameBegin()
    {
        var clock = Runtime.Clock;
        int count = _tweens.Count; // tweens made by completion callbacks start next frame
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsRunning) continue;
            if (t.Target.SceneObject.IsDestroyed || t.Camera is { IsDestroyed: true }) { t.IsRunning = false; continue; }
            t.Elapsed += t.RealTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
            float active = t.Elapsed - t.Delay;
            if (active < 0) continue;
            if (!t.Begun) t.Begin();
            float progress = t.Duration <= 0 ? 1f : active / t.Duration;
            if (progress >= 1f - 1e-6f) { t.Apply(1f); t.Complete(); }
            else t.Apply(Easing.Evaluate(t.Ease, progress));
        }
        _tweens.RemoveAll(static t => !t.IsRunning);
    }

    protected internal override void OnObjectDestroyed(SceneObject o)
    {
        foreach (var t in _tweens) if (t.Target.SceneObject == o) t.IsRunning = false;
    }
}
