using System.Numerics;
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// Drives <see cref="ViewShake.Offset"/> from haptic impacts: a decaying jitter along the view's right
/// and up axes, advanced on real time at the end of every frame, so it also plays while the game clock
/// is slowed or paused.
/// </summary>
public sealed class HapticShakeDriver : EngineSubsystem
{
    float _amplitude, _duration, _elapsed;

    public bool Shaking => _elapsed < _duration;

    /// <summary>
    /// Joins the running engine once, at set-up. Never from a kick: impacts pulse from contact callbacks,
    /// which run while the engine walks its subsystems, and adding one there breaks that walk.
    /// </summary>
    public static void Attach()
    {
        var rt = EngineRuntime.CurrentOrNull;
        if (rt != null && rt.GetSubsystem<HapticShakeDriver>() == null) rt.AddSubsystem(new HapticShakeDriver());
    }

    /// <summary>Starts a shake unless a stronger one is still running; nothing when no driver is attached.</summary>
    public static void Kick(float amplitude, float duration)
    {
        if (amplitude <= 0 || duration <= 0 || Suppressed) return;
        EngineRuntime.CurrentOrNull?.GetSubsystem<HapticShakeDriver>()?.Start(amplitude, duration);
    }

    sealed class Choice { internal bool Suppressed; }

    /// <summary>The player asked for reduced motion: no shake starts (one under way runs out).</summary>
    public static bool Suppressed
    {
        get => EngineRuntime.CurrentOrNull?.Service<Choice>().Suppressed ?? false;
        set => EngineRuntime.Current.Service<Choice>().Suppressed = value;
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
