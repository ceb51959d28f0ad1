/*
 * Reads the text of FrameProfiler's report to check that time and allocations are charged to the
 * right phase, tag and callback. SlowUpdate supplies known costs: a sleep in its frame update or
 * sequence, and an array in its after-frame update. A test attaches a profiler to the host, sets
 * Tag before stepping the frames it should label, then picks rows out of the report.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Slingtown.Engine;

namespace Slingtown.EngineTests;

public sealed class SlowUpdate : Component
{
    public int sleepMs = 3;
    public int allocateBytes;
    public byte[]? kept;
    protected internal override void OnFrame() => Thread.Sleep(sleepMs);
    /// <summary>
    /// Allocates in a different callback from the one that sleeps, so the report has to attribute
    /// time and memory separately.
    /// </summary>
    protected internal override void OnAfterFrame() { if (allocateBytes > 0) kept = new byte[allocateBytes]; }

    public System.Collections.IEnumerator Sleepy()
    {
        while (true) { Thread.Sleep(sleepMs); yield return null; }
    }
}

public class FrameProfilerTests
{
    /// <summary>
    /// Returns one number from a report row, counting columns from 0 after the label. The label
    /// fills the first 16 characters and is cut off by position, because names such as "frame
    /// updates" contain spaces themselves. A missing row throws.
    /// </summary>
    static double Column(string report, string row, int column)
    {
        var line = report.Split('\n').First(l => l.StartsWith(row + " ", StringComparison.Ordinal));
        var cells = line[16..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return double.Parse(cells[column], CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_headless_run_puts_each_phase_in_its_row_counts_allocations_and_reports_frame_p99_by_moment()
    {
        using var t = new TestHost();
        var prof = t.Runtime.Profiler = new FrameProfiler(capacity: 4); // small, so it has to grow
        var slow = new SceneObject("slow").AddComponent<SlowUpdate>();
        slow.allocateBytes = 10_000;
        prof.Tag = "slow";
        t.Step(12);
        slow.sleepMs = 0; slow.allocateBytes = 0;
        prof.Tag = "quick";
        t.Step(8);

        var report = prof.Report();
        Assert.Equal(20, prof.Frames);
        // The limit is a little under the 3 ms sleep, to allow for timer inaccuracy. The physics
        // check below uses the same limit to show that the sleep was not charged there.
        Assert.True(Column(report, "frame updates", 3) >= 2.5, report); // max of the frame updates: the sleeps
        Assert.True(Column(report, "physics steps", 0) < 2.5, report);
        Assert.Equal(0, Column(report, "render", 3)); // no renderer headless
        // In multiline mode $ matches only before \n, so the optional \r is needed for reports
        // with Windows line ends.
        var p99 = Regex.Match(report, @"^frame p99 (\d+\.\d\d) ms\r?$", RegexOptions.Multiline);
        Assert.True(p99.Success, report);
        Assert.True(double.Parse(p99.Groups[1].Value, CultureInfo.InvariantCulture) >= 2.5, report);
        Assert.Contains("GC collections: gen0 ", report);
        // Rows by tag are indented, hence the TrimStart. The cell after the tag is its frame
        // count: 12 slow and 8 quick frames.
        var slowRow = report.Split('\n').First(l => l.TrimStart().StartsWith("slow ", StringComparison.Ordinal));
        var quickRow = report.Split('\n').First(l => l.TrimStart().StartsWith("quick ", StringComparison.Ordinal));
        Assert.Equal("12", slowRow.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        Assert.Equal("8", quickRow.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        Assert.EndsWith("  0 B / 0 B", quickRow.TrimEnd());
        // 10,000 / 1024 is about 9.8 KB before the array's own overhead, so either 9 or 10 is
        // accepted.
        Assert.Matches(@"slow +SlowUpdate\.OnAfterFrame (9|10)\.\d KB", report); // the 10,000-byte array each slow frame makes, and who made it
    }

    [Fact]
    public void The_sequence_phase_is_split_by_the_iterator_each_sequence_resumes()
    {
        using var t = new TestHost();
        var prof = t.Runtime.Profiler = new FrameProfiler();
        var slow = new SceneObject("slow").AddComponent<SlowUpdate>();
        slow.sleepMs = 0;
        t.Step();
        slow.sleepMs = 3;
        // OnFrame sleeps 3 ms as well, so the check below reads the Sleepy entry and not a frame
        // total.
        slow.StartSequence(slow.Sleepy());
        prof.Tag = "sleepy";
        t.Step(5);

        var report = prof.Report();
        // The same tag can start a row in more than one table, so the search begins after this
        // table's heading.
        var row = report.Split('\n').SkipWhile(l => !l.StartsWith("sequences by kind", StringComparison.Ordinal)).Skip(1)
            .First(l => l.TrimStart().StartsWith("sleepy ", StringComparison.Ordinal));
        var ms = Regex.Match(row, @"SlowUpdate\.Sleepy (\d+\.\d\d)");
        Assert.True(ms.Success, report);
        Assert.True(double.Parse(ms.Groups[1].Value, CultureInfo.InvariantCulture) >= 2.5, report); // each frame's step sleeps 3 ms
    }
}
