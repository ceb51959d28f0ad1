namespace Slingtown.Engine.Core;

public sealed class EngineSettings
{
    public int Seed { get; set; } = 1;
    public string ContentRoot { get; set; } = "content";
    /// <summary>The data folder; the default one is only worked out when nobody gave one.</summary>
    public string DataDirectory { get => _dataDirectory ??= DataDirectories.Default(); set => _dataDirectory = value; }
    string? _dataDirectory;
    public float FixedDeltaTime { get; set; } = 1f / 60f;
    public int MaxPhysicsStepsPerFrame { get; set; } = 5;
    public TypeCatalogue Types { get; set; } = new();
    /// <summary>
    /// Lets a headless run step physics on several threads as the project settings allow. Off by default so
    /// that headless runs (tests, the bot) repeat exactly; multithreaded steps differ from run to run.
    /// </summary>
    public bool HeadlessPhysicsThreads { get; set; }
    /// <summary>Jitter2's deterministic solver whatever the project settings say: runs that must repeat across processes.</summary>
    public bool DeterministicPhysics { get; set; }
}

public static class DataDirectories
{
    /// <summary>
    /// $XDG_DATA_HOME/slingtown, else ~/.local/share/slingtown (the local application data folder elsewhere),
    /// always a whole path: the folder may not exist yet, and is made by whoever writes first. Throws
    /// <see cref="InvalidOperationException"/> with a line for the player when there is no home folder to
    /// put it in; a folder relative to wherever the game was started would lose the saves.
    /// </summary>
    public static string Default()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "slingtown");
            // HOME as given, even when it names a folder that is missing (GetFolderPath would then give "").
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
                throw new InvalidOperationException($"no home folder for the saved game (HOME is '{home}', not a whole path); set HOME or give --data-dir");
            return Path.Combine(home, ".local", "share", "slingtown");
        }
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local) || !Path.IsPathRooted(local))
            throw new InvalidOperationException("no local application data folder for the saved game; give --data-dir");
        return Path.Combine(local, "Slingtown");
    }
}
