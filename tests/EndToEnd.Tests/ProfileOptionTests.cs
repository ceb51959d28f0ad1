/*
 * Runs the game as a separate process through GameProcess and checks two command-line options by
 * exit code and printed text. One run plays a level with --profile and must print a row for each
 * phase; the other gives --msaa a value it does not take and must stop with code 2.
 */
namespace Slingtown.EndToEnd.Tests;

public class ProfileOptionTests
{
    [Fact]
    public void A_profiled_headless_level_prints_the_phase_table_and_the_frame_p99_line()
    {
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--autoplay", "--levels", "1", "--profile", "--data-dir", GameProcess.TempDir());
        Assert.True(code == 0, stdout + stderr);
        // A trailing '\r' would stand between "ms" and the end anchor of the regex below and spoil
        // the match.
        var lines = stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Single(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^frame p99 \d+\.\d\d ms$"));
        foreach (var row in new[] { "physics steps", "frame updates", "sequence steps", "after-frame", "render", "present", "frame " })
            Assert.Contains(lines, l => l.StartsWith(row, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("GC collections: gen0 ", StringComparison.Ordinal));
    }
}

public class MsaaOptionTests
{
    [Fact]
    public void An_unknown_multisampling_choice_is_refused_with_the_choices()
    {
        var (code, _, stderr) = GameProcess.Run("--headless", "--frames", "1", "--msaa", "8x", "--data-dir", GameProcess.TempDir());
        Assert.Equal(2, code);
        Assert.Contains("--msaa expects on, off or auto, got '8x'", stderr);
    }
}
