using Slingtown.Engine;

namespace Slingtown;

/// <summary>
/// Checks of the folders and files a run will write, made before anything runs so that a bad path ends the
/// launch with one clear line instead of an error at every save or a crash after the window opened.
/// Each returns the problem, or null when the path can be used.
/// </summary>
public static class LaunchChecks
{
    /// <summary>The data folder given with --data-dir (null: the default one) must be a folder we can create and write in.</summary>
    public static string? DataDirectoryProblem(string? given)
    {
        if (given != null && string.IsNullOrWhiteSpace(given)) return "--data-dir is empty: give a folder for the saved game and the log";
        string full;
        try { full = Path.GetFullPath(given ?? DataDirectories.Default()); }
        catch (InvalidOperationException e) { return e.Message; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--data-dir '{given}' is not a usable path: {OneLine(e.Message)}";
        }
        var what = given != null ? $"the data folder {full} (--data-dir)" : $"the data folder {full}";
        if (File.Exists(full)) return $"{what} is a file, not a folder";
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot create {what}: {OneLine(e.Message)}";
        }
        var probe = Path.Combine(full, $".slingtown-write-check-{Environment.ProcessId}");
        try { Probe(probe); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write in {what}: {OneLine(e.Message)}";
        }
        finally { try { File.Delete(probe); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
        return null;
    }

    /// <summary>A folder the run will write pictures into (--tour, --autoplay-shots): it must be one we can create and write in.</summary>
    public static string? FolderProblem(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return $"{option} is empty: give a folder for the screenshots";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option} '{path}' is not a usable path: {OneLine(e.Message)}";
        }
        if (File.Exists(full)) return $"{option} {full} is a file, not a folder";
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot create the folder {full} ({option}): {OneLine(e.Message)}";
        }
        var probe = Path.Combine(full, $".slingtown-write-check-{Environment.ProcessId}");
        try { Probe(probe); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write in the folder {full} ({option}): {OneLine(e.Message)}";
        }
        return null;
    }

    /// <summary>The --screenshot file must be a PNG path whose folder exists or can be made, and that we can write.</summary>
    public static string? ScreenshotProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "--screenshot is empty: give a PNG file to write";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--screenshot '{path}' is not a usable path: {OneLine(e.Message)}";
        }
        if (Directory.Exists(full)) return $"--screenshot {full} is a folder; give a PNG file to write";
        if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase))
            return $"--screenshot {full} must name a .png file";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (File.Exists(full)) { using (new FileStream(full, FileMode.Open, FileAccess.Write)) { } } // leaves it as it is
            else { using (new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { } }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write the screenshot {full}: {OneLine(e.Message)}";
        }
        return null;
    }

    // A new file of our own: whatever has the probe's name (a planted link among them) goes first, and the
    // file is made with O_EXCL, which never follows a link.
    static void Probe(string probe)
    {
        SafeFiles.RemoveEntry(probe);
        using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
    }

    static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim();
}
