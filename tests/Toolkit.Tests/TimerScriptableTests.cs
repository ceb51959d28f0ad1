/*
 * Runs TimerScriptable countdowns against real storage and a clock that moves just when a test
 * moves it. Services registers both in Modules, Timer writes a content file and loads the asset
 * from it, and CountDown saves the start and the length under keys that end in the asset's
 * uniqueId. Remaining time is worked out from those two values and the clock, which is why a
 * countdown carries on after h.Restart. Step lets the timer's refresh run, and Running shows
 * whether that refresh is still alive.
 */
using OrvaneToolkit.Tamberlin;
using OrvaneToolkit.Tamberlin.Scriptables;

namespace Slingtown.Toolkit.Tests;

public sealed class FakeClock : DeviceClockInterface
{
    /// <summary>
    /// The same moment as Start in the tests below, which compare saved start times with it; change
    /// both together.
    /// </summary>
    public DateTime Now { get; set; } = new(2024, 5, 6, 12, 0, 0, DateTimeKind.Local);
    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
}

public class TimerScriptableTests
{
    static readonly DateTime Start = new(2024, 5, 6, 12, 0, 0, DateTimeKind.Local);

    /// <summary>Registers storage over the host's data folder and a hand-moved clock, as the game's start-up would.</summary>
    static (Storage storage, FakeClock clock) Services(ToolkitTestHost h, double secondsAfterStart = 0)
    {
        var storage = new Storage(h.DataDir);
        Modules.Register<StorageInterface>(storage);
        // A new clock begins at Start again, so after a restart secondsAfterStart counts from the
        // first start of the game and not from the moment it was closed.
        var clock = new FakeClock();
        clock.Advance(secondsAfterStart);
        Modules.Register<DeviceClockInterface>(clock);
        return (storage, clock);
    }

    /// <summary>
    /// The file has to exist before LoadAsset reads it. After a restart the same name and uniqueId
    /// bring back the same timer, because the saved keys use the uniqueId: daily gives
    /// TimerIdDurationdaily.
    /// </summary>
    static TimerScriptable Timer(ToolkitTestHost h, string name = "Daily", string uniqueId = "daily")
    {
        h.Write("data/" + name + ".json", "{\"type\":\"TimerScriptable\",\"uniqueId\":\"" + uniqueId + "\"}");
        return h.Runtime.Content.LoadAsset<TimerScriptable>("data/" + name);
    }

    static int Running(ToolkitTestHost h) => h.Runtime.Sequences.RunningCount;

    [Fact]
    public void A_countdown_reports_its_parts_saves_itself_and_stops_once_over()
    {
        using var culture = new InvariantCultureScope(); // the text uses the culture's decimal separator
        using var h = new ToolkitTestHost();
        var (storage, clock) = Services(h);
        var t = Timer(h);

        t.CountDown(0, 1, 30);
        clock.Advance(0.1);
        h.Step();

        Assert.Equal(["Timer Scriptable: Daily Awake!", "Daily counting down 90 seconds.", "Started at: " + Start],
            h.Log.Infos.Where(l => l.Contains("Daily") || l.StartsWith("Started at")));
        // 89.9 s are left: 1 minute and 29 seconds as parts, or 89 whole seconds when the argument
        // is false. Fractions are cut off, not rounded.
        Assert.Equal((1L, 29L, 89L, 0L), (t.GetMinutes(), t.GetSeconds(), t.GetSeconds(false), t.GetHours()));
        Assert.Equal("0:01:29.9", t.GetString("c"));
        Assert.True(t.IsActive());
        // Progress is the share that is left, so it falls from 1 to 0.
        Assert.Equal(1f - 0.1f / 90f, t.GetProgress(), 5);
        Assert.Equal(Start, storage.GetValue(StorageIds.Timer_, "TimerIdStartedAtdaily", DateTime.MinValue));
        Assert.Equal(90L, storage.GetValue(StorageIds.Timer_, "TimerIdDurationdaily", 0L));

        clock.Now = Start.AddSeconds(90);
        h.Step();
        Assert.False(t.IsActive());
        Assert.Equal(1, Running(h)); // refreshes until the elapsed time is past the length
        clock.Advance(0.5);
        h.Step();
        // Half a second past the end, the remaining -0.5 s is cut to 0.
        Assert.Equal((0, 0f, 0L), (Running(h), t.GetProgress(), t.GetSeconds(false)));
    }

    [Fact]
    public void Extending_an_active_countdown_keeps_its_start_and_an_idle_one_starts_afresh()
    {
        using var h = new ToolkitTestHost();
        var (storage, clock) = Services(h);
        var t = Timer(h);
        t.CountDown(90);
        clock.Advance(60);
        h.Step();

        // 30 s are left of 90, so adding 60 leaves 90. The saved length grows to 90 + 60 = 150
        // while the start stays.
        t.CountDown(60, extendIfAlreadyActive: true);
        h.Step();
        Assert.Equal(90L, t.GetSeconds(false));
        Assert.Equal(Start, storage.GetValue(StorageIds.Timer_, "TimerIdStartedAtdaily", DateTime.MinValue));
        Assert.Equal(150L, storage.GetValue(StorageIds.Timer_, "TimerIdDurationdaily", 0L));

        // Now 260 s after the start, past the length of 150, so the same call finds an idle timer
        // and saves a new start and a length of 60.
        clock.Advance(200);
        h.Step();
        Assert.False(t.IsActive());
        t.CountDown(60, extendIfAlreadyActive: true);
        Assert.Equal((true, 60L), (t.IsActive(), t.GetSeconds(false)));
        Assert.Equal(clock.Now, storage.GetValue(StorageIds.Timer_, "TimerIdStartedAtdaily", DateTime.MinValue));
        Assert.Equal(60L, storage.GetValue(StorageIds.Timer_, "TimerIdDurationdaily", 0L));
    }

    [Fact]
    public void After_a_restart_the_countdown_resumes_against_its_saved_start()
    {
        using var h = new ToolkitTestHost();
        var (_, _) = Services(h);
        Timer(h).CountDown(90);

        h.Restart();
        var (_, clock) = Services(h, secondsAfterStart: 30);
        var t = Timer(h);
        // Nobody calls CountDown after the restart: loading the asset finds the saved values and
        // starts the refresh by itself.
        Assert.Equal((true, 60L, 1), (t.IsActive(), t.GetSeconds(false), Running(h)));
        Assert.Equal(2f / 3f, t.GetProgress(), 5);

        clock.Advance(61);
        h.Step();
        Assert.Equal((false, 0f, 0), (t.IsActive(), t.GetProgress(), Running(h)));
    }

    [Fact]
    public void A_countdown_that_ran_out_while_the_game_was_closed_is_over_at_its_first_refresh()
    {
        using var h = new ToolkitTestHost();
        Services(h);
        Timer(h).CountDown(90);

        h.Restart();
        Services(h, secondsAfterStart: 200);
        var t = Timer(h);

        Assert.Equal((false, 0f, 0), (t.IsActive(), t.GetProgress(), Running(h)));
        // 90 - 200 gives -110 s, which is -1 minute and -50 seconds. The remaining time is not
        // held at zero, though progress is.
        Assert.Equal((-110L, -50L), (t.GetSeconds(false), t.GetSeconds()));
        Assert.Equal("-0:01:50", t.GetString());
    }

    [Fact]
    public void A_timer_never_started_has_no_length_no_progress_and_no_refresh()
    {
        using var h = new ToolkitTestHost();
        Services(h);
        var t = Timer(h);
        Assert.Equal((false, 0f, 0, ""), (t.IsActive(), t.GetProgress(), Running(h), t.GetString()));
        // Reading an idle timer must not save anything, so the data folder is not created.
        Assert.False(Directory.Exists(h.DataDir));
    }

    [Fact]
    public void Two_timers_keep_separate_saved_values()
    {
        using var h = new ToolkitTestHost();
        Services(h);
        Timer(h, "A", "a").CountDown(10);
        Timer(h, "B", "b").CountDown(1, 0, 0);

        h.Restart();
        Services(h, secondsAfterStart: 5);
        Assert.Equal(5L, Timer(h, "A", "a").GetSeconds(false));
        // One hour is 3600 s, less the 5 that have passed.
        Assert.Equal(3595L, Timer(h, "B", "b").GetSeconds(false));
    }

    [Fact]
    public void A_timer_loaded_before_storage_exists_is_created_on_first_use()
    {
        using var h = new ToolkitTestHost();
        var storage = new Storage(h.DataDir);
        storage.SetValue(StorageIds.Timer_, "TimerIdStartedAtdaily", Start);
        storage.SetValue(StorageIds.Timer_, "TimerIdDurationdaily", 100L);
        // Storage is filled but not yet registered, so loading leaves the timer's set-up undone.
        // The first read after registration runs it, once, and finds 100 - 40 = 60 s.
        var t = Timer(h);
        Assert.DoesNotContain(h.Log.Infos, l => l.EndsWith("Awake!"));

        Modules.Register<StorageInterface>(storage);
        var clock = new FakeClock();
        clock.Advance(40);
        Modules.Register<DeviceClockInterface>(clock);

        Assert.Equal(60L, t.GetSeconds(false));
        Assert.Single(h.Log.Infos, l => l == "Timer Scriptable: Daily Awake!");
    }

    sealed class InvariantCultureScope : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this still catches the old
        /// culture.
        /// </summary>
        readonly System.Globalization.CultureInfo _was = System.Globalization.CultureInfo.CurrentCulture;
        public InvariantCultureScope() => System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        public void Dispose() => System.Globalization.CultureInfo.CurrentCulture = _was;
    }
}
