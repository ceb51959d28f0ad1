namespace Slingtown.EndToEnd.Tests;

/// <summary>
/// Paths given on the command line relative to the folder the game is started in mean that folder, in the
/// window as well as headless, and the run leaves nothing in it (or in the data folder) that was not asked for.
/// </summary>
public class RelativePathTests
{
    static string ContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "scenes", "Start.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above the tests");
    }

    /// <summary>A fresh folder to start the game in, and the content as a path relative to it.</summary>
    static (string here, string content) Start()
    {
        var here = GameProcess.TempDir();
        return (here, Path.GetRelativePath(here, ContentRoot()));
    }

    static string[] Entries(string dir) =>
        Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    static void NeedsDisplay() => Skip.IfNot(GameProcess.CanRunWindowed, "needs xvfb-run (scripts/install-deps.sh installs it)");

    [SkippableFact]
    public void In_the_window_a_relative_replay_export_folder_data_folder_and_content_folder_are_the_ones_typed()
    {
        NeedsDisplay();
        var (here, content) = Start();
        File.WriteAllBytes(Path.Combine(here, "mine.slingreplay"), ReplayFileGameTests.Kept.Value);
        var (code, stdout, stderr) = GameProcess.RunWindowedIn(here, "--replay", "mine.slingreplay", "--export-frames", "frames", "--data-dir", "data",
            "--content", content, "--window", "320x180");
        Assert.True(code == 0, stdout + stderr);
        Assert.Equal(new[] { "data", "frames", "mine.slingreplay" }, Entries(here));
        Assert.True(Directory.GetFiles(Path.Combine(here, "frames"), "frame_*.png").Length > 100);
        Assert.Contains("slingtown.log", Entries(Path.Combine(here, "data")));
        // The window's scratch folder is not the data folder's business.
        Assert.DoesNotContain("window", Entries(Path.Combine(here, "data")));
    }

    [SkippableFact]
    public void In_the_window_a_relative_screenshot_lands_in_the_folder_typed_in()
    {
        NeedsDisplay();
        var (here, content) = Start();
        var (code, stdout, stderr) = GameProcess.RunWindowedIn(here, "--screenshot", "shots/start.png", "--screenshot-frame", "5", "--frames", "10",
            "--data-dir", "data", "--content", content, "--window", "320x180");
        Assert.True(code == 0, stdout + stderr);
        Assert.Equal(new[] { "data", "shots" }, Entries(here));
        Assert.True(new FileInfo(Path.Combine(here, "shots", "start.png")).Length > 0);
        Assert.DoesNotContain("window", Entries(Path.Combine(here, "data")));
    }

    [SkippableFact]
    public void In_the_window_the_bots_relative_screenshot_folders_are_the_ones_typed()
    {
        NeedsDisplay();
        var (here, content) = Start();
        // The bot's first picture is of its first aim, a few seconds in.
        var (code, stdout, stderr) = GameProcess.RunWindowedIn(here, "--autoplay", "--autoplay-shots", "bot", "--frames", "900", "--data-dir", "data",
            "--content", content, "--window", "320x180");
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("aiming.png", Entries(Path.Combine(here, "bot")));
        Assert.Equal(new[] { "bot", "data" }, Entries(here));
    }

    [Fact]
    public void Headless_a_relative_replay_data_folder_and_content_folder_are_the_ones_typed()
    {
        var (here, content) = Start();
        File.WriteAllBytes(Path.Combine(here, "mine.slingreplay"), ReplayFileGameTests.Kept.Value);
        var (code, stdout, stderr) = GameProcess.RunIn(here, "--headless", "--replay", "mine.slingreplay", "--data-dir", "data", "--content", content);
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("The replay is over", stdout);
        Assert.Equal(new[] { "data", "mine.slingreplay" }, Entries(here));
    }
}
