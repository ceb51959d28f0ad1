/*
 * Each bounce runs as a per-frame sequence adding a curve-weighted offset to the scale captured at
 * its start.
 */
using System.Collections;
using System.Numerics;
using Slingtown.Engine;

/// <summary>Bounces the object's scale along a curve (base + diff x curve).</summary>
public sealed class ScaleBounce : Component
{
    public Curve? m_bounceCurve;

    public void Bounce(Vector3 diff, float duration) => StartSequence(BounceSequence(diff, duration));

    IEnumerator BounceSequence(Vector3 diff, float duration)
    {
        float timer = 0f;
        var baseScale = Transform.LocalScale;
        // A zero duration skips the loop, so nothing divides by it.
        while (timer < duration)
        {
            timer += Time.DeltaTime;
            // The last step may overshoot: 0.55 / 0.5 gives 1.1, clamped to 1, so the curve's
            // value there sets the final scale.
            var v = Math.Clamp(timer / duration, 0f, 1f);
            Transform.LocalScale = baseScale + diff * (m_bounceCurve?.Evaluate(v) ?? 0f);
            yield return WaitFrame.Instance;
        }
        yield return WaitFrame.Instance;
    }
}
