/*
 * Runs the game as a separate process against prepared folders, then judges it by its exit code,
 * its output and what is left on disk. The planted-link tests put a symbolic link where a file
 * will be written and check that the target keeps its exact text. The full-disk tests go through
 * OnTinyDisk, which runs a shell script on a small tmpfs, and must first ask TinyDiskAvailable so
 * that they skip where such a mount cannot be made. The last test is the exception: it calls the
 * launch checks directly in the test process.
 */
using System.Diagnostics;

namespace Slingtown.EndToEnd.Tests;

/// <summary>The files the game writes in its data folder when the folder is attacked: planted links, a full disk.</summary>
// Two of these open a window: one on a display of its own, one (in its own mount namespace) holding this process's display.
public class DataFolderWriteTests
{
    /// <summary>
    /// Both links share one target, so a single comparison at the end covers the log and the
    /// analytics file: a truncation or one appended line through either would change the text.
    /// </summary>
    [Fact]
    public void Links_planted_as_the_log_and_analytics_leave_their_targets_untouched()
    {
        var data = GameProcess.TempDir();
        var outside = Path.Combine(GameProcess.TempDir(), "passwd");
        File.WriteAllText(outside, "root:x:0:0:root:/root:/bin/bash\n");
        File.CreateSymbolicLink(Path.Combine(data, "slingtown.log"), outside);
        File.CreateSymbolicLink(Path.Combine(data, "analytics.jsonl"), outside);

        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "120", "--data-dir", data);

        Assert.True(code == 0, stderr + stdout);
        Assert.Equal("root:x:0:0:root:/root:/bin/bash\n", File.ReadAllText(outside));
        // The log starts afresh in a file of its own; the planted link was moved along with the old logs.
        Assert.Null(new FileInfo(Path.Combine(data, "slingtown.log")).LinkTarget);
        Assert.Contains("Quit after", stdout);
        Assert.Contains(File.ReadAllLines(Path.Combine(data, "slingtown.log")), l => l.Contains("Analytics progression event"));
        // Standard output and error are joined because the test does not depend on which of them
        // carries the warning.
        Assert.Contains("analytics.jsonl is a link", stdout + stderr);
    }

    /// <summary>Runs a shell script with a fresh tmpfs of <paramref name="kilobytes"/> as $1 (in a mount namespace of its own) and the game's dll as $2.</summary>
    internal static (int code, string output) OnTinyDisk(int kilobytes, string script)
    {
        // The folder is made outside the namespace, but the tmpfs mounted on it exists only
        // inside. Whatever the script wants checked there must be printed before it ends, since
        // the files go with the mount.
        var mount = GameProcess.TempDir();
        var psi = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With sh -c, the first argument after the script becomes $0, so the second "sh" is a
        // filler that makes the mount folder $1 and the dll $2. A refused mount exits with 99
        // before the script can run on the ordinary disk.
        foreach (var a in new[] { "-rm", "sh", "-c", $"mount -t tmpfs -o size={kilobytes}k tmpfs \"$1\" || exit 99\n" + script, "sh", mount, GameProcess.Dll })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. Waiting first could hang, with the child
        // blocked on a full pipe.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        // After three minutes the whole process tree is killed, because the game is a grandchild
        // under the shell and would outlive it.
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the game did not quit"); }
        return (p.ExitCode, so.Result + se.Result);
    }

    /// <summary>
    /// Tries the real thing with a script that does nothing. A refused namespace or mount gives a
    /// non-zero code, and a missing unshare command throws Win32Exception; both mean the calling
    /// test skips.
    /// </summary>
    internal static bool TinyDiskAvailable()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return OnTinyDisk(64, "true").code == 0; }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// The filler takes 60 blocks of 4 KB, 240 of the 256 KB. The script ends in an echo, so
    /// OnTinyDisk's own code says nothing about the game; its exit code, the log's last byte and
    /// the count of temporary files are read from the printed text.
    /// </summary>
    [SkippableFact]
    public void A_full_disk_never_ends_the_game_the_log_says_so_once_and_keeps_whole_lines()
    {
        Skip.IfNot(TinyDiskAvailable(), "needs unshare and a tmpfs mount in a user namespace");
        // 16 KB left: the log fills it within the first town, then every save and the replay fail too.
        var (code, output) = OnTinyDisk(256, """
            mkdir "$1/data" && dd if=/dev/zero of="$1/fill" bs=4k count=60 2>/dev/null
            dotnet "$2" --headless --autoplay --levels 1 --data-dir "$1/data"
            echo "exit=$?"
            echo "last byte: $(tail -c 1 "$1/data/slingtown.log" | od -An -tx1 | tr -d ' ')"
            echo "temporary files: $(find "$1/data" -name '*.tmp' | wc -l)"
            """);

        Assert.True(output.Contains("exit=0"), output[^Math.Min(3000, output.Length)..]);
        // Single fails on no match as well as on two, so the error must be reported, and not
        // repeated for each failed write.
        Assert.Single(output.Split('\n'), l => l.StartsWith("[error] Cannot write the log file", StringComparison.Ordinal));
        Assert.Contains("No space left on device", output);
        Assert.Contains("last byte: 0a", output); // a newline: no line cut short
        Assert.Contains("temporary files: 0", output);
    }

    /// <summary>
    /// An unhandled TERM, HUP or INT would end the process with a non-zero code, so exit 0 shows
    /// that the game caught the signal and shut down itself.
    /// </summary>
    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public void A_signal_just_after_a_win_quits_cleanly_and_keeps_the_replay_whole(string signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "sends POSIX signals");
        var data = GameProcess.TempDir();
        // The town's complete event comes as its final replay begins, and with it the replay's copy and write.
        var (code, output) = GameProcess.RunUntilThenSignal(signal, "Analytics progression event: Complete", TimeSpan.FromMilliseconds(200),
            "--headless", "--autoplay", "--data-dir", data);

        Assert.True(code == 0, $"exit {code}\n" + output[^Math.Min(3000, output.Length)..]);
        Assert.Contains($"SIG{signal} received: quitting.", output);
        Assert.Contains("Replay kept: ", output);
        var replays = Path.Combine(data, "replays");
        // Exactly one file may be in the folder, so a temporary file left beside the finished
        // replay fails here too.
        var kept = Assert.Single(Directory.GetFiles(replays));
        Assert.EndsWith(".slingreplay", kept);
        // Loading the file back proves its content whole; the name alone would not.
        Assert.True(ReplayLibrary.TryLoad(kept, out _, out var error), error);
    }

    [Fact]
    public void A_replay_write_cut_short_by_an_earlier_run_is_removed_at_the_next_start()
    {
        var data = GameProcess.TempDir();
        var replays = Directory.CreateDirectory(Path.Combine(data, "replays")).FullName;
        // The stale file carries the full .slingreplay.tmp ending, while notes.tmp shares only
        // .tmp. Together they pin down that the clean-up goes by more than the last extension.
        var stale = Path.Combine(replays, "Level01_2026-12-24_07-10-05.slingreplay.tmp");
        File.WriteAllBytes(stale, new byte[40_000]);
        var other = Path.Combine(replays, "notes.tmp"); // not ours: left alone
        File.WriteAllText(other, "x");

        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "30", "--data-dir", data);

        Assert.True(code == 0, stderr + stdout);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(other));
        Assert.Contains("Removed 1 unfinished replay file left by an earlier run.", stdout);
    }

    [SkippableFact]
    public void Exporting_frames_onto_a_full_disk_stops_at_the_first_frame_not_written_with_exit_1()
    {
        Skip.IfNot(Slingtown.Engine.Hosting.WindowHost.DisplayAvailable, "needs a display (run under xvfb-run)");
        Skip.IfNot(TinyDiskAvailable(), "needs unshare and a tmpfs mount in a user namespace");
        var data = GameProcess.TempDir();
        // A first run on the ordinary disk wins one town to produce the replay. Its data folder is
        // used again for the export, so only the frames compete for the tiny disk's space.
        var won = GameProcess.Run("--headless", "--autoplay", "--levels", "1", "--data-dir", data);
        Assert.True(won.code == 0, won.stderr);
        var replay = Directory.GetFiles(Path.Combine(data, "replays")).Single();

        // 200 KB holds a few small frames, far from the replay's hundreds. Its window is on this process's display.
        using var display = GameProcess.OnSharedDisplay();
        // C# fills in the braces, while $1, $2 and $? reach the shell unchanged.
        var (code, output) = OnTinyDisk(200, $"""
            dotnet "$2" --replay "{replay}" --export-frames "$1/frames" --window 320x200 --data-dir "{data}"
            echo "exit=$?"
            echo "frames: $(ls "$1/frames" | wc -l), empty: $(find "$1/frames" -size 0 | wc -l)"
            """);

        Assert.True(output.Contains("exit=1"), output[^Math.Min(3000, output.Length)..]);
        var stop = Assert.Single(output.Split('\n'), l => l.StartsWith("[error] Frame export stopped: ", StringComparison.Ordinal));
        Assert.Contains("No space left on device", stop);
        Assert.DoesNotContain("The replay is over", output);
        var counts = System.Text.RegularExpressions.Regex.Match(output, @"frames: (\d+), empty: (\d+)");
        // Without this, an export that wrote nothing would pass the check for empty files below.
        Assert.True(int.Parse(counts.Groups[1].Value) > 0, "no frame at all was written");
        Assert.Equal("0", counts.Groups[2].Value); // no empty or cut-off picture left behind
        // Ties the reported number to the files counted on disk: if ls finds 3, the error line
        // must contain "; 3 frames written to ".
        Assert.Contains($"; {counts.Groups[1].Value} frames written to ", stop);
    }

    [SkippableFact]
    public void A_screenshot_never_writes_through_a_link_planted_where_the_picture_goes()
    {
        Skip.IfNot(Slingtown.Engine.Hosting.WindowHost.DisplayAvailable, "needs a display (run under xvfb-run)");
        var data = GameProcess.TempDir();
        var outside = Path.Combine(GameProcess.TempDir(), "passwd");
        File.WriteAllText(outside, "root:x:0:0\n");
        var shot = Path.Combine(data, "shot.png");
        File.CreateSymbolicLink(shot, outside);

        var (code, stdout, stderr) = GameProcess.RunWindowed("--frames", "20", "--screenshot", shot, "--screenshot-frame", "10", "--window", "320x200", "--data-dir", data);

        // Unlike the planted log, which the game works around with exit 0, a refused screenshot
        // makes the run fail.
        Assert.Equal(1, code);
        Assert.Contains($"Could not write the screenshot {shot}: {shot} is a link", stdout + stderr);
        Assert.Equal("root:x:0:0\n", File.ReadAllText(outside));
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--tour")]
    public void The_start_up_write_check_never_writes_through_a_link_planted_under_its_name(string option)
    {
        var dir = GameProcess.TempDir();
        var outside = Path.Combine(GameProcess.TempDir(), "passwd");
        File.WriteAllText(outside, "root:x:0:0\n");
        // The check runs in this process, so its own id gives the name under which the link has to
        // wait.
        var probe = Path.Combine(dir, $".slingtown-write-check-{Environment.ProcessId}");
        File.CreateSymbolicLink(probe, outside);

        var problem = option == "--data-dir" ? LaunchChecks.DataDirectoryProblem(dir) : LaunchChecks.FolderProblem(option, dir);

        // Null means the folder is accepted: a link under the check's name must not make a usable
        // folder look unusable.
        Assert.Null(problem);
        Assert.Equal("root:x:0:0\n", File.ReadAllText(outside));
        // The link itself must be gone as well. LinkTarget is null only when nothing is there or
        // what is there is not a link.
        Assert.False(File.Exists(probe) || new FileInfo(probe).LinkTarget != null);
    }
}
