namespace Slingtown.Engine.Core;

/// <summary>Game clocks of the running engine. Game time is scaled; real time is not.</summary>
public static class Time
{
    internal static EngineClock Clock => EngineRuntime.Current.Clock;

    /// <summary>Seconds of game time of this frame, or the physics step while a physics step runs.</summary>
    public static float DeltaTime => Clock.InPhysicsStep ? Clock.FixedDeltaTime : Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>Game time since start, in seconds.</summary>
    public static float GameTime => (float)Clock.GameTime;
    public static double GameTimeDouble => Clock.GameTime;
    public static float RealTime => (float)Clock.RealTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = MathF.Max(0, value); }
    public static long FrameCount => Clock.FrameCount;
    public static bool InPhysicsStep => Clock.InPhysicsStep;
}

public sealed class EngineClock
{
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double GameTime { get; internal set; }
    public double RealTime { get; internal set; }
    public double PhysicsTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 1f / 60f;
    public float TimeScale { get; set; } = 1f;
    /// <summary>Caps catch-up physics steps in one slow frame.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 5;
    /// <summary>A frame never advances game time by more than this (a hitch or a debugger pause).</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;
    public long FrameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    internal double PhysicsAccumulator;
}
