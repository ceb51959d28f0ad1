/*
 * Runs FileLogSink against real files in scratch directories to pin down rotation at start and at
 * the size cap, the handling of planted links, and recovery from a full disk. The clock, the
 * stream opener and the notice writer are passed in where a test has to control them. The last
 * test goes through Log instead, with a sink that throws on each write.
 */
namespace Slingtown.EngineTests;

public class FileLogSinkTests
{
    static LogLine Info(string text) => new(LogLevel.Info, text);

    /// <summary>
    /// Drops everything up to and including the second space of each line, so only the logged text
    /// is compared and not the two fields in front of it.
    /// </summary>
    static string[] Texts(string path) => File.ReadAllLines(path).Select(l => l[(l.IndexOf(' ', l.IndexOf(' ') + 1) + 1)..]).ToArray();

    [Fact]
    public void Each_start_keeps_the_earlier_runs_logs_up_to_the_kept_count()
    {
        var path = Path.Combine(Scratch.NewDir(), "slingtown.log");
        // Each sink is disposed before the next opens the same path, so every pass stands for a
        // separate run.
        for (int run = 1; run <= 7; run++)
            using (var sink = new FileLogSink(path)) sink.Write(Info("run " + run));

        Assert.Equal(new[] { "run 7" }, Texts(path));
        // Keep counts the live file too, so the highest number in use is Keep - 1. Slot i holds
        // run 7 - i: slot 1 has run 6.
        for (int i = 1; i < FileLogSink.Keep; i++) Assert.Equal(new[] { "run " + (7 - i) }, Texts(FileLogSink.RotatedPath(path, i)));
        Assert.Equal("slingtown.1.log", Path.GetFileName(FileLogSink.RotatedPath(path, 1)));
        Assert.False(File.Exists(FileLogSink.RotatedPath(path, FileLogSink.Keep)));
    }

    [Fact]
    public void A_long_run_moves_along_past_the_size_cap_so_the_logs_stay_bounded()
    {
        var path = Path.Combine(Scratch.NewDir(), "slingtown.log");
        // Each text is 48 characters, so 200 lines come to at least 9,600 bytes. That is far more
        // than three files of 1,000 bytes can hold, so old lines have to be dropped.
        using (var sink = new FileLogSink(path, p => SafeFiles.OpenWriteStream(p, append: true), () => DateTime.UtcNow, TextWriter.Null, maxBytes: 1000, keep: 3))
            for (int i = 0; i < 200; i++) sink.Write(Info("line " + i.ToString("000") + new string('.', 40)));

        var files = Directory.GetFiles(Path.GetDirectoryName(path)!);
        Assert.Equal(3, files.Length);
        // The extra 100 bytes leave room for a line that crosses the cap.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 1000 + 100));
        Assert.StartsWith("line 199", Texts(path)[^1]);
    }

    [Fact]
    public void A_link_planted_as_the_log_is_moved_aside_and_its_target_left_untouched()
    {
        var dir = Scratch.NewDir();
        var outside = Path.Combine(Scratch.NewDir(), "passwd");
        File.WriteAllText(outside, "root:x:0:0\n");
        var path = Path.Combine(dir, "slingtown.log");
        File.CreateSymbolicLink(path, outside);
        // Every name the log moves along to is a planted link too.
        for (int i = 1; i < FileLogSink.Keep; i++) File.CreateSymbolicLink(FileLogSink.RotatedPath(path, i), outside);

        using (var sink = new FileLogSink(path)) sink.Write(Info("hello"));

        Assert.Equal("root:x:0:0\n", File.ReadAllText(outside));
        // A null LinkTarget shows that the path is now an ordinary file, not a link that happens
        // to read back correctly.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(new[] { "hello" }, Texts(path));
    }

    [Fact]
    public void A_full_disk_never_throws_gives_one_notice_keeps_whole_lines_and_writes_again_later()
    {
        var path = Path.Combine(Scratch.NewDir(), "slingtown.log");
        var now = new DateTime(2027, 1, 3, 4, 0, 0, DateTimeKind.Utc);
        var notices = new StringWriter();
        FailingStream? disk = null;
        // The opener stores its stream in disk so the test can fill it later, and the clock reads
        // the local now, so changing that variable moves the sink's time.
        using var sink = new FileLogSink(path, p => disk = new FailingStream(SafeFiles.OpenWriteStream(p, append: true)), () => now, notices, FileLogSink.MaxBytes, 3);
        sink.Write(Info("one"));
        disk!.Full = true;
        sink.Write(Info("two"));
        sink.Write(Info("three"));
        now += TimeSpan.FromSeconds(30);
        sink.Write(Info("four")); // tried again: still full
        // Only "two" and "four" reached the disk. "three" came with the clock unmoved since the
        // failure, so it was dropped without a try.
        Assert.Equal(2, disk.Failures);
        Assert.Equal(new[] { "one" }, Texts(path)); // the half-written lines were cut off
        var notice = Assert.Single(notices.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("No space left on device", notice);
        Assert.Contains(path, notice);

        disk.Full = false;
        sink.Write(Info("five")); // too soon after the last try
        now += FileLogSink.RetryAfter;
        sink.Write(Info("six"));
        // The 4 lost lines are "two", "three", "four" and "five". Their count is written ahead of
        // the first line that succeeds.
        Assert.Equal(new[] { "one", "4 log lines were not written to this file (No space left on device); the console had them.", "six" }, Texts(path));
        Assert.Single(notices.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_sink_that_throws_does_not_reach_the_code_that_logged()
    {
        var bad = new ThrowingSink();
        // The sink is registered with the shared Log, so the finally block must take it out even
        // when an assertion fails.
        Log.AddSink(bad);
        try
        {
            using var capture = Log.Capture();
            Log.Error("still here");
            Assert.Contains("still here", capture.Errors);
        }
        finally { Log.RemoveSink(bad); }
    }

    sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLine line) => throw new IOException("Input/output error");
    }
}
