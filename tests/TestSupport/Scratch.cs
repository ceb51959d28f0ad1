namespace Slingtown.TestSupport;

/// <summary>Throw-away folders under the system's temporary folder, one per use, so tests never share files.</summary>
public static class Scratch
{
    /// <summary>A new empty folder.</summary>
    public static string NewDir(string kind = "slingtown-tests")
    {
        var d = Path.Combine(Path.GetTempPath(), kind, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>A path that names no folder yet (for code that must create it itself).</summary>
    public static string NewPath(string kind = "slingtown-tests") => Path.Combine(Path.GetTempPath(), kind, Guid.NewGuid().ToString("N"));

    /// <summary>Where a screenshot goes: SLINGTOWN_SHOTS_DIR when set (to keep the pictures), else a new scratch folder.</summary>
    public static string ShotPath(string fileName)
    {
        var dir = Environment.GetEnvironmentVariable("SLINGTOWN_SHOTS_DIR") is { Length: > 0 } d ? d : NewPath();
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, fileName);
    }

    public static void Delete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
