namespace Slingtown.Engine.Hosting;

/// <summary>
/// Screenshots of the window: the player's F12 shots go to their pictures folder; code can ask for a shot of
/// the current frame at a path of its choosing. The window host takes them after the frame is drawn; a
/// headless run has nothing to shoot and reports each request as failed.
/// </summary>
public static class ScreenCapture
{
    // The running game's requests and listeners.
    sealed class State
    {
        internal readonly List<string> Requests = new();
        internal Action<string, bool>? Saved;
        internal Action<string>? Failed;
        internal string? LastFailure;
    }

    static State Current => EngineRuntime.Current.Service<State>();

    /// <summary>A shot was written (full path; whether the player took it with F12). Raised by the host after the frame it shows.</summary>
    public static event Action<string, bool>? Saved { add => Current.Saved += value; remove => Current.Saved -= value; }
    public static event Action<string>? Failed { add => Current.Failed += value; remove => Current.Failed -= value; }

    /// <summary>Shoots the frame being made now, once it is drawn (the screen interface included).</summary>
    public static void Request(string path) => Current.Requests.Add(Path.GetFullPath(path));

    static readonly List<string> NoRequests = new(0);

    internal static List<string> TakeRequests()
    {
        var requests = Current.Requests;
        if (requests.Count == 0) return NoRequests; // asked every frame: no list when nothing was asked for
        var r = new List<string>(requests);
        requests.Clear();
        return r;
    }

    internal static void RaiseSaved(string path, bool byPlayer) => Current.Saved?.Invoke(path, byPlayer);
    internal static void RaiseFailed(string path, string reason)
    {
        Current.LastFailure = reason;
        Current.Failed?.Invoke(path);
    }

    /// <summary>Why the last shot could not be written (a full disk, a link where the picture goes…).</summary>
    public static string? LastFailure => Current.LastFailure;

    /// <summary>$XDG_PICTURES_DIR when set, else the Pictures folder in the home folder.</summary>
    public static string PicturesFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, "Pictures");
    }

    /// <summary>A new file in <paramref name="folder"/> named after the game and the local time; never an existing one.</summary>
    public static string NextPicturePath(string folder, DateTime now)
    {
        var stem = "Slingtown " + now.ToString("yyyy-MM-dd HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem} ({i}).png");
        return path;
    }
}
