using System.Diagnostics;

namespace Slingtown.EndToEnd.Tests;

/// <summary>The files the game writes in its data folder when the folder is attacked: planted links, a full disk.</summary>
public class DataFolderWriteTests
{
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
        Assert.Contains("analytics.jsonl is a link", stdout + stderr);
    }

    /// <summary>Runs a shell script with a fresh tmpfs of <paramref name="kilobytes"/> as $1 (in a mount namespace of its own) and the game's dll as $2.</summary>
    internal static (int code, string output) OnTinyDisk(int kilobytes, string script)
    {
        var mount = GameProcess.TempDir();
        var psi = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-rm", "sh", "-c", $"mount -t tmpfs -o size={kilobytes}k tmpfs \"$1\" || exit 99\n" + script, "sh", mount, GameProcess.Dll })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the game did not quit"); }
        return (p.ExitCode, so.Result + se.Result);
    }

    internal static bool TinyDiskAvailable()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return OnTinyDisk(64, "true").code == 0; }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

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
        Assert.Single(output.Split('\n'), l => l.StartsWith("[error] Cannot write the log file", StringComparison.Ordinal));
        Assert.Contains("No space left on device", output);
        Assert.Contains("last byte: 0a", output); // a newline: no line cut short
        Assert.Contains("temporary files: 0", output);
    }
}
