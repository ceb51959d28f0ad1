/*
 * Tests that SafeFiles writes only to plain files: a link, FIFO or folder at the destination must
 * lead to an error or, for a link under replacement, be swapped for a real file, and a link's
 * target must stay untouched. WriteBy maps the names in Ways to three ways of writing, so that one
 * theory can cover them all.
 */
using System.Diagnostics;
using System.Text;

namespace Slingtown.EngineTests;

public class SafeFilesWriteTests
{
    public static TheoryData<string> Ways => new() { "truncate", "append", "replace" };

    static void WriteBy(string way, string path, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        switch (way)
        {
            case "truncate": using (var s = SafeFiles.OpenWriteStream(path)) s.Write(bytes); break;
            case "append": using (var s = SafeFiles.OpenWriteStream(path, append: true)) s.Write(bytes); break;
            // Names other than the two above end up here, so a new entry in Ways needs a case of
            // its own or it will quietly test ReplaceWhole.
            default: SafeFiles.ReplaceWhole(path, bytes); break;
        }
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_plain_file_is_made_and_written(string way)
    {
        // The folder sub does not exist yet, so the writer has to create it. The second write
        // tells the ways apart: append keeps both lines, the others only the last.
        var path = Path.Combine(Scratch.NewDir(), "sub", "file.txt");
        WriteBy(way, path, "one\n");
        WriteBy(way, path, "two\n");
        Assert.Equal(way == "append" ? "one\ntwo\n" : "two\n", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_link_planted_where_the_file_goes_is_never_written_through(string way)
    {
        var dir = Scratch.NewDir();
        var outside = Path.Combine(Scratch.NewDir(), "passwd");
        File.WriteAllText(outside, "root:x:0:0\n");
        var path = Path.Combine(dir, "slingtown.log");
        File.CreateSymbolicLink(path, outside);
        if (way == "replace")
        {
            // The file is replaced: the link goes, its target stays as it was.
            WriteBy(way, path, "mine\n");
            Assert.Null(new FileInfo(path).LinkTarget);
            Assert.Equal("mine\n", File.ReadAllText(path));
        }
        else
        {
            var e = Assert.Throws<IOException>(() => WriteBy(way, path, "mine\n"));
            Assert.Contains(path, e.Message);
            Assert.Contains("link", e.Message);
        }
        Assert.Equal("root:x:0:0\n", File.ReadAllText(outside));
    }

    [Fact]
    public void A_link_planted_as_the_temporary_file_of_a_replacement_is_removed_not_followed()
    {
        var dir = Scratch.NewDir();
        var outside = Path.Combine(Scratch.NewDir(), "target");
        File.WriteAllText(outside, "keep");
        var path = Path.Combine(dir, "window.json");
        // The replacement's temporary file is the path plus .tmp, so a link at that name could
        // divert the write even though nothing stands at the final path.
        File.CreateSymbolicLink(path + ".tmp", outside);
        SafeFiles.ReplaceWhole(path, "{}"u8);
        Assert.Equal("{}", File.ReadAllText(path));
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_dangling_link_is_not_followed_to_make_its_target()
    {
        var dir = Scratch.NewDir();
        var target = Path.Combine(Scratch.NewDir(), "made-by-us");
        var path = Path.Combine(dir, "analytics.jsonl");
        // The target does not exist, so an open that followed the link would create it; the
        // File.Exists check below would show that.
        File.CreateSymbolicLink(path, target);
        Assert.Throws<IOException>(() => WriteBy("append", path, "x"));
        Assert.False(File.Exists(target));
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_folder_that_is_a_link_is_refused(string way)
    {
        var dir = Scratch.NewDir();
        var elsewhere = Scratch.NewDir();
        var linked = Path.Combine(dir, "replays");
        Directory.CreateSymbolicLink(linked, elsewhere);
        var e = Assert.Throws<IOException>(() => WriteBy(way, Path.Combine(linked, "a.slingreplay"), "x"));
        Assert.Contains("is a link, not a folder", e.Message);
        // An empty folder shows that nothing, not even a temporary file, was left on the far side
        // of the link.
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
    }

    [SkippableFact]
    public void A_fifo_where_the_file_goes_is_refused_at_once()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "FIFOs are made with mkfifo");
        var path = Path.Combine(Scratch.NewDir(), "slingtown.log");
        using (var mk = Process.Start("mkfifo", new[] { path })) mk.WaitForExit();
        var write = Task.Run(() => WriteBy("append", path, "x"));
        // Opening a FIFO for writing normally blocks until a reader appears, hence the time limit.
        // ContinueWith gives a task that ends normally even when the write fails, so Wait returns
        // true instead of throwing and the write's own exception can be examined next.
        Assert.True(write.ContinueWith(_ => { }).Wait(TimeSpan.FromSeconds(10)), "opening the FIFO waited for a reader");
        Assert.IsType<IOException>(write.Exception?.InnerException);
        Assert.Contains("not a regular file", write.Exception!.InnerException!.Message);
    }

    [Fact]
    public void A_folder_where_the_file_goes_is_refused_with_its_name()
    {
        var path = Path.Combine(Scratch.NewDir(), "analytics.jsonl");
        Directory.CreateDirectory(path);
        // ThrowsAny also accepts types derived from IOException, where Assert.Throws in the other
        // tests wants exactly that type.
        var e = Assert.ThrowsAny<IOException>(() => WriteBy("append", path, "x"));
        Assert.Contains(path, e.Message);
    }
}
