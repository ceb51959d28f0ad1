using System.Numerics;
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// Drives <see cref="ViewShake.Offset"/> from haptic impacts: a decaying jitter along the view's right
/// and up axes, advanced on real time at the end of every frame, so it also plays while the game clock
/// is slowed or paused. Attaches itself to the running engine on the first kick.
/// </summary>
public sealed class HapticShakeDriver : EngineSubsystem
{
    float _amplitude, _duration, _elapsed;

    public bool Shaking => _elapsed < _duration;

    /// <summary>Starts a shake unless a stronger one is still running.</summary>
    public static void Kick(float amplitude, float duration)
    {
        var rt = EngineRuntime.CurrentOrNull;
        if (rt == null || amplitude <= 0 || duration <= 0) return;
        var shaker = rt.GetSubsystem<HapticShakeDriver>() ?? rt.AddSubsystem(new HapticShakeDriver());
        shaker.Start(amplitude, duration);
    }

    internal void Start(float amplitude, float duration)
    {
        if (Shaking && Strength(_amplitude, _duration, _elapsed) > amplitude) return;
        _amplitude = amplitude;
        _duration = duration;
        _elapsed = 0;
    }

    protected override void OnFrameEnd()
    {
        if (!Shaking) return;
        _elapsed += Runtime.Clock.UnscaledDeltaTime;
        ViewShake.Offset = Shaking ? OffsetAt(_amplitude, _duration, _elapsed) : Vector3.Zero;
    }

    static float Strength(float amplitude, float duration, float t)
    {
        var left = 1 - t / duration;
        return left <= 0 ? 0 : amplitude * left * left;
    }

    /// <summary>Two incommensurate frequencies so the jolt does not read as a regular wobble.</summary>
    internal static Vector3 OffsetAt(float amplitude, float duration, float t)
    {
        var s = Strength(amplitude, duration, t);
        return new Vector3(s * MathF.Cos(2 * MathF.PI * 19f * t), s * MathF.Sin(2 * MathF.PI * 27f * t + 1f), 0);
    }
}
