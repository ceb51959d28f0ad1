/*
 * Plays the towns that come after the hand-numbered first twelve indices, and the town of the day,
 * through the whole game rather than the generator alone. One test starts child processes and
 * compares the pose hashes they print; the others step a GameSession in this process and reach the
 * game through its static registries (Modules, EngineRuntime.Current, Keyboard). Modules are
 * therefore looked up only after a session has been constructed, and the daily tests register a
 * fixed clock before the daily town is first asked for. Progress is awaited by counting events,
 * and those counts run on for a session's whole life.
 */
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.EndToEnd.Tests;

/// <summary>The towns past the shipped ones and the daily town, played in the real game.</summary>
public class GeneratedTownTests
{
    /// <summary>A saved game standing at <paramref name="levelIndex"/>, as a player who got there leaves it.</summary>
    static string SavedAt(int levelIndex)
    {
        // Lays out the storage's files by hand: bucketsList names the buckets, and the bucket's
        // own file holds its values as strings. The index counts from 0, so 12 stands at town 13.
        // Each call makes a new folder, so no run carries on from another's progress.
        var dir = GameProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, "bucketsList"), "[\"default\"]");
        File.WriteAllText(Path.Combine(dir, "default"), "{\"CurrentLevelIndex\":\"" + levelIndex + "\"}");
        return dir;
    }

    [Fact]
    public void Two_processes_make_the_same_generated_town_and_play_it_to_the_same_poses_whatever_their_zone_and_language()
    {
        static List<string> Hashes(Dictionary<string, string> environment)
        {
            var (code, stdout, stderr) = GameProcess.RunWithEnvironment(environment,
                "--headless", "--autoplay", "--levels", "1", "--deterministic", "--data-dir", SavedAt(12));
            // Only the last 2000 characters of the output go into the message; Math.Min keeps the
            // range valid when there are fewer.
            Assert.True(code == 0, stderr + stdout[^Math.Min(stdout.Length, 2000)..]);
            Assert.Contains("Autoplay: level 13 (Level012)", stdout);
            Assert.DoesNotContain("[error]", stdout);
            // Whole lines are kept in printed order, so a differing shot number, hash or number of
            // shots fails the comparison.
            return stdout.Split('\n').Where(l => l.Contains("Pose hash after shot", StringComparison.Ordinal)).Select(l => l.Trim()).ToList();
        }
        var here = Hashes(new());
        // Two empty lists would compare equal, so a minimum number of hashed shots is asked for
        // first.
        Assert.True(here.Count >= 6, "shots hashed: " + here.Count);
        // Another machine's settings: a zone far from UTC, a language that writes 1,5 for 1.5.
        var there = Hashes(new() { ["TZ"] = "Asia/Kathmandu", ["LANG"] = "de_DE.UTF-8", ["LC_ALL"] = "de_DE.UTF-8", ["DOTNET_SYSTEM_GLOBALIZATION_INVARIANT"] = "0" });
        Assert.Equal(here, there);
    }

    [Fact]
    public void Every_generated_town_up_to_100_loads_into_the_game_with_its_hits_and_no_error_line()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var manager = Modules.Get<FracturedDestructiblesManager>()!;
        // Indices 12 to 99 are towns 13 to 100: StartLevel takes the index, while scene names and
        // TownGenerator.Make take index + 1.
        for (int index = 12; index < 100; index++)
        {
            // Taken before StartLevel, because the count includes the loads of all earlier towns;
            // the wait below needs one more than this.
            var loads = s.Count(EventsIds.LoadingFinished);
            s.Gc.StartLevel(index);
            s.RunUntil(() => s.Count(EventsIds.LoadingFinished) > loads, 20, "Town " + (index + 1) + " loaded");
            s.UntilAiming();
            var scene = EngineRuntime.Current.Scenes.GetScene("Town" + (index + 1));
            Assert.NotNull(scene);
            var buildings = scene!.FindComponents<FracturedParent>();
            // No shot has been fired yet, so hitsToDestroy still holds each building's full
            // number.
            Assert.Equal(TownGenerator.Make(index + 1).Hits, buildings.Sum(b => b.hitsToDestroy));
            // The manager is shared by all the towns of this session; equal counts show that no
            // living building of the previous town is still listed.
            Assert.Equal(buildings.Count, manager.fracturedParents.Count(f => f.Alive()));
            Assert.All(buildings, b => Assert.InRange(b.Children.Length, 20, 200));
            Assert.True(!s.Log.Errors.Any(), "Town " + (index + 1) + ": " + string.Join("; ", s.Log.Errors.Take(5)));
        }
    }

    /// <summary>
    /// Stands still until a test sets Utc, so days and countdowns come out exact however many
    /// frames are stepped.
    /// </summary>
    sealed class WallClock(DateTime utc) : DeviceClockInterface
    {
        public DateTime Utc = utc;
        public DateTime Now => Utc.ToLocalTime();
        public DateTime UtcNow => Utc;
        public TimeZoneInfo Zone => TimeZoneInfo.Local;
    }

    [Fact]
    public void The_daily_town_is_played_beside_the_road_keeps_its_own_records_and_its_replay_plays_back_the_next_day()
    {
        using var s = new GameSession();
        var clock = new WallClock(new DateTime(2027, 1, 3, 22, 30, 0, DateTimeKind.Utc));
        // The same object stays registered, so changing clock.Utc later moves the game's day
        // without registering again.
        Modules.Register<DeviceClockInterface>(clock);
        s.UntilAiming();
        Assert.True(s.Gc.PlayDaily());
        // The first LoadingFinished came from the starting town, the second is the daily town's.
        s.RunUntil(() => s.Count(EventsIds.LoadingFinished) == 2, 30, "the daily town loaded");
        s.UntilAiming();
        var levels = Modules.Get<LevelsManager>()!;
        Assert.Equal(LevelsManager.DailyIndex, s.Gc.currentLevelIndex);
        // The day is the UTC one: at 22:30 UTC a machine two hours ahead already reads January 4
        // on its local clock.
        Assert.Equal("generated/daily/2027-01-03", levels.Daily!.AssetPath);
        Assert.NotNull(EngineRuntime.Current.Scenes.GetScene("Daily20270103"));
        Assert.Null(EngineRuntime.Current.Scenes.GetScene("Town01"));
        // The road of towns is where it was.
        Assert.Equal(0, Modules.Storage!.GetValue(StorageIds.CurrentLevelIndex, -1));

        var bot = GameLauncher.StartAutoplay(0);
        bot.quitWhenDone = false;
        s.RunUntil(() => s.Count(EventsIds.FinalReplay) == 1, 400, "the daily town won");
        var storage = Modules.Storage!;
        Assert.InRange(storage.GetValue(StorageIds.TownRecord_, "StarsDaily20270103", 0), 1, 3);
        Assert.Equal(s.Gc.shotIndex, storage.GetValue(StorageIds.TownRecord_, "ShotsDaily20270103", 0));
        Assert.Equal(0, storage.GetValue(StorageIds.TownRecord_, "Stars" + TownRecords.Key(LevelsManager.DailyIndex), 0));
        Assert.Equal(0, s.Gc.NextLevelIndex);
        // With -1 as the default, a missing value would fail too: the index must really be stored,
        // and still be 0.
        Assert.Equal(0, storage.GetValue(StorageIds.CurrentLevelIndex, -1));
        Assert.Equal(LevelsManager.DailyIndex, Modules.Get<TownProgress>()!.LastWin!.Town);

        // The replay kept of it names the day, and plays back after midnight, when today's town is another.
        var saver = Modules.Get<ReplaySaver>()!;
        s.RunUntil(() => saver.LastSave != null || saver.Writing != null, 60, "the replay's lists copied");
        // Writing is null when no write is pending, which counts as done; otherwise the test
        // blocks on the write for up to a minute.
        Assert.True(saver.Writing?.Wait(TimeSpan.FromSeconds(60)) ?? true, "the replay file not written within a minute");
        s.Host.Step();
        var saved = saver.LastSave!;
        Assert.Null(saved.Error);
        Assert.Matches(@"^Daily2027-01-03_", Path.GetFileName(saved.Path));
        Assert.True(ReplayLibrary.TryLoad(saved.Path!, out var file, out var error), error);
        Assert.Equal("generated/daily/2027-01-03", file!.LevelName);
        // The bot goes before the viewer opens, so that it plays no further shots.
        Destroy(bot);

        // An hour and forty minutes on, past midnight UTC.
        clock.Utc = new DateTime(2027, 1, 4, 0, 10, 0, DateTimeKind.Utc);
        var viewer = Modules.Get<ReplayViewer>()!;
        Assert.True(viewer.Open(saved.Path!), viewer.lastError);
        s.RunUntil(() => viewer.ready, 30, "the replay's town");
        Assert.NotNull(EngineRuntime.Current.Scenes.GetScene("Daily20270103"));
        Assert.DoesNotContain(s.Log.Infos, l => l.Contains("no longer has", StringComparison.Ordinal));
        viewer.Close();
        // Closing takes some frames, so both the running game and the daily scene's removal are
        // awaited.
        s.RunUntil(() => s.Gc.gameInProgress && EngineRuntime.Current.Scenes.GetScene("Daily20270103") == null, 30, "the game back on its town");
        Assert.Empty(s.Log.Errors);
    }

    [Fact]
    public void The_daily_panel_opens_from_the_towns_screen_counts_down_to_midnight_utc_on_the_daily_timer_and_plays_todays_town()
    {
        using var s = new GameSession();
        Modules.Register<DeviceClockInterface>(new WallClock(new DateTime(2027, 1, 3, 21, 15, 30, DateTimeKind.Utc)));
        s.UntilAiming();
        var map = Modules.Get<TownMap>()!;
        var panel = Modules.Get<DailyTownPanel>()!;
        map.Open();
        s.Host.Step(2);
        // The key is held across a step so that a frame sees it down before it is released.
        Keyboard.Press(Key.D);
        s.Host.Step(1);
        Keyboard.Release(Key.D);
        s.Host.Step(2);
        Assert.True(panel.IsOpen);
        Assert.False(map.IsOpen);
        Assert.Equal(new DateOnly(2027, 1, 3), panel.shownDay);
        // 2 h 44 min 30 s to midnight UTC, counted by the "daily" timer, kept in the timers' bucket.
        Assert.Equal("2:44:30", panel.countdownText);
        // 2 × 3600 + 44 × 60 + 30 = 9870 seconds.
        Assert.Equal(9870L, Modules.Storage!.GetValue(StorageIds.Timer_, "TimerIdDurationdaily", 0L));

        Keyboard.Press(Key.Enter);
        s.Host.Step(1);
        Keyboard.Release(Key.Enter);
        s.RunUntil(() => s.Count(EventsIds.LoadingFinished) == 2, 30, "the daily town loaded");
        Assert.False(panel.IsOpen);
        Assert.Equal(LevelsManager.DailyIndex, s.Gc.currentLevelIndex);
        Assert.Equal("Daily20270103", Modules.Get<LevelsManager>()!.Daily!.scenes[0].sceneName);
        Assert.Empty(s.Log.Errors);
    }

    [Fact]
    public void The_daily_panel_opens_from_the_title_card_back_into_the_game_and_from_the_towns_screen_by_its_keys()
    {
        using var s = new GameSession();
        Modules.Register<DeviceClockInterface>(new WallClock(new DateTime(2027, 1, 3, 21, 15, 30, DateTimeKind.Utc)));
        s.UntilAiming();
        var hints = EngineRuntime.Current.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<FirstRunHints>()).Single();
        s.RunUntil(() => hints.titleCard!.ActiveInHierarchy, 10, "the title card");
        var onCard = hints.titleCard!.GetComponentsInChildren<DailyTownButton>().Single().GetComponent<Button>()!;
        // The layout is brought up to date first, since the press is aimed at the middle of the
        // button's screen rectangle.
        ScreenInterface.UpdateLayout();
        var r = onCard.GetComponent<Graphic>()!.RectTransform.ScreenRect;
        Pointer.Play(new PointerScript().Down(r.X + r.Width / 2, r.Y + r.Height / 2).Wait(2).Up());
        s.Host.Step(5);
        var panel = Modules.Get<DailyTownPanel>()!;
        var map = Modules.Get<TownMap>()!;
        Assert.True(panel.IsOpen);
        Assert.Equal(new DateOnly(2027, 1, 3), panel.shownDay);
        Assert.Equal(eCarState.Ready, s.Car.state); // the press was the button's, not the slingshot's
        // Esc (as Back) goes back to the game it was opened over, not to a Towns screen it did not come from.
        Keyboard.Tap(Key.Escape);
        s.Host.Step(2);
        Assert.False(panel.IsOpen);
        Assert.False(map.IsOpen);
        Assert.False(GamePause.Paused);

        // On the Towns screen its button is in the keys' walk: after the card's buttons, before Back.
        map.Open();
        s.Host.Step(2);
        var order = map.FocusOrder;
        // Back is last in the order, so the daily button stands at Count - 2.
        Assert.Equal(order.Count - 2, order.ToList().IndexOf(panel.MapButton!));
        Keyboard.Tap(Key.Down);
        s.Host.Step(2);
        // Each tap gets its own steps, so the focus moves one place at a time.
        for (int i = 0; i < 4; i++) { Keyboard.Tap(Key.Right); s.Host.Step(2); }
        Keyboard.Tap(Key.Enter);
        s.Host.Step(3);
        Assert.True(panel.IsOpen);
        Assert.False(map.IsOpen);
        Keyboard.Tap(Key.Escape);
        s.Host.Step(2);
        Assert.True(map.IsOpen, "Back from the panel opened on the map goes back to the map");
        Assert.Empty(s.Log.Errors);
    }

    /// <summary>
    /// Removes the whole scene object the component sits on, not just the component.
    /// </summary>
    static void Destroy(Component c) => SceneObject.Destroy(c.SceneObject);
}
