/*
 * Runs the shell scripts with a PATH on which no dotnet can be found and checks that they stop
 * with one line on standard error and nothing on standard output.
 */
using System.Diagnostics;

namespace Slingtown.EndToEnd.Tests;

public class ScriptTests
{
    [SkippableTheory]
    [InlineData("scripts/play.sh")]
    [InlineData("scripts/test.sh")]
    public void Without_the_dotnet_sdk_the_scripts_say_what_to_install_in_one_line(string script)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/bin/bash"), "the scripts are bash scripts");
        // A PATH with only what the scripts use before the check.
        var bin = GameProcess.TempDir();
        // The tools are linked from /usr/bin or, failing that, from /bin, as systems differ in
        // where they keep them.
        foreach (var tool in new[] { "bash", "dirname" })
            File.CreateSymbolicLink(Path.Combine(bin, tool), File.Exists("/usr/bin/" + tool) ? "/usr/bin/" + tool : "/bin/" + tool);
        var psi = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Repo.Root };
        psi.ArgumentList.Add(script);
        psi.Environment["PATH"] = bin;
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end.
        // Reading them one after the other could hang once the unread pipe is full.
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        Assert.NotEqual(0, p.ExitCode);
        var line = Assert.Single(err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("The .NET 10 SDK is missing", line);
        Assert.Contains("https://dotnet.microsoft.com/download/dotnet/10.0", line);
        Assert.Equal("", stdout);
    }
}
