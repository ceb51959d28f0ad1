namespace Slingtown.Engine.Core;

public sealed class EngineSettings
{
    public int Seed { get; set; } = 1;
    public string ContentRoot { get; set; } = "content";
    public string DataDirectory { get; set; } = DataDirectories.Default();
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
    /// <summary>$XDG_DATA_HOME/slingtown, else ~/.local/share/slingtown (the local application data folder elsewhere).</summary>
    public static string Default()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "slingtown");
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "slingtown");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Slingtown");
    }
}
