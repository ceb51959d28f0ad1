/*
 * Checks how the window's size and fullscreen flag survive a save and a load, and what Load does
 * with a missing, out-of-range, broken or unreadable file. Usable content comes back as settings;
 * anything else comes back as null, which callers take as the default window. The file tests work
 * in new scratch folders, so they share no files. Two further tests cover the names given to
 * screenshots and the frame on which a tapped key counts as pressed.
 */
namespace Slingtown.EngineTests;

[Collection(WindowCollection.Name)]
public class WindowSettingsTests
{
    [Fact]
    public void The_window_is_remembered_and_a_missing_file_means_the_default_window()
    {
        // The "sub" folder does not exist yet, so Save has to create it, and Load has to return
        // null rather than throw when even the folder is missing.
        var path = Path.Combine(Scratch.NewDir(), "sub", WindowSettings.FileName);
        Assert.Null(WindowSettings.Load(path));
        new WindowSettings { Width = 1600, Height = 900, Fullscreen = true }.Save(path);
        var back = WindowSettings.Load(path)!;
        Assert.Equal((1600, 900, true), (back.Width, back.Height, back.Fullscreen));
        // Save goes by way of a ".tmp" file beside the target, which must be gone once it returns.
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// A width of 10 rises to 640 and a height of 99999 drops to 16384, while sizes absent from the
    /// file become 1280 by 720.
    /// </summary>
    [Theory]
    [InlineData("{\"width\": 10, \"height\": 99999, \"fullscreen\": false}", 640, 16384)]
    [InlineData("{\"fullscreen\": true}", 1280, 720)]
    public void Sizes_out_of_range_are_brought_into_range(string json, int w, int h)
    {
        var path = Path.Combine(Scratch.NewDir(), WindowSettings.FileName);
        File.WriteAllText(path, json);
        var s = WindowSettings.Load(path)!;
        Assert.Equal((w, h), (s.Width, s.Height));
    }

    /// <summary>
    /// Three ways to fail: text that does not parse, JSON that parses to null, and a value of the
    /// wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("{\"width\": \"wide\"}")]
    public void A_broken_file_is_reported_gives_the_default_window_and_is_left_alone(string json)
    {
        using var log = Log.Capture();
        var path = Path.Combine(Scratch.NewDir(), WindowSettings.FileName);
        File.WriteAllText(path, json);
        Assert.Null(WindowSettings.Load(path));
        Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains("using the default window"));
        Assert.Equal(json, File.ReadAllText(path));
    }

    [SkippableTheory]
    [InlineData("fifo", "is a named pipe (FIFO), not a regular file")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("link to zero", "is a character device, not a regular file")]
    public void A_pipe_folder_or_device_in_place_of_the_file_is_reported_at_once_and_gives_the_default_window(string kind, string problem)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and devices as Linux has them");
        using var log = Log.Capture();
        var path = Path.Combine(Scratch.NewDir(), WindowSettings.FileName);
        if (kind == "fifo") SafeFilesReadTests.MakeFifo(path);
        else if (kind == "folder") Directory.CreateDirectory(path);
        else File.CreateSymbolicLink(path, "/dev/zero");
        // Opening a pipe without a writer can block and /dev/zero never ends, so the load runs on
        // a task and a hang fails after 10 seconds instead of stalling the run.
        var load = Task.Run(() => WindowSettings.Load(path));
        Assert.True(load.Wait(TimeSpan.FromSeconds(10)), "still reading after 10 s");
        Assert.Null(load.Result);
        Assert.Contains(log.Errors, e => e.Contains(path + " " + problem) && e.Contains("using the default window"));
    }

    [Fact]
    public void Shots_go_to_the_pictures_folder_under_a_new_name_each_time()
    {
        var dir = Scratch.NewDir();
        var now = new DateTime(2026, 12, 24, 7, 5, 9);
        var first = ScreenCapture.NextPicturePath(dir, now);
        Assert.Equal(Path.Combine(dir, "Slingtown 2026-12-24 07-05-09.png"), first);
        // An empty file is enough to take the name, so the same second yields "(2)".
        File.WriteAllText(first, "");
        Assert.Equal(Path.Combine(dir, "Slingtown 2026-12-24 07-05-09 (2).png"), ScreenCapture.NextPicturePath(dir, now));

        // The variable belongs to the whole process, so the finally block restores it for later
        // tests.
        var saved = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        try
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", dir);
            Assert.Equal(dir, ScreenCapture.PicturesFolder());
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", "relative/pics"); // not a usable folder: the home one
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures"), ScreenCapture.PicturesFolder());
        }
        finally { Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", saved); }
    }

    [Fact]
    public void A_tapped_key_is_pressed_for_exactly_one_frame()
    {
        using var h = new TestHost();
        // A tap waits for the next step: it is not yet pressed here, pressed after one step and
        // released after two.
        Keyboard.Tap(Key.Escape);
        Assert.False(Keyboard.Pressed(Key.Escape));
        h.Step();
        Assert.True(Keyboard.Pressed(Key.Escape));
        Assert.False(Keyboard.Pressed(Key.F12));
        h.Step();
        Assert.False(Keyboard.Pressed(Key.Escape));
    }

    [Fact]
    public void Links_planted_as_the_file_or_its_temporary_file_are_replaced_and_their_targets_untouched()
    {
        var dir = Scratch.NewDir();
        var outside = Path.Combine(Scratch.NewDir(), "passwd");
        File.WriteAllText(outside, "root:x:0:0\n");
        var path = Path.Combine(dir, WindowSettings.FileName);
        File.CreateSymbolicLink(path, outside);
        File.CreateSymbolicLink(path + ".tmp", outside);
        new WindowSettings { Width = 1600, Height = 900 }.Save(path);
        Assert.Equal("root:x:0:0\n", File.ReadAllText(outside));
        // A null LinkTarget shows that the link itself was replaced by a regular file, not written
        // through.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(1600, WindowSettings.Load(path)!.Width);
    }
}
