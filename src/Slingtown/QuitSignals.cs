using System.Runtime.InteropServices;
using Slingtown.Engine;

namespace Slingtown;

/// <summary>
/// Ctrl+C (SIGINT), kill (SIGTERM) and a closed terminal (SIGHUP) end the run the way the pause menu's Quit
/// does: the frame loop stops at the next frame, on the main thread, so a won level's replay being copied or
/// written is finished and the log and the saves are complete. A second signal ends the process at once, as
/// usual. A game started with Ctrl+C ignored (nohup, a background job) keeps ignoring it, as the shell meant:
/// kill is how such a game is stopped.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly EngineRuntime _runtime;
    readonly ConsoleCancelEventHandler _ctrlC;
    readonly List<PosixSignalRegistration> _registrations = new();

    public QuitSignals(EngineRuntime runtime)
    {
        _runtime = runtime;
        // Ctrl+C through the console's own event: it stays ignored when the process was started with it ignored.
        _ctrlC = (_, e) => e.Cancel = Quit("SIGINT");
        Console.CancelKeyPress += _ctrlC;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, c => c.Cancel = Quit(signal.ToString()))); }
            catch (PlatformNotSupportedException) { /* not on this system: its default stays */ }
        }
    }

    // On the signal's own thread: the quit is only asked for here and made by the frame loop.
    bool Quit(string signal)
    {
        if (_runtime.QuitAsked) return false; // the second one: the default, which ends the process
        Log.Info($"{signal} received: quitting.");
        _runtime.RequestQuitFromAnyThread();
        return true;
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= _ctrlC;
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
