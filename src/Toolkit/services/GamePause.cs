using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// The game's pause: game time stops (and with it physics, the replay clock and every timed wait), the
/// one-finger input reads as untouched, and sound effects hold where they are; music plays on. Resuming
/// gives back the clock's speed from before.
/// </summary>
public static class GamePause
{
    static float _savedTimeScale = 1f;

    public static bool Paused { get; private set; }

    /// <summary>Called with the new state on every change.</summary>
    public static event Action<bool>? Changed;

    public static void Pause()
    {
        if (Paused || EngineRuntime.CurrentOrNull == null) return;
        Paused = true;
        _savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        (Modules.Audio as Audio)?.PauseSfx();
        Log.Info("Game paused");
        Changed?.Invoke(true);
    }

    public static void Resume()
    {
        if (!Paused) return;
        Paused = false;
        if (EngineRuntime.CurrentOrNull != null) Time.TimeScale = _savedTimeScale;
        (Modules.Audio as Audio)?.ResumeSfx();
        Log.Info("Game resumed");
        Changed?.Invoke(false);
    }

    public static void Toggle()
    {
        if (Paused) Resume();
        else Pause();
    }

    // A fresh runtime starts unpaused.
#pragma warning disable CA2255 // must run before any runtime of this process starts
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void HookRuntime() => EngineRuntime.RuntimeStarted += _ => { Paused = false; _savedTimeScale = 1f; };
#pragma warning restore CA2255
}
