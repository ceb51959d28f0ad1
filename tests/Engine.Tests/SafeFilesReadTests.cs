/*
 * Tests how SafeFiles reads: ordinary files come back whole up to a cap in bytes, while pipes,
 * devices, folders and oversized files raise UnreadableFileException. Cases that could block go
 * through Attempt, which hands the exception back for checking. The cap itself is also tested on
 * EndlessStream, which has no end and no length.
 */
using System.Diagnostics;

namespace Slingtown.EngineTests;

public class SafeFilesReadTests
{
    static string Scratch()
    {
        var d = Path.Combine(Path.GetTempPath(), "slingtown-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Runs the mkfifo command, as .NET has no call that makes a named pipe; a nonzero exit code
    /// fails the test here rather than later in the read.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Runs the read on a worker with a time limit: a read that waits on a pipe fails the test instead of hanging the run.</summary>
    static Exception? Attempt(Func<object> read)
    {
        var t = Task.Run(read);
        // Wait throws an AggregateException when the read failed, swallowed here so that the inner
        // one can be returned; on a timeout it returns false and the assertion fails. A read that
        // succeeds gives null.
        try { Assert.True(t.Wait(TimeSpan.FromSeconds(10)), "the read is still waiting after 10 s"); }
        catch (AggregateException) { }
        return t.Exception?.InnerException;
    }

    [Fact]
    public void A_regular_file_is_read_whole_and_a_text_loses_its_byte_order_mark()
    {
        var dir = Scratch();
        var path = Path.Combine(dir, "a.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        // The cap is inclusive: five bytes pass a cap of 5, and below an empty file passes a cap
        // of 0.
        Assert.Equal(5, SafeFiles.ReadAllBytes(path, 5).Length);
        Assert.Equal("{}", SafeFiles.ReadAllText(path, 100));
        File.WriteAllBytes(path, []);
        Assert.Empty(SafeFiles.ReadAllBytes(path, 0));
        Assert.Throws<FileNotFoundException>(() => SafeFiles.ReadAllBytes(Path.Combine(dir, "none"), 100));
    }

    [SkippableTheory]
    [InlineData("fifo", "is a named pipe (FIFO), not a regular file")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("zero", "is a character device, not a regular file")]
    [InlineData("link to zero", "is a character device, not a regular file")]
    [InlineData("urandom", "is a character device, not a regular file")]
    [InlineData("big", "is 64 MB, more than such a file may hold (at most 1 MB)")]
    public void Anything_but_a_regular_file_of_bounded_size_is_refused_at_once_naming_the_file(string kind, string problem)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and devices as Linux has them");
        var dir = Scratch();
        var path = Path.Combine(dir, "default");
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            // The device cases replace the path, whereas the link case keeps it, so there the
            // expected message names the link and not its target.
            case "zero": path = "/dev/zero"; break;
            case "urandom": path = "/dev/urandom"; break;
            case "link to zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "big": using (var f = File.Create(path)) f.SetLength(64L << 20); break; // sparse: no disk taken
        }
        long allocated = 0;
        var e = Attempt(() =>
        {
            // The counter belongs to the current thread, so both readings are taken inside the
            // worker, and finally records the difference even when the read throws.
            var before = GC.GetAllocatedBytesForCurrentThread();
            try { return SafeFiles.ReadAllBytes(path, 1 << 20); }
            finally { allocated = GC.GetAllocatedBytesForCurrentThread() - before; }
        });
        var u = Assert.IsType<UnreadableFileException>(e);
        Assert.Equal(Path.GetFullPath(path) + " " + problem, u.Message);
        Assert.True(allocated < 1 << 20, $"{allocated} bytes taken: the refused file was read");
    }

    [Fact]
    public void A_stream_that_runs_on_past_the_cap_is_refused_after_the_cap()
    {
        using var endless = new EndlessStream();
        var e = Assert.Throws<UnreadableFileException>(() => SafeFiles.ReadCapped(endless, "/dev/zero", 4096));
        Assert.Contains("holds more than 4 KB", e.Message);
        // Served adds up the bytes asked for, so the limit is 8192 + 4096 = 12288: some reading
        // beyond the cap is allowed, an unbounded read is not.
        Assert.True(endless.Served <= 8192 + 4096, $"read {endless.Served} bytes for a cap of 4096");
    }

    sealed class EndlessStream : Stream
    {
        public long Served;
        /// <summary>
        /// Reports the buffer as completely filled without touching it, so a reader meets no end of
        /// file and has to stop by its own count.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) { Served += count; return count; }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Served; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
