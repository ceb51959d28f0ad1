using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// The replays/ folder of the data directory: where won levels are kept (the newest 50), named by level and
/// date, and what the replays list reads.
/// </summary>
public static class ReplayLibrary
{
    public const int Keep = 50;
    public const string FolderName = "replays";
    /// <summary>Settings key of the player's choice to keep replays (on unless turned off).</summary>
    public const string SaveSettingId = "SaveReplays";

    public static string Folder(string dataDirectory) => Path.Combine(dataDirectory, FolderName);

    /// <summary>A replay's moment as the player's clock showed it (the device clock's zone unless one is given).</summary>
    public static DateTime LocalTime(DateTime utc, TimeZoneInfo? zone = null) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), zone ?? DeviceClock.Current.Zone);

    /// <summary>"Level03_2026-12-24_07-10-05.slingreplay" in the player's local time, with "-2", "-3"… when two wins share a second.</summary>
    public static string NewPath(string folder, ReplayFile f, TimeZoneInfo? zone = null)
    {
        var level = GeneratedTowns.FileStem(f.LevelName) ?? Path.GetFileName(f.LevelName);
        if (string.IsNullOrWhiteSpace(level) || level.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) level = "Level" + (f.LevelIndex + 1).ToString("00");
        var stem = level + "_" + LocalTime(f.SavedAtUtc, zone).ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ReplayFormat.Extension);
        for (int k = 2; File.Exists(path); k++) path = Path.Combine(folder, stem + "-" + k + ReplayFormat.Extension);
        return path;
    }

    /// <summary>
    /// Writes the file durably (through a temporary file, never through a link planted in the folder) and drops
    /// the oldest beyond <see cref="Keep"/>. Safe on any thread; returns the path, or null with the reason.
    /// </summary>
    public static string? Save(string folder, ReplayFile f, out byte[] bytes, TimeZoneInfo? zone = null) => Save(folder, f, out bytes, out _, zone);

    /// <inheritdoc cref="Save(string, ReplayFile, out byte[], TimeZoneInfo?)"/>
    public static string? Save(string folder, ReplayFile f, out byte[] bytes, out string? error, TimeZoneInfo? zone = null)
    {
        bytes = ReplayFormat.Write(f);
        error = null;
        string path;
        try
        {
            SafeFiles.CheckFolder(folder);
            path = NewPath(folder, f, zone);
            SafeFiles.ReplaceWhole(path, bytes, TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "cannot write it in " + folder + ": " + e.Message;
            return null;
        }
        Prune(folder, path);
        return path;
    }

    /// <summary>What a replay being written is called until it is whole: "NAME.slingreplay.tmp".</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Removes what writes cut short left behind (a kill between the write and the rename); returns how many.</summary>
    public static int RemoveTemporaryFiles(string folder)
    {
        int n = 0;
        try
        {
            if (!Directory.Exists(folder) || new DirectoryInfo(folder).LinkTarget != null) return 0;
            foreach (var tmp in Directory.EnumerateFiles(folder, "*" + ReplayFormat.Extension + TempSuffix))
            {
                try { SafeFiles.RemoveEntry(tmp); n++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("Cannot remove the unfinished replay " + tmp + ": " + e.Message); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("Cannot look for unfinished replays in " + folder + ": " + e.Message); }
        if (n > 0) Log.Info($"Removed {n} unfinished replay file{(n == 1 ? "" : "s")} left by an earlier run.");
        return n;
    }

    /// <summary>The replay files, newest first.</summary>
    public static List<string> Files(string folder)
    {
        if (!Directory.Exists(folder)) return new List<string>();
        return Directory.GetFiles(folder, "*" + ReplayFormat.Extension)
            .Select(p => (p, t: File.GetLastWriteTimeUtc(p)))
            .OrderByDescending(x => x.t).ThenByDescending(x => x.p, StringComparer.Ordinal)
            .Select(x => x.p).ToList();
    }

    static void Prune(string folder, string justWritten)
    {
        var files = Files(folder);
        files.Remove(justWritten);
        for (int i = Keep - 1; i < files.Count; i++)
        {
            try { SafeFiles.RemoveEntry(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("Cannot remove the old replay " + files[i] + ": " + e.Message); }
        }
        SafeFiles.SyncFolder(folder);
    }

    /// <summary>Reads a replay file; the message says why it cannot be played (named after the file).</summary>
    public static bool TryLoad(string path, out ReplayFile? file, out string error)
    {
        file = null;
        byte[] bytes;
        try { bytes = SafeFiles.ReadAllBytes(path, ReplayFormat.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"Cannot open the replay {Path.GetFileName(path)}: {e.Message}";
            return false;
        }
        if (ReplayFormat.TryRead(bytes, out file, out error)) return true;
        error = $"Cannot play {Path.GetFileName(path)}: {error}";
        return false;
    }
}
