/*
 * Checks that progression events end up as one JSON object per line in a file of the given folder,
 * and that a failed write costs that event and an error line but no exception. The tests work in
 * scratch folders and read the file back after calling ProgressionEvent. The later ones first
 * arrange trouble: a folder in the file's place, a full disk, a half-written line or a symbolic
 * link.
 */
using System.Text.Json;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Toolkit.Tests;

public class AnalyticsTests
{
    [Fact]
    public void Progression_events_append_one_json_line_each_with_a_log_line()
    {
        var dir = Scratch.NewPath();
        using var log = Log.Capture();
        var analytics = new Analytics(dir);
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level000", 0);
        // The quotes and the line break must be escaped in the JSON; a raw line break would split
        // the event and make the line count below 3.
        analytics.ProgressionEvent(ProgressionStatus.Complete, "Odd \"name\"\n", 7);

        var lines = File.ReadAllLines(analytics.FilePath);
        Assert.Equal(2, lines.Length);
        var second = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal("Complete", second.GetProperty("status").GetString());
        Assert.Equal("Odd \"name\"\n", second.GetProperty("name").GetString());
        Assert.Equal(7, second.GetProperty("score").GetInt32());
        Assert.Equal("Analytics progression event: Start Level000 score 0", log.Infos.First(l => l.StartsWith("Analytics")));
        // 0xEF is the first byte of the UTF-8 byte-order mark, which would stand in front of the
        // first line's JSON.
        Assert.NotEqual(0xEF, File.ReadAllBytes(analytics.FilePath)[0]); // no byte-order mark
    }

    [Fact]
    public void An_unwritable_file_loses_the_event_with_an_error_line_and_never_throws()
    {
        var dir = Scratch.NewPath();
        Directory.CreateDirectory(Path.Combine(dir, Analytics.FileName)); // a folder where the file should be
        using var log = Log.Capture();
        // An exception escaping from here would fail the test by itself, so the error line is what
        // is left to check.
        new Analytics(dir).ProgressionEvent(ProgressionStatus.Start, "Level001", 0);
        Assert.Contains(log.Errors, e => e.StartsWith("Analytics: cannot write "));
    }

    [Fact]
    public void A_failed_append_leaves_whole_lines_only_and_the_next_event_starts_a_line_of_its_own()
    {
        var dir = Scratch.NewPath();
        var full = false;
        // The lambda reads the local when a stream is opened, so changing it affects the streams
        // opened afterwards. The test relies on a new stream being opened for an event.
        var analytics = new Analytics(dir, p => new FailingStream(SafeFiles.OpenWriteStream(p, append: true, readToo: true)) { Full = full });
        using var log = Log.Capture();
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level000", 0);
        full = true;
        analytics.ProgressionEvent(ProgressionStatus.Complete, "Level000", 10);
        full = false;
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level001", 10);

        var lines = File.ReadAllLines(analytics.FilePath);
        // Three events went in and the middle one failed: its Complete is missing as a whole, and
        // the third starts on a clean line.
        Assert.Equal(new[] { "Start", "Start" }, lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("status").GetString()));
        Assert.EndsWith("\n", File.ReadAllText(analytics.FilePath));
        Assert.Contains(log.Errors, e => e.StartsWith("Analytics: cannot write ") && e.EndsWith("No space left on device"));
    }

    [Fact]
    public void A_line_cut_short_by_a_crash_is_dropped_before_the_next_event()
    {
        var dir = Scratch.NewDir();
        var analytics = new Analytics(dir);
        // The fixed time gives a known text, so the test can check later that this line is kept
        // unchanged.
        var first = Analytics.Line(ProgressionStatus.Start, "Level000", 0, DateTime.UnixEpoch);
        // One whole line, then a fragment without a line end. Appending straight after it would
        // join the next event to the fragment and leave a line that does not parse.
        File.WriteAllText(analytics.FilePath, first + "\n{\"event\":\"progr");
        analytics.ProgressionEvent(ProgressionStatus.Complete, "Level000", 5);
        var lines = File.ReadAllLines(analytics.FilePath);
        Assert.Equal(2, lines.Length);
        Assert.Equal(first, lines[0]);
        Assert.Equal(5, JsonDocument.Parse(lines[1]).RootElement.GetProperty("score").GetInt32());
    }

    [Fact]
    public void A_link_planted_as_the_file_gets_no_event_and_its_target_is_untouched()
    {
        var dir = Scratch.NewDir();
        var outside = Path.Combine(Scratch.NewDir(), "passwd");
        File.WriteAllText(outside, "root:x:0:0\n");
        File.CreateSymbolicLink(Path.Combine(dir, Analytics.FileName), outside);
        using var log = Log.Capture();
        new Analytics(dir).ProgressionEvent(ProgressionStatus.Start, "Level000", 0);
        // Following the link would have appended the event to the file outside the folder; its
        // unchanged text shows that the write stopped at the link.
        Assert.Equal("root:x:0:0\n", File.ReadAllText(outside));
        Assert.Contains(log.Errors, e => e.StartsWith("Analytics: cannot write ") && e.Contains("is a link"));
    }
}
