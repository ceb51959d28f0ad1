using System.Runtime.InteropServices;
using Slingtown.Engine;

namespace Slingtown;

/// <summary>
/// Ctrl+C (SIGINT), SIGTERM and SIGHUP end the run the way the pause menu's Quit does: the frame loop stops
/// at the next frame, a won level's replay being copied or written is finished, the log and the saves are
/// closed. A second signal ends the process at once, as usual.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = new();

    public QuitSignals(EngineRuntime runtime)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (runtime.QuitAsked) return; // the second one: the default, which ends the process
                    context.Cancel = true;
                    Log.Info($"{signal} received: quitting.");
                    runtime.RequestQuitFromAnyThread();
                }));
            }
            catch (PlatformNotSupportedException) { /* not on this system: its default stays */ }
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
