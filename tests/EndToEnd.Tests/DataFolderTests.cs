/*
 * Starts the game as child processes on data folders prepared by hand, then checks the exit code,
 * the output and the files left behind. Game builds the start info, Run waits for the end and
 * collects both streams, and Bucket reads a saved file back. The tests that pass --data-dir work
 * on a folder of their own, while the two about HOME leave it out, so that the game has to find
 * its folder from the environment.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Slingtown.EndToEnd.Tests;

/// <summary>The data folder as players' machines leave it: a second copy running, a list deleted, a home folder missing, a full purse.</summary>
public class DataFolderTests
{
    static ProcessStartInfo Game(string workingDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDir };
        psi.ArgumentList.Add(GameProcess.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// Both streams are read while the game runs: a full pipe would block the game until the time
    /// limit. After two minutes the game and its children are killed and the test fails.
    /// </summary>
    static (int code, string stdout, string stderr) Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not quit"); }
        return (p.ExitCode, so.Result, se.Result);
    }

    /// <summary>
    /// Saved values are JSON strings, numbers and booleans included, so the tests compare "680" and
    /// not 680.
    /// </summary>
    static Dictionary<string, string> Bucket(string data, string name) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(Path.Combine(data, name)))!;

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_and_the_lock_goes_with_a_killed_first()
    {
        var data = GameProcess.TempDir();
        // No frame or level limit is given, as this copy has to outlive the second one's attempt;
        // the finally block ends it.
        using var first = Process.Start(Game(data, "--headless", "--autoplay", "--data-dir", data))!;
        try
        {
            // Nothing looks at these texts, but reading them keeps the pipes from filling up and
            // blocking the first copy.
            var output = first.StandardOutput.ReadToEndAsync();
            var err = first.StandardError.ReadToEndAsync();
            // Up and saving: its first start writes the settings (and lists them) once it holds the folder.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(Path.Combine(data, "bucketsList")) && !first.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(50);
            Assert.True(File.Exists(Path.Combine(data, "bucketsList")), "the first copy did not start saving");
            var logBefore = File.ReadAllText(Path.Combine(data, "slingtown.log"));

            var (code, stdout, stderr) = Run(Game(data, "--headless", "--frames", "30", "--data-dir", data));

            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            var refused = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("another copy of Slingtown is already running on the data folder " + data, refused);
            Assert.False(first.HasExited, "the first copy plays on");
            Assert.StartsWith(logBefore, File.ReadAllText(Path.Combine(data, "slingtown.log"))); // the second never opened the log
        }
        finally
        {
            first.Kill();
            // Kill can return before the process is gone; without this wait the next start could
            // still find the lock held.
            first.WaitForExit();
        }

        // A kill takes the lock with it: the next start plays on the first's progress.
        var again = Run(Game(data, "--headless", "--frames", "30", "--data-dir", data));
        Assert.True(again.code == 0, again.stderr);
        Assert.Contains("Quit after 30 frames", again.stdout);
    }

    [Fact]
    public void A_deleted_bucket_list_loses_no_progress()
    {
        var data = GameProcess.TempDir();
        // Two buckets are planted without the bucketsList that names them, as if only the list had
        // been deleted.
        File.WriteAllText(Path.Combine(data, "default"), """{"CurrentLevelIndex":"1","Cash":"680","SlingUpgradeLevel":"2","SlingUpgradePriceLevel":"2"}""");
        File.WriteAllText(Path.Combine(data, "Settings"), """{"MusicEnabled":"false","SfxEnabled":"true"}""");

        var (code, stdout, stderr) = Run(Game(data, "--headless", "--frames", "150", "--data-dir", data));

        Assert.True(code == 0, stderr);
        Assert.Single((stdout + stderr).Split('\n'), l => l.StartsWith("[error] Storage:") && l.Contains("bucketsList is missing"));
        var progress = Bucket(data, "default");
        Assert.Equal(("1", "680", "2"), (progress["CurrentLevelIndex"], progress["Cash"], progress["SlingUpgradeLevel"]));
        Assert.Equal("false", Bucket(data, "Settings")["MusicEnabled"]);
        // The rebuilt list has to name both buckets, in exactly this order.
        Assert.Equal(["Settings", "default"], JsonSerializer.Deserialize<string[]>(File.ReadAllBytes(Path.Combine(data, "bucketsList")))!);
    }

    [Fact]
    public void A_full_purse_stays_full_after_a_town()
    {
        var data = GameProcess.TempDir();
        File.WriteAllText(Path.Combine(data, "bucketsList"), """["default"]""");
        // The purse starts at int.MaxValue, where one more coin in a plain int addition would wrap
        // to -2147483648 and fall out of the range below.
        File.WriteAllText(Path.Combine(data, "default"), """{"CurrentLevelIndex":"0","Cash":"2147483647"}""");

        var (code, stdout, stderr) = Run(Game(data, "--headless", "--autoplay", "--levels", "1", "--data-dir", data));

        Assert.True(code == 0, stderr + stdout[^Math.Min(2000, stdout.Length)..]);
        // The bot may buy upgrades with it afterwards; coins collected never wrap it round.
        var cash = int.Parse(Bucket(data, "default")["Cash"]);
        // The lower bound leaves 147,483,647 for the bot to spend on upgrades.
        Assert.InRange(cash, 2_000_000_000, int.MaxValue);
    }

    [Fact]
    public void A_home_that_names_a_missing_folder_gets_the_data_folder_made_under_it()
    {
        var dir = GameProcess.TempDir();
        var cwd = Directory.CreateDirectory(Path.Combine(dir, "started-here")).FullName;
        var home = Path.Combine(dir, "missing", "home");
        var psi = Game(cwd, "--headless", "--frames", "30");
        psi.Environment["HOME"] = home;
        // The child inherits the test's environment, and by the XDG convention XDG_DATA_HOME would
        // win over HOME, so it is removed to let HOME decide.
        psi.Environment.Remove("XDG_DATA_HOME");

        var (code, stdout, stderr) = Run(psi);

        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("[error]", stdout + stderr); // a first start, quietly
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "slingtown", "bucketsList")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
    }

    [Theory]
    [InlineData("relative/home", "not a whole path")]
    [InlineData("FILE/home", "cannot create the data folder")]
    public void A_home_that_cannot_hold_the_data_folder_is_refused_in_one_line(string home, string problem)
    {
        var dir = GameProcess.TempDir();
        var cwd = Directory.CreateDirectory(Path.Combine(dir, "started-here")).FullName;
        File.WriteAllText(Path.Combine(dir, "FILE"), "a file, not a folder");
        var psi = Game(cwd, "--headless", "--frames", "30");
        // Only the second row holds FILE: it becomes a path through an ordinary file, under which
        // no folder can be made. The first row stays relative.
        psi.Environment["HOME"] = home.Replace("FILE", Path.Combine(dir, "FILE"));
        psi.Environment.Remove("XDG_DATA_HOME");

        var (code, stdout, stderr) = Run(psi);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(problem, Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // An empty working folder shows that the relative home was not resolved against it and
        // filled.
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
    }
}
