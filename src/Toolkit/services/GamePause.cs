using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// The game's pause: game time stops (and with it physics, the replay clock and every timed wait), the
/// one-finger input reads as untouched, and sound effects hold where they are; music plays on. Resuming
/// gives back the clock's speed from before.
/// </summary>
public static class GamePause
{
    // One game's pause: a fresh runtime starts unpaused.
    sealed class State
    {
        internal float SavedTimeScale = 1f;
        internal bool Paused;
        internal Action<bool>? Changed;
    }

    static State? Current => EngineRuntime.CurrentOrNull?.Service<State>();

    public static bool Paused => Current?.Paused ?? false;

    /// <summary>Called with the new state on every change.</summary>
    public static event Action<bool>? Changed
    {
        add => EngineRuntime.Current.Service<State>().Changed += value;
        remove { if (Current is { } s) s.Changed -= value; }
    }

    public static void Pause()
    {
        if (Current is not { Paused: false } s) return;
        s.Paused = true;
        s.SavedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        (Modules.Audio as Audio)?.PauseSfx();
        Log.Info("Game paused");
        s.Changed?.Invoke(true);
    }

    public static void Resume()
    {
        if (Current is not { Paused: true } s) return;
        s.Paused = false;
        Time.TimeScale = s.SavedTimeScale;
        (Modules.Audio as Audio)?.ResumeSfx();
        Log.Info("Game resumed");
        s.Changed?.Invoke(false);
    }

    /// <summary>The clock's speed the next resume gives back (a slow motion that ends while paused).</summary>
    public static void SetResumeSpeed(float timeScale)
    {
        if (Current is { Paused: true } s) s.SavedTimeScale = MathF.Max(0, timeScale);
    }

    public static void Toggle()
    {
        if (Paused) Resume();
        else Pause();
    }
}
