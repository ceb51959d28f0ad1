/*
 * Writes progression events to a file in a fresh temporary folder and reads them back as JSON
 * lines, then checks that a failed write is only logged.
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
        var dir = Path.Combine(Path.GetTempPath(), "slingtown-tests", Guid.NewGuid().ToString("N"));
        using var log = Log.Capture();
        var analytics = new Analytics(dir);
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level000", 0);
        // The name holds quotes and a line break, so it must be escaped: a raw line break would
        // make three lines of the two events.
        analytics.ProgressionEvent(ProgressionStatus.Complete, "Odd \"name\"\n", 7);

        var lines = File.ReadAllLines(analytics.FilePath);
        Assert.Equal(2, lines.Length);
        var second = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal("Complete", second.GetProperty("status").GetString());
        Assert.Equal("Odd \"name\"\n", second.GetProperty("name").GetString());
        Assert.Equal(7, second.GetProperty("score").GetInt32());
        Assert.Equal("Analytics progression event: Start Level000 score 0", log.Infos.First(l => l.StartsWith("Analytics")));
        Assert.NotEqual(0xEF, File.ReadAllBytes(analytics.FilePath)[0]); // no byte-order mark
    }

    [Fact]
    public void An_unwritable_file_loses_the_event_with_an_error_line_and_never_throws()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slingtown-tests", Guid.NewGuid().ToString("N"));
        // A directory at the file's path makes opening it for writing fail, without relying on
        // permissions. The error must end in the log, since an exception would fail the test.
        Directory.CreateDirectory(Path.Combine(dir, Analytics.FileName)); // a folder where the file should be
        using var log = Log.Capture();
        new Analytics(dir).ProgressionEvent(ProgressionStatus.Start, "Level001", 0);
        Assert.Contains(log.Errors, e => e.StartsWith("Analytics: cannot write "));
    }
}
