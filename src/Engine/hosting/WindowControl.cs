namespace Slingtown.Engine.Hosting;

/// <summary>
/// Asks the window for a new size, to be minimised or restored; the window host does it between two frames.
/// Without a window (headless) the requests are dropped.
/// </summary>
public static class WindowControl
{
    internal enum Kind { Resize, Minimize, Restore }

    static readonly List<(Kind kind, int width, int height)> _requests = new();

    public static void Resize(int width, int height) { lock (_requests) _requests.Add((Kind.Resize, width, height)); }
    public static void Minimize() { lock (_requests) _requests.Add((Kind.Minimize, 0, 0)); }
    public static void Restore() { lock (_requests) _requests.Add((Kind.Restore, 0, 0)); }

    /// <summary>Whether the window is minimised now (false without a window).</summary>
    public static bool Minimized { get; internal set; }

    internal static (Kind kind, int width, int height)[] Take()
    {
        lock (_requests)
        {
            var all = _requests.ToArray();
            _requests.Clear();
            return all;
        }
    }
}
