/*
 * Pins down the bytes that Storage leaves in the data folder: a bucketsList file with a JSON array
 * of bucket names, and beside it one JSON object per bucket, whose values are texts that hold the
 * serialized value. Each test makes its own ToolkitTestHost, and so its own scratch folder, writes
 * through SetValue, then compares whole files through AssertFile or reads the values back. A
 * second Storage over the same folder plays the next start, because it knows only what has reached
 * the files.
 */
using System.Globalization;
using System.Text;
using OrvaneToolkit.Tamberlin;

namespace Slingtown.Toolkit.Tests;

/// <summary>The saved files are read by earlier and later versions of the game: their bytes are checked exactly.</summary>
public class StorageFilesTests
{
    /// <summary>
    /// Bytes are compared, not parsed JSON, so a trailing line break or another way of escaping
    /// fails even where the meaning is the same.
    /// </summary>
    static void AssertFile(ToolkitTestHost h, string name, string expected) =>
        Assert.Equal(Encoding.UTF8.GetBytes(expected), h.DataBytes(name)); // UTF8.GetBytes has no byte-order mark

    [Fact]
    public void First_cash_value_creates_the_list_and_the_default_bucket_and_notifies_once()
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        int calls = 0;
        s.AddOnValueChangedAction(StorageIds.Cash, () => calls++);
        // Registering already calls the action once, so the count goes back to zero and only calls
        // made by SetValue are left in it.
        calls = 0;

        s.SetValue(StorageIds.Cash, 10);

        AssertFile(h, "bucketsList", """["default"]""");
        AssertFile(h, "default", """{"Cash":"10"}""");
        Assert.Equal(1, calls);
        Assert.Equal(10, s.GetValue(StorageIds.Cash, 0));
    }

    [Fact]
    public void Setting_the_same_value_again_rewrites_the_file_without_notifying()
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        s.SetValue(StorageIds.Cash, 10);
        int calls = 0;
        s.AddOnValueChangedAction(StorageIds.Cash, () => calls++);
        calls = 0;
        // Emptying the file behind the Storage's back makes the rewrite visible: memory still
        // holds 10, so nothing counts as changed, yet the file must be whole again.
        File.WriteAllText(h.DataFile("default"), "{}");

        s.SetValue(StorageIds.Cash, 10);

        Assert.Equal(0, calls);
        AssertFile(h, "default", """{"Cash":"10"}""");
    }

    [Fact]
    public void Reading_on_a_fresh_install_gives_the_default_and_writes_nothing()
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        Assert.Equal(0, s.GetValue(StorageIds.CurrentLevelIndex, 0));
        Assert.True(s.GetValue(StorageIds.Settings_, "MusicEnabled", true));
        // No data folder and an empty one both pass; Exists comes first because enumerating a
        // missing folder throws.
        Assert.False(Directory.Exists(h.DataDir) && Directory.EnumerateFileSystemEntries(h.DataDir).Any());
    }

    [Fact]
    public void First_settings_go_to_their_own_bucket()
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        s.SetValue(StorageIds.Settings_, "MusicEnabled", true);
        s.SetValue(StorageIds.Settings_, "SfxEnabled", true);

        // A bucket is listed at its first write, so default is absent while only settings have
        // been set.
        AssertFile(h, "bucketsList", """["Settings"]""");
        AssertFile(h, "Settings", """{"MusicEnabled":"true","SfxEnabled":"true"}""");
    }

    [Fact]
    public void The_running_games_values_are_in_their_files_as_soon_as_they_are_set()
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        s.SyncAtFrameEnd(h.Runtime); // as the game's start-up does: only the flush to the disk waits for the frame's end
        // CountDown is handed neither a storage nor a clock, so both are registered before the
        // timer is used.
        Modules.Register<StorageInterface>(s);
        var clock = new FakeClock();
        Modules.Register<DeviceClockInterface>(clock);

        s.SetValue(StorageIds.Settings_, "MusicEnabled", true);
        s.SetValue(StorageIds.Settings_, "SfxEnabled", true);
        AssertFile(h, "Settings", """{"MusicEnabled":"true","SfxEnabled":"true"}""");
        for (int cash = 10; cash <= 60; cash += 10)
        {
            s.SetValue(StorageIds.Cash, cash);
            AssertFile(h, "default", "{\"Cash\":\"" + cash + "\"}");
            // One frame ends halfway, so the file is checked for writes both before and after a
            // frame-end flush.
            if (cash == 30) h.Step();
        }
        s.SetValue(StorageIds.Cash, 5); // shorter than what it replaces
        // Written over {"Cash":"60"} without cutting the file, this text would leave a second
        // closing brace at the end.
        AssertFile(h, "default", """{"Cash":"5"}""");

        // A timer restarted later: another reader of the folder (the next start after a kill) sees the new start.
        h.Write("data/Daily.json", """{"type":"TimerScriptable","uniqueId":"daily"}""");
        var timer = h.Runtime.Content.LoadAsset<OrvaneToolkit.Tamberlin.Scriptables.TimerScriptable>("data/Daily");
        timer.CountDown(60);
        h.Step();
        // The clock moves between the two countdowns, so a stored start equal to clock.Now can
        // only come from the second.
        clock.Advance(200);
        timer.CountDown(60);
        // Opened before the next Step: the new start must be in the file without waiting for a
        // frame's end.
        var reader = new Storage(h.DataDir);
        Assert.Equal(clock.Now, reader.GetValue(StorageIds.Timer_, "TimerIdStartedAtdaily", DateTime.MinValue));
        Assert.Equal(60L, reader.GetValue(StorageIds.Timer_, "TimerIdDurationdaily", 0L));

        h.Step();
        s.WaitForDisk();
        Assert.Empty(h.Log.Errors);

        // Quitting leaves only the saved files.
        h.Restart();
        Assert.Empty(Directory.GetFiles(h.DataDir, "*.tmp"));
        Assert.Equal(5, new Storage(h.DataDir).GetValue(StorageIds.Cash, 0));
    }

    /// <summary>
    /// The last underscore splits bucket from key: Timer_TimerIdDurationdaily_bonus gives the key
    /// bonus in bucket Timer_TimerIdDurationdaily. Cash3 has no underscore and Settings_ has
    /// nothing after it, so both go to default, the latter as Settings.
    /// </summary>
    [Theory]
    [InlineData("Cash3", "default", """{"Cash3":"-7"}""")]
    [InlineData("Timer_TimerIdDurationdaily_bonus", "Timer_TimerIdDurationdaily", """{"bonus":"-7"}""")]
    [InlineData("Settings_", "default", """{"Settings":"-7"}""")]
    public void Keys_built_from_members_and_sub_identifiers_land_in_their_bucket(string key, string file, string content)
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        switch (key)
        {
            case "Cash3": s.SetValue(StorageIds.Cash, 3, -7); break;
            case "Settings_": s.SetValue(StorageIds.Settings_, -7); break;
            default: s.SetValue(StorageIds.Timer_, "TimerIdDurationdaily_bonus", -7L); break;
        }
        AssertFile(h, "bucketsList", "[\"" + file + "\"]");
        AssertFile(h, file, content);
        // Reads by the whole key as one text, and as a long even where an int was stored.
        Assert.Equal(-7L, s.GetValue(key, 0L));
    }

    [Fact]
    public void Text_escapes_only_quotes_backslashes_and_control_characters()
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        const string text = "Say \"hi\" \\ é ✓ 😀 <&>'+\n\t\u0001";
        s.SetValue("Greeting", text);

        // The text is escaped twice, as a JSON value and again as a text in the bucket's object: a
        // quote becomes \" and then \\\", a line break \n and then \\n.
        AssertFile(h, "default", """{"Greeting":"\"Say \\\"hi\\\" \\\\ é ✓ 😀 <&>'+\\n\\t\\u0001\""}""");
        Assert.Equal(text, s.GetValue("Greeting", ""));
        Assert.Equal(text, new Storage(h.DataDir).GetValue("Greeting", ""));
    }

    /// <summary>
    /// Ticks are 100 ns, so 1234500 of them print as .12345 without trailing zeros, 0 prints no
    /// fraction and 1 needs all seven digits. The local row lacks its offset, which depends on the
    /// machine.
    /// </summary>
    public static TheoryData<DateTimeKind, long, string> Times => new()
    {
        { DateTimeKind.Local, 1234500, "2024-05-06T07:08:09.12345" },
        { DateTimeKind.Utc, 0, "2024-05-06T07:08:09Z" },
        { DateTimeKind.Unspecified, 1, "2024-05-06T07:08:09.0000001" },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void Date_times_are_written_in_round_trip_form_and_read_back_with_their_kind(DateTimeKind kind, long ticks, string text)
    {
        using var h = new ToolkitTestHost();
        var when = new DateTime(2024, 5, 6, 7, 8, 9, kind).AddTicks(ticks);
        if (kind == DateTimeKind.Local)
        {
            var off = TimeZoneInfo.Local.GetUtcOffset(when);
            // The hh\:mm format drops the sign of a TimeSpan, so it is added by hand: minus five
            // hours gives -05:00.
            text += (off < TimeSpan.Zero ? "-" : "+") + off.ToString(@"hh\:mm", CultureInfo.InvariantCulture);
        }
        var s = new Storage(h.DataDir);
        s.SetValue(StorageIds.Timer_, "TimerIdStartedAtdaily", when);

        AssertFile(h, "Timer", "{\"TimerIdStartedAtdaily\":\"\\\"" + text + "\\\"\"}");
        var back = new Storage(h.DataDir).GetValue(StorageIds.Timer_, "TimerIdStartedAtdaily", DateTime.MinValue);
        // DateTime equality ignores the kind, so the kind is compared separately.
        Assert.Equal((when, kind), (back, back.Kind));
    }

    [Fact]
    public void Every_value_type_survives_a_restart()
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        s.SetValue(StorageIds.Cash, 250);
        s.SetValue(StorageIds.Timer_, "TimerIdDurationx", 5_000_000_000L);
        s.SetValue(StorageIds.Settings_, "HapticEnabled", false);
        s.SetValue(StorageIds.None, "Name", "Ünïcode");

        var again = new Storage(h.DataDir);
        Assert.Equal(250, again.GetValue(StorageIds.Cash, 0));
        Assert.Equal(250f, again.GetValue(StorageIds.Cash, 0f)); // an integer reads back as a float
        Assert.Equal(5_000_000_000L, again.GetValue(StorageIds.Timer_, "TimerIdDurationx", 0L));
        Assert.False(again.GetValue(StorageIds.Settings_, "HapticEnabled", true));
        Assert.Equal("Ünïcode", again.GetValue(StorageIds.None, "Name", ""));
        // Buckets stand in the order of their first write; the None key went to default and adds
        // no entry.
        AssertFile(h, "bucketsList", """["default","Timer","Settings"]""");
    }
}
