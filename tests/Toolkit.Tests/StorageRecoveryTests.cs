/*
 * Checks how Storage copes with saved files that are damaged, missing, half-written or badly
 * named, and with a data folder that vanishes while it runs. Loading happens in the constructor,
 * so the tests about damaged files put the folder into its bad state first, then construct a
 * Storage and look at the error log, at the .unreadable copies and at the values that should have
 * survived. Several go on to write a value or to construct a second Storage over the same folder,
 * which shows whether the recovery left files that load again. The last test gets its
 * half-finished writes by killing a separate process.
 */
using System.Diagnostics;
using System.Text.Json;
using OrvaneToolkit.Tamberlin;

namespace Slingtown.Toolkit.Tests;

/// <summary>Saved files that are broken, left half-done by a crash, or named from bad text never lose the rest of the save.</summary>
public class StorageRecoveryTests
{
    /// <summary>
    /// Writes the files straight to disk, past Storage, so it must run before the constructor that
    /// is meant to read them. A fresh host has no data folder yet, hence the CreateDirectory, which
    /// does nothing on a second call. Files that are not named stay as they are.
    /// </summary>
    static void Files(ToolkitTestHost h, params (string name, string content)[] files)
    {
        Directory.CreateDirectory(h.DataDir);
        foreach (var (n, c) in files) File.WriteAllText(h.DataFile(n), c);
    }

    /// <summary>
    /// Four contents with nothing to rescue: JSON that is cut off, an array in place of an object,
    /// an object whose only member is a number and not a text, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"Cash\":\"1")]
    [InlineData("[\"Cash\"]")]
    [InlineData("{\"Cash\":1}")]
    [InlineData("")]
    public void An_unreadable_bucket_is_kept_aside_and_starts_empty(string broken)
    {
        using var h = new ToolkitTestHost();
        Files(h, ("bucketsList", """["default","Settings"]"""), ("default", broken), ("Settings", """{"SfxEnabled":"false"}"""));

        var s = new Storage(h.DataDir);

        var error = Assert.Single(h.Log.Errors);
        Assert.Contains(h.DataFile("default"), error);
        Assert.Equal(broken, File.ReadAllText(h.DataFile("default.unreadable")));
        Assert.Equal(0, s.GetValue(StorageIds.Cash, 0));
        Assert.False(s.GetValue(StorageIds.Settings_, "SfxEnabled", true));

        s.SetValue(StorageIds.Cash, 3);
        Assert.Equal("""{"Cash":"3"}""", File.ReadAllText(h.DataFile("default")));
        // The bucket stays listed although its content was set aside, so the write after it leaves
        // the list as it was.
        Assert.Equal("""["default","Settings"]""", File.ReadAllText(h.DataFile("bucketsList")));
    }

    /// <summary>
    /// Each row gives the saved file to replace, what takes its place, and the words the log must
    /// put in brackets after the path.
    /// </summary>
    [SkippableTheory]
    [InlineData("default", "fifo", "is a named pipe (FIFO), not a regular file")]
    [InlineData("default", "folder", "is a folder, not a file")]
    [InlineData("default", "link to zero", "is a character device, not a regular file")]
    [InlineData("default", "too big", "is 17 MB, more than such a file may hold (at most 16 MB)")]
    [InlineData("bucketsList", "fifo", "is a named pipe (FIFO), not a regular file")]
    [InlineData("bucketsList", "link to zero", "is a character device, not a regular file")]
    public void A_pipe_folder_device_or_huge_file_in_place_of_a_saved_file_is_named_kept_aside_at_once_and_the_rest_is_kept(string name, string kind, string problem)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and devices as Linux has them");
        using var h = new ToolkitTestHost();
        Files(h, ("bucketsList", """["default","Settings"]"""), ("default", """{"Cash":"250"}"""), ("Settings", """{"SfxEnabled":"false"}"""));
        var path = h.DataFile(name);
        // The good file has to go first: mkfifo, CreateDirectory and CreateSymbolicLink all fail
        // on a path that is taken.
        File.Delete(path);
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!) p.WaitForExit();
                break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // 17L << 20 is 17,825,792 bytes, one MB over the limit; SetLength gives the file its
            // size without writing any content.
            case "too big": using (var f = File.Create(path)) f.SetLength(17L << 20); break;
        }

        // Opening a pipe that has no writer blocks, and /dev/zero has no end, so a Storage that
        // simply read the path would never return. Running the constructor as a task with a time
        // limit turns that into a failed test and not a hung one.
        var made = Task.Run(() => new Storage(h.DataDir));
        Assert.True(made.Wait(TimeSpan.FromSeconds(10)), "still reading after 10 s");
        var s = made.Result;

        Assert.Contains(h.Log.Errors, e => e.Contains(path + " (" + problem + ")") && e.Contains("it is kept as " + name + ".unreadable"));
        // A folder is set aside as a folder, for which File.Exists gives false, so both checks are
        // needed.
        Assert.True(File.Exists(path + ".unreadable") || Directory.Exists(path + ".unreadable"));
        Assert.False(s.GetValue(StorageIds.Settings_, "SfxEnabled", true));
        // With default replaced, its Cash is lost and reads as 0. With only the list replaced, the
        // default file is intact and is found again, so Cash is still 250.
        Assert.Equal(name == "default" ? 0 : 250, s.GetValue(StorageIds.Cash, 0));
        s.SetValue(StorageIds.Cash, 3);
        Assert.Equal("""{"Cash":"3"}""", File.ReadAllText(h.DataFile("default")));
    }

    [Fact]
    public void Saved_files_that_an_editor_began_with_a_byte_order_mark_are_read()
    {
        using var h = new ToolkitTestHost();
        Directory.CreateDirectory(h.DataDir);
        // WriteAllText writes no mark unless it is given such an encoding. The mark is not part of
        // JSON, so the load has to skip it.
        var bom = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true);
        File.WriteAllText(h.DataFile("bucketsList"), """["default"]""", bom);
        File.WriteAllText(h.DataFile("default"), """{"Cash":"250"}""", bom);
        var s = new Storage(h.DataDir);
        Assert.Empty(h.Log.Errors);
        Assert.Equal(250, s.GetValue(StorageIds.Cash, 0));
        Assert.False(File.Exists(h.DataFile("default.unreadable")));
    }

    [Fact]
    public void A_bucket_with_one_member_that_is_not_a_text_keeps_the_others_names_it_and_keeps_a_copy()
    {
        using var h = new ToolkitTestHost();
        // Cash is a bare number where the format wants a text, so it alone is dropped and reads as
        // 0; the two proper texts keep the bucket from being set aside as a whole.
        const string edited = """{"Cash":250,"CurrentLevelIndex":"4","Gems":"7"}""";
        Files(h, ("bucketsList", """["default"]"""), ("default", edited));

        var s = new Storage(h.DataDir);

        var error = Assert.Single(h.Log.Errors);
        Assert.Contains(h.DataFile("default"), error);
        Assert.Contains("\"Cash\"", error);
        // The copy is the file as it was found, with the dropped member still in it, so the edit
        // is not lost.
        Assert.Equal(edited, File.ReadAllText(h.DataFile("default.unreadable")));
        Assert.Equal((0, 4), (s.GetValue(StorageIds.Cash, 0), s.GetValue(StorageIds.CurrentLevelIndex, 0)));
        // The readable values survive a restart without a second copy or a second error.
        var again = new Storage(h.DataDir);
        Assert.Equal(4, again.GetValue(StorageIds.CurrentLevelIndex, 0));
        // The part before the underscore picks the bucket, so this reads Gems from the default
        // file.
        Assert.Equal(7, again.GetValue("default_Gems", 0));
        // Nothing was written between the two loads, so the first load by itself must leave a
        // folder that the second accepts without complaint.
        Assert.Single(h.Log.Errors);
        Assert.False(File.Exists(h.DataFile("default.unreadable2")));
    }

    [Fact]
    public void A_second_unreadable_copy_never_replaces_the_first()
    {
        using var h = new ToolkitTestHost();
        Files(h, ("bucketsList", """["default"]"""), ("default", "first"));
        _ = new Storage(h.DataDir);
        // Only default is written again: the list from before still names it, so the second
        // Storage loads it and finds default.unreadable already taken.
        Files(h, ("default", "second"));
        _ = new Storage(h.DataDir);
        Assert.Equal(("first", "second"), (File.ReadAllText(h.DataFile("default.unreadable")), File.ReadAllText(h.DataFile("default.unreadable2"))));
    }

    [Fact]
    public void A_missing_bucket_file_is_reported_and_starts_empty()
    {
        using var h = new ToolkitTestHost();
        Files(h, ("bucketsList", """["Timer","default"]"""), ("default", """{"Cash":"9"}"""));
        var s = new Storage(h.DataDir);
        // A bucket that is listed but has no file counts as a loss and is logged, whereas a fresh
        // folder with no list and no buckets logs nothing.
        Assert.Contains(h.DataFile("Timer"), Assert.Single(h.Log.Errors));
        Assert.Equal(9, s.GetValue(StorageIds.Cash, 0));
        Assert.Equal(0L, s.GetValue(StorageIds.Timer_, "TimerIdDurationx", 0L));
    }

    [Fact]
    public void An_unreadable_list_is_kept_aside_and_the_readable_bucket_files_are_listed_again()
    {
        using var h = new ToolkitTestHost();
        // The log is not JSON and notes is an array, so neither may end up in the rebuilt list.
        Files(h, ("bucketsList", "[\"default\""), ("default", """{"Cash":"9","CurrentLevelIndex":"4"}"""),
              ("Settings", """{"MusicEnabled":"false"}"""), ("slingtown.log", "12:00 info started"), ("notes", "[1, 2]"));
        var s = new Storage(h.DataDir);
        Assert.Contains(h.DataFile("bucketsList"), Assert.Single(h.Log.Errors));
        Assert.Equal("[\"default\"", File.ReadAllText(h.DataFile("bucketsList.unreadable")));
        Assert.Equal(9, s.GetValue(StorageIds.Cash, 0));
        // Settings now comes first although the broken list began with default: the rebuilt list
        // follows the files found, here in ordinal order, where capitals sort before small
        // letters.
        Assert.Equal("[\"Settings\",\"default\"]", File.ReadAllText(h.DataFile("bucketsList")));

        // A later write keeps the bucket's other values, and a restart finds them all.
        s.SetValue(StorageIds.Cash, 10);
        // Only Cash was set, yet the other value is still there, because a write puts out the
        // whole bucket from memory. Had the bucket not been loaded when the list was lost, this
        // write would have wiped CurrentLevelIndex.
        Assert.Equal("""{"Cash":"10","CurrentLevelIndex":"4"}""", File.ReadAllText(h.DataFile("default")));
        var again = new Storage(h.DataDir);
        Assert.Equal((10, 4), (again.GetValue(StorageIds.Cash, 0), again.GetValue(StorageIds.CurrentLevelIndex, 0)));
    }

    [Fact]
    public void A_missing_list_is_rebuilt_from_the_readable_bucket_files_beside_it()
    {
        using var h = new ToolkitTestHost();
        // The last three files are no buckets: the log is not JSON, .lock is empty, and
        // window.json is an object but holds numbers where a bucket holds texts.
        Files(h, ("default", """{"CurrentLevelIndex":"1","Cash":"680","SlingUpgradeLevel":"2"}"""), ("Settings", """{"MusicEnabled":"false"}"""),
              ("slingtown.log", "12:00 info started"), (".lock", ""), ("window.json", """{"width":1280,"height":720}"""));
        // The running game holds its lock file open, unreadable to others.
        using var held = new FileStream(h.DataFile(".lock"), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        var s = new Storage(h.DataDir);

        // The one error is about the list; neither the locked file nor the other files passed over
        // in the search add a line.
        var line = Assert.Single(h.Log.Errors);
        Assert.Contains(h.DataFile("bucketsList") + " is missing", line);
        Assert.Equal((1, 680, 2), (s.GetValue(StorageIds.CurrentLevelIndex, 0), s.GetValue(StorageIds.Cash, 0), s.GetValue(StorageIds.SlingUpgradeLevel, 0)));
        Assert.False(s.GetValue(StorageIds.Settings_, "MusicEnabled", true));
        Assert.Equal("""["Settings","default"]""", File.ReadAllText(h.DataFile("bucketsList")));

        // The level's start writes the bucket again: everything else in it stays.
        s.SetValue(StorageIds.CurrentLevelIndex, 1);
        var again = new Storage(h.DataDir);
        Assert.Equal((680, 2), (again.GetValue(StorageIds.Cash, 0), again.GetValue(StorageIds.SlingUpgradeLevel, 0)));
        Assert.Single(h.Log.Errors);
    }

    [Fact]
    public void The_data_folder_deleted_under_the_running_game_comes_back_whole_at_its_next_write()
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        s.SyncAtFrameEnd(h.Runtime);
        s.SetValue(StorageIds.Settings_, "SfxEnabled", false);
        s.SetValue(StorageIds.CurrentLevelIndex, 1);
        s.SetValue(StorageIds.Cash, 680);
        h.Step();

        // From here on the values exist only in the Storage's memory.
        Directory.Delete(h.DataDir, recursive: true);
        s.SetValue(StorageIds.Cash, 690);
        h.Step();

        Assert.Contains(h.DataDir + " is gone", Assert.Single(h.Log.Errors));
        // Only Cash was set after the deletion, but Settings and the list are back too: the write
        // that finds the folder gone has to put out all the buckets, not just its own.
        Assert.Equal("""["Settings","default"]""", File.ReadAllText(h.DataFile("bucketsList")));
        var again = new Storage(h.DataDir);
        Assert.Equal((1, 690), (again.GetValue(StorageIds.CurrentLevelIndex, 0), again.GetValue(StorageIds.Cash, 0)));
        Assert.False(again.GetValue(StorageIds.Settings_, "SfxEnabled", true));
        Assert.Single(h.Log.Errors);
    }

    /// <summary>
    /// Values past either end of int give the nearest end. The last two rows are the ends
    /// themselves, which must come through unchanged and without an error; 1e12 shows that the
    /// exponent form is read as a number and then clamped.
    /// </summary>
    [Theory]
    [InlineData("99999999999", int.MaxValue)]
    [InlineData("-99999999999", int.MinValue)]
    [InlineData("1e12", int.MaxValue)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    public void A_saved_counter_beyond_32_bits_is_clamped_and_named(string saved, int expected)
    {
        using var h = new ToolkitTestHost();
        Files(h, ("bucketsList", """["default"]"""), ("default", "{\"Cash\":\"" + saved + "\",\"SlingUpgradeLevel\":\"3\"}"));
        var s = new Storage(h.DataDir);
        Assert.Equal(expected, s.GetValue(StorageIds.Cash, 0));
        Assert.Equal(3, s.GetValue(StorageIds.SlingUpgradeLevel, 0));
        // By default long.TryParse refuses the exponent form, so 1e12 gives false and falls on the
        // out-of-range side together with the truly large numbers.
        var inRange = long.TryParse(saved, out var n) && n >= int.MinValue && n <= int.MaxValue;
        if (inRange) Assert.Empty(h.Log.Errors);
        else Assert.Contains("Cash " + saved + " is out of range", Assert.Single(h.Log.Errors));
    }

    [Fact]
    public void Listed_names_that_are_not_plain_file_names_are_never_opened()
    {
        using var h = new ToolkitTestHost();
        // This file really exists one level above the data folder and holds a Cash of 5 against
        // the 1 in default, so following the listed path would have something to find.
        var outside = Path.Combine(h.Dir, "outside");
        File.WriteAllText(outside, """{"Cash":"5"}""");
        Files(h, ("bucketsList", """["../outside","default"]"""), ("default", """{"Cash":"1"}"""));
        var s = new Storage(h.DataDir);
        Assert.Contains("../outside", Assert.Single(h.Log.Errors));
        Assert.Equal(1, s.GetValue(StorageIds.Cash, 0));
        s.SetValue(StorageIds.Settings_, "SfxEnabled", true); // a new bucket rewrites the list
        // The refused name is gone from the list once it is written again, so the next start does
        // not meet it.
        Assert.Equal("""["default","Settings"]""", File.ReadAllText(h.DataFile("bucketsList")));
        Assert.Equal("""{"Cash":"5"}""", File.ReadAllText(outside));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored_and_removed()
    {
        using var h = new ToolkitTestHost();
        // "Timer.tmp" is what a crash leaves in the first write of a bucket not yet listed.
        Files(h, ("bucketsList", """["default"]"""), ("bucketsList.tmp", "[\"def"), ("default", """{"Cash":"4"}"""), ("default.tmp", "{\"Cash\":\"5"),
            ("Timer.tmp", "{\"TimerIdDurationx\":\"6"));
        var s = new Storage(h.DataDir);
        Assert.Empty(h.Log.Errors);
        // The 4 comes from the file itself; default.tmp has a newer 5 but is cut off, and a
        // temporary file is not used as a source of values.
        Assert.Equal(4, s.GetValue(StorageIds.Cash, 0));
        // Timer.tmp goes as well although no Timer bucket is listed, so the clean-up cannot work
        // from the list alone.
        Assert.Equal(["bucketsList", "default"], Directory.GetFiles(h.DataDir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void An_unlisted_bucket_file_left_by_a_crash_is_replaced_by_the_next_write()
    {
        using var h = new ToolkitTestHost();
        // An empty list is still a valid list, so nothing is reported. The cut-off Settings file
        // is not loaded either, which is why MusicEnabled is missing from what the next write puts
        // in its place.
        Files(h, ("bucketsList", "[]"), ("Settings", "{\"MusicEnabled\":\"tr"));
        var s = new Storage(h.DataDir);
        s.SetValue(StorageIds.Settings_, "SfxEnabled", false);
        Assert.Empty(h.Log.Errors);
        Assert.Equal("""{"SfxEnabled":"false"}""", File.ReadAllText(h.DataFile("Settings")));
        Assert.Equal("""["Settings"]""", File.ReadAllText(h.DataFile("bucketsList")));
    }

    [Fact]
    public void A_listener_that_wipes_storage_does_not_bring_the_bucket_back()
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        // The action also runs at registration, when Cash still reads 0; the check saves the wipe
        // for the call made from inside SetValue.
        s.AddOnValueChangedAction(StorageIds.Cash, () => { if (s.GetValue(StorageIds.Cash, 0) > 0) s.DeleteStorage(); });
        s.SetValue(StorageIds.Cash, 5);
        // SetValue is still running while its listener wipes the storage, and nothing it does
        // afterwards may write the default file again.
        Assert.Equal(["bucketsList"], Directory.GetFiles(h.DataDir).Select(Path.GetFileName));
        Assert.Equal(0, new Storage(h.DataDir).GetValue(StorageIds.Cash, 0));
    }

    /// <summary>
    /// The bucket is what stands before the last underscore. Five of these names hold path
    /// characters, a lone dot or a NUL; bucketsList would overwrite the list, and default.tmp would
    /// be taken for a leftover temporary file and removed at the next load.
    /// </summary>
    [Theory]
    [InlineData("../escape_x")]
    [InlineData("._x")]
    [InlineData("a/b_x")]
    [InlineData("a\\b_x")]
    [InlineData("nul\0_x")]
    [InlineData("bucketsList_x")]
    [InlineData("default.tmp_x")]
    public void A_bucket_name_that_is_not_a_plain_file_name_stays_in_memory(string key)
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        // A proper write first, so that the data folder and the list exist and the snapshot below
        // has files to compare.
        s.SetValue(StorageIds.Cash, 1);
        // The snapshot covers the whole scratch folder and not just data, so a file that ../ put
        // one level up would show.
        var before = Directory.GetFileSystemEntries(h.Dir, "*", SearchOption.AllDirectories).Order().ToList();
        int calls = 0;
        s.AddOnValueChangedAction(key, () => calls++);

        s.SetValue(key, 8);
        s.SetValue(key, 9);

        Assert.Equal(before, Directory.GetFileSystemEntries(h.Dir, "*", SearchOption.AllDirectories).Order());
        // Three calls for two writes, as registering the action already calls it once.
        Assert.Equal((9, 3), (s.GetValue(key, 0), calls));
        Assert.Single(h.Log.Errors); // once per name, not per write
        Assert.Equal("""["default"]""", File.ReadAllText(h.DataFile("bucketsList")));
        s.RemoveValue(key);
        Assert.Equal(0, s.GetValue(key, 0));
        // The value lived only in the first Storage's memory, so a new one gives the default.
        Assert.Equal(0, new Storage(h.DataDir).GetValue(key, 0));
    }

    [Fact]
    public void A_timer_id_with_path_characters_never_reaches_the_file_system()
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        // The last underscore splits off y and leaves a bucket name full of slashes, so the value
        // stays in memory. It is the only write here, which is why not even the data folder gets
        // created.
        s.SetValue(StorageIds.Timer_, "TimerIdDuration../../../etc/x_y", 60L);
        Assert.Equal(60L, s.GetValue(StorageIds.Timer_, "TimerIdDuration../../../etc/x_y", 0L));
        Assert.False(Directory.Exists(h.DataDir));
    }

    /// <summary>
    /// Ten rounds share one data folder: each starts the writer, kills it after a random delay and
    /// loads what is left, so later rounds also start from the remains of earlier kills.
    /// </summary>
    [Fact]
    public async Task Killing_the_game_in_the_middle_of_many_writes_leaves_every_file_whole()
    {
        using var h = new ToolkitTestHost();
        var writer = Path.Combine(AppContext.BaseDirectory, "StorageWriter.dll");
        // The fixed seed repeats the same ten delays in every run, though where in a write the
        // kill lands still varies.
        var rng = new Random(7);
        for (int round = 0; round < 10; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(h.DataDir);
            using (var p = Process.Start(psi)!)
            {
                try
                {
                    // The delay begins only after this line has arrived, so the time dotnet takes
                    // to start is not part of it.
                    Assert.Equal("writing", await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
                    await Task.Delay(rng.Next(20, 250));
                }
                finally
                {
                    // Done in the finally block so that a failed wait leaves no writer running.
                    // WaitForExit comes before the load, or the process might still be changing
                    // the files while they are read.
                    p.Kill();
                    p.WaitForExit();
                }
            }

            h.Log.Clear();
            var s = new Storage(h.DataDir);
            // Checked before the files are parsed by hand: a load that had to set a file aside or
            // rebuild the list logs it, so a repair cannot hide a torn file.
            Assert.True(!h.Log.Errors.Any(), string.Join("\n", h.Log.Errors));
            var listed = JsonSerializer.Deserialize<List<string>>(File.ReadAllBytes(h.DataFile("bucketsList")))!;
            Assert.Contains("Settings", listed);
            foreach (var bucket in listed)
            {
                // Whole means parseable as the object of texts the game wrote, with every value intact.
                var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(h.DataFile(bucket)))!;
                Assert.NotEmpty(map);
                if (bucket == "Settings")
                    Assert.All(map.Values, v => Assert.StartsWith("\"xxxx", v));
            }
            // The default of -1 lies outside the range, so a missing Cash fails here.
            Assert.InRange(s.GetValue(StorageIds.Cash, -1), 0, 100000);
            // Trailing digits are stripped to reach the fixed end of the note, a backslash and a
            // space; a note cut short, or the empty default, would not end that way.
            Assert.EndsWith("\\ ", s.GetValue(StorageIds.Settings_, "Note0", "").TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9'));
        }
    }
}
