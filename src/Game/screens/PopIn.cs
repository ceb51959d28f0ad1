using System.Numerics;
using Slingtown.Engine;

/// <summary>A screen element that pops in when shown: it grows from a little smaller with a soft overshoot, on real time.</summary>
public sealed class PopIn : Component
{
    public float fromScale = 0.8f;
    public float duration = 0.35f;
    float _t;

    protected override void OnActivate()
    {
        _t = 0;
        Transform.LocalScale = new Vector3(fromScale, fromScale, 1);
    }

    protected override void OnFrame()
    {
        if (_t >= duration) return;
        _t = MathF.Min(duration, _t + Time.UnscaledDeltaTime);
        var x = _t / duration;
        // Ease out with a small overshoot (back easing).
        const float c = 1.7f;
        var e = 1 + (c + 1) * MathF.Pow(x - 1, 3) + c * MathF.Pow(x - 1, 2);
        var s = fromScale + (1 - fromScale) * e;
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
