namespace Slingtown.Engine.Tweens;

/// <summary>How a tween's progress speeds up and slows down.</summary>
public enum Ease
{
    Linear,
    /// <summary>Starts and ends gently (the default).</summary>
    InOut,
    /// <summary>Starts gently, ends at speed.</summary>
    In,
    /// <summary>Starts at speed, ends gently.</summary>
    Out,
    /// <summary>Overshoots a little and settles back: for things popping in.</summary>
    OutBack,
}

public static class Easing
{
    /// <summary>Eased progress for linear progress t in 0..1 (0 and 1 map to themselves).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.In: return t * t * t;
            case Ease.Out: { float u = 1 - t; return 1 - u * u * u; }
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1;
                float u = t - 1;
                return 1 + c3 * u * u * u + c1 * u * u;
            }
            default: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
        }
    }
}
