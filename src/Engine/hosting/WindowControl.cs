namespace Slingtown.Engine.Hosting;

/// <summary>
/// Asks the window for a new size, to be minimised or restored; the window host does it between two frames.
/// Without a window (headless) the requests are dropped.
/// </summary>
public static class WindowControl
{
    internal enum Kind { Resize, Minimize, Restore, Fullscreen }

    // The running game's requests, and what its window host saw.
    sealed class State
    {
        internal readonly List<(Kind kind, int width, int height)> Requests = new();
        internal bool Minimized;
        internal bool Fullscreen;
    }

    static void Ask(Kind kind, int width, int height)
    {
        var requests = EngineRuntime.Current.Service<State>().Requests;
        lock (requests) requests.Add((kind, width, height));
    }

    public static void Resize(int width, int height) => Ask(Kind.Resize, width, height);
    public static void Minimize() => Ask(Kind.Minimize, 0, 0);
    public static void Restore() => Ask(Kind.Restore, 0, 0);

    /// <summary>Full screen on or off (what F11 switches).</summary>
    public static void SetFullscreen(bool on) => Ask(Kind.Fullscreen, on ? 1 : 0, 0);

    /// <summary>Whether the window fills the screen now, as of the last frame (false without a window).</summary>
    public static bool Fullscreen => EngineRuntime.CurrentOrNull?.Service<State>().Fullscreen ?? false;

    internal static void SetFullscreen(EngineRuntime runtime, bool on) => runtime.Service<State>().Fullscreen = on;

    /// <summary>Whether the window is minimised now (false without a window).</summary>
    public static bool Minimized => EngineRuntime.CurrentOrNull?.Service<State>().Minimized ?? false;

    internal static void SetMinimized(EngineRuntime runtime, bool minimized) => runtime.Service<State>().Minimized = minimized;

    internal static (Kind kind, int width, int height)[] Take(EngineRuntime runtime)
    {
        var requests = runtime.Service<State>().Requests;
        lock (requests)
        {
            var all = requests.ToArray();
            requests.Clear();
            return all;
        }
    }
}
