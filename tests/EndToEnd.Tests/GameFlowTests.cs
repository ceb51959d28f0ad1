using System.Numerics;
using System.Text.Json;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.EndToEnd.Tests;

public class GameFlowTests
{
    /// <summary>
    /// Clears quitWhenDone so that the test can go on stepping and asserting after the bot has
    /// played its levels. With 1 the bot leaves the move to the next level to the test; with 0 the
    /// first test sees the next level load without asking for it.
    /// </summary>
    static AutoplayBot Bot(int levels)
    {
        var bot = GameLauncher.StartAutoplay(levels);
        bot.quitWhenDone = false;
        return bot;
    }

    [Fact]
    public void The_first_level_plays_from_launch_through_its_final_replay_into_the_next_level()
    {
        using var s = new GameSession();
        var camera = s.Gc.cameraFollow!.GetComponent<ReplayableObject>()!;
        int? cameraSnapshotsAtReplay = null;
        Modules.EventsSystem!.AddAction(EventsIds.FinalReplayStarted, () => cameraSnapshotsAtReplay = camera.snapshots.Count);
        Bot(0);

        s.RunUntil(() => s.Count(EventsIds.FinalReplayFinished) == 1, 120, "the final replay of level 1");
        Assert.True(cameraSnapshotsAtReplay > 0, "the camera had recorded the shots");
        Assert.False(camera.KeepReplay);
        Assert.Empty(camera.snapshots); // discarded when the replay began, and playback never records
        Assert.Equal(0, s.Coins.coinsInFlight);
        Assert.True(s.Coins.valueLanded > 0, "no coin landed");
        // Every coin that landed, and the stars' bonus, paid on the win.
        var win = Modules.Get<TownProgress>()!.LastWin!;
        Assert.True(win.Bonus > 0);
        Assert.Equal(s.Coins.valueLanded + win.Bonus, s.Cash);
        Assert.True(s.Gc.LevelDone);

        s.RunUntil(() => s.Count(EventsIds.LoadingFinished) == 2, 30, "the next level's loading");
        Assert.Equal(1, s.Gc.currentLevelIndex);
        Assert.False(s.Gc.LevelDone);

        var analytics = File.ReadAllLines(Path.Combine(s.DataDir, Analytics.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement).Select(e => e.GetProperty("status").GetString() + " " + e.GetProperty("name").GetString() + " " + e.GetProperty("score").GetInt32());
        Assert.Equal(new[] { "Start Level000 0", "Complete Level000 0", "Start Level001 0" }, analytics);
        Assert.Contains("Analytics progression event: Complete Level000 score 0", s.Log.Infos);

        // Saved as the game keeps it: the bucket list names the buckets, the default bucket holds the level and cash.
        var buckets = JsonDocument.Parse(File.ReadAllText(Path.Combine(s.DataDir, "bucketsList"))).RootElement;
        Assert.Contains("default", buckets.ToString());
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(s.DataDir, "default"))).RootElement;
        Assert.Equal("1", saved.GetProperty("CurrentLevelIndex").GetString());
        Assert.Equal(s.Cash.ToString(), saved.GetProperty("Cash").GetString());
        Assert.Empty(s.Log.Errors);
    }

    [Fact]
    public void A_shot_into_the_ground_rewinds_and_replays_while_the_next_shot_flies()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var firstSling = s.Gc.slingShot!;
        s.Drag(25, 2.6f); // far to the side and short: the ground, well before the town
        var first = s.Car;
        s.RunUntil(() => first.exploded, 10, "the ground hit");
        Assert.Equal(0, s.Count(EventsIds.FinalReplay));
        Assert.Equal(1, s.Gc.shotIndex);

        s.RunUntil(() => s.Count(EventsIds.StartRewind) == 1, 6, "the rewind");
        var rewindAt = s.Times(EventsIds.StartRewind).Single();
        var recorded = first.GetComponent<ReplayableObject>()!;
        Assert.True(recorded.KeepReplay);
        s.RunUntil(() => s.Count(EventsIds.FinishedRewind) == 1, 3, "the end of the rewind");
        Assert.Equal(1.6f, s.Times(EventsIds.FinishedRewind).Single() - rewindAt, 1);
        Assert.Equal(0f, ReplayManager.Timer);
        Assert.Equal(2, s.Gc.shotIndex);
        Assert.NotSame(first, s.Car);
        Assert.True(first.Alive() && first.rb == null, "the first car stays, moved by its recording only");
        Assert.Empty(first.GetComponentsInChildren<Collider>(true));
        // Rewound to its release, the first car waits for its replay back on its own slingshot, at rest there
        // as the live car sits on its own, the pouch slack under it.
        s.Host.Step();
        Assert.NotSame(firstSling, s.Gc.slingShot);
        Assert.False(firstSling.IsStretched(), "the earlier slingshot's pouch is pulled under a car at rest");
        Assert.True(Vector3.Distance(firstSling.Transform.Position, first.Transform.Position) < 0.01f);

        // The next shot: while it flies, the first car runs through its recorded flight again.
        s.UntilAiming();
        s.Drag(-25, 2.6f);
        var second = s.Car;
        s.RunUntil(() => second.state == eCarState.Flying, 3, "the second car's flight");
        var seen = new List<Vector3>();
        for (int i = 0; i < 30; i++)
        {
            s.Host.Step();
            Assert.True(recorded.isReplaying);
            seen.Add(first.Transform.Position);
        }
        Assert.True(Vector3.Distance(seen[0], seen[^1]) > 1f, "the first car did not move along its recording");
        Assert.False(firstSling.IsStretched(), "the pouch let the replayed car go");
        var t = ReplayManager.Timer;
        var snap = recorded.snapshots.Last(c => c.time <= t);
        Assert.True(Vector3.Distance(snap.position, first.Transform.Position) < 1.5f);
        s.RunUntil(() => second.exploded, 10, "the second car's hit");
    }

    /// <summary>
    /// Town 1's slingshots take five places: a run of misses brings the sixth shot back to the centre, where
    /// the first car waits for its replay; it and its slingshot are not drawn inside the live ones until then.
    /// </summary>
    [Fact]
    public void After_its_places_are_taken_the_next_slingshot_stands_at_the_centre_and_the_car_waiting_there_is_hidden()
    {
        using var s = new GameSession();
        var spots = Modules.Get<LevelsManager>()!.GetLevel(0)!.slingshotSpots;
        Assert.Equal(5, spots);
        var cars = new List<CarController>();
        var slings = new List<SlingShot>();
        for (int shot = 1; shot <= spots + 1; shot++)
        {
            s.UntilAiming();
            Assert.Equal(shot, s.Gc.shotIndex);
            slings.Add(s.Gc.slingShot!);
            cars.Add(s.Car);
            Assert.Equal(SlingshotSpots.SideOffset(shot, spots), slings[^1].Transform.Position.X, 3);
            if (shot == spots + 1) break;
            var car = s.Car;
            s.Drag(shot % 2 == 0 ? 25 : -25, 2.6f); // short and to the side: the ground before the town
            s.RunUntil(() => car.exploded, 10, "shot " + shot + "'s ground hit");
            s.RunUntil(() => s.Count(EventsIds.FinishedRewind) == shot, 10, "shot " + shot + "'s rewind");
        }
        s.Host.Step(2);
        static bool Drawn(Component c) => c.GetComponentsInChildren<Renderer>(true).Any(r => r.IsVisible);
        Assert.Equal(slings[0].Transform.Position, slings[^1].Transform.Position);
        Assert.False(Drawn(cars[0]), "the first car sits inside the live one");
        Assert.False(Drawn(slings[0]), "the first slingshot stands inside the live one");
        Assert.True(Drawn(cars[1]) && Drawn(slings[1]) && Drawn(cars[^1]) && Drawn(slings[^1]));

        // Fired, the clock runs: the first car flies its replay from its slingshot, seen again.
        var live = s.Car;
        s.Drag(-25, 2.6f);
        s.RunUntil(() => live.state == eCarState.Flying, 3, "the sixth car's flight");
        s.Host.Step(2);
        Assert.True(Drawn(cars[0]) && Drawn(slings[0]));
        Assert.True(Vector3.Distance(cars[0].Transform.Position, slings[0].Transform.Position) > 1f, "the first car left its slingshot");
        s.RunUntil(() => live.exploded, 10, "the sixth car's hit");
        Assert.Empty(s.Log.Errors);
    }

    /// <summary>
    /// A release below the firing strength must leave no trace, whether the path is never handed to
    /// the car or is handed over on the very frame of the release.
    /// </summary>
    [Fact]
    public void A_weak_release_puts_the_car_back_and_records_nothing_in_either_update_order()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var car = s.Car;
        // Left alone, the car stays on its slingshot: it does not drop to the ground before it is grabbed.
        s.Seconds(3);
        Assert.True(car.rb!.IsKinematic);
        Assert.Equal(s.Gc.slingShot!.Transform.Position, car.Transform.Position);

        s.Drag(10, 1.0f);
        AssertNothingFired();

        // As if the slingshot's frame update ran before the controller's: it hands its path over on the
        // release while the car is still grabbed.
        s.Drag(10, 2.5f, () => { car.SetNodes(s.Gc.slingShot!.nodes, s.Gc.slingShot.maxV); s.Gc.slingShot.Enabled = false; });
        s.Gc.slingShot!.Enabled = true;
        AssertNothingFired();
        // A launch that was only delayed would not show on the release frame, so the same checks
        // are made again a second later.
        s.Seconds(1);
        AssertNothingFired();

        // Covers everything a started shot would change: car state, recording, replay clock,
        // snapshots, flight path and shot number. The index stays 1 because a weak release does
        // not use up a shot.
        void AssertNothingFired()
        {
            Assert.Equal(eCarState.Ready, car.state);
            Assert.False(ReplayManager.Recording);
            Assert.Equal(0f, ReplayManager.Timer);
            Assert.Empty(car.GetComponent<ReplayableObject>()!.snapshots);
            Assert.Null(car.slingshotPath);
            Assert.False(car.useFlightPath);
            Assert.Equal(1, s.Gc.shotIndex);
        }
    }

    /// <summary>
    /// The car must receive the path exactly once, whichever of the two components updates first.
    /// Both cases share the assertions, so the order may not change the outcome.
    /// </summary>
    [Theory]
    [InlineData(false)] // the slingshot's update runs after the controller's and hands the path over itself
    [InlineData(true)]  // its update ran first this frame (it handed over before the release was seen), or not at all
    public void A_firing_release_with_no_delay_hands_the_path_over_once_and_the_car_flies_it(bool slingshotFirst)
    {
        using var s = new GameSession();
        s.UntilAiming();
        var car = s.Car;
        var sling = s.Gc.slingShot!;
        Action? atRelease = slingshotFirst ? () => { car.SetNodes(sling.nodes, sling.maxV); sling.Enabled = false; } : null;
        s.Drag(0, 4f, atRelease, holdFrames: 4);
        sling.Enabled = true;
        // Checks identity, not equal content: the car must hold the slingshot's own node
        // collection.
        Assert.Same(sling.nodes, car.slingshotPath);
        Assert.True(ReplayManager.Recording);
        // Handed over once: from the release on the flight time only ever grows, one frame step a frame.
        var times = new List<float>();
        // The limit of 600 samples is ten seconds of flight. A car that never explodes then ends
        // the loop and fails the assertion below instead of hanging the test.
        while (!car.exploded && times.Count < 600)
        {
            s.Host.Step();
            // The pattern with "or" is tested as a whole before the &&, so useFlightPath is
            // required in both states and the time is sampled only while the car follows its path.
            if (car.state is eCarState.SlingshotReleased or eCarState.Flying && car.useFlightPath) times.Add(car.flightTime);
        }
        Assert.True(car.exploded);
        Assert.True(times.Count > 10);
        // Each step must be 1/60, about 0.0167 s. A second handover that restarted the flight
        // would give a negative difference, and advancing twice in one frame would give about
        // 0.0333.
        for (int i = 1; i < times.Count; i++) Assert.Equal(1f / 60f, times[i] - times[i - 1], 4);
    }

    /// <summary>
    /// Sends StartNextLevel at each stage where it must be ignored, then twice in a row once it is
    /// allowed.
    /// </summary>
    [Fact]
    public void The_next_level_starts_only_once_the_final_replay_is_over_and_only_once()
    {
        using var s = new GameSession();
        Modules.EventsSystem!.InvokeEvent(EventsIds.StartNextLevel); // before the launch
        s.UntilAiming();
        Modules.EventsSystem!.InvokeEvent(EventsIds.StartNextLevel); // while aiming
        Assert.Equal(0, s.Gc.currentLevelIndex);

        // The bot plays just this one level, so the events sent by the test are what moves the
        // game on.
        var bot = Bot(1);
        s.RunUntil(() => s.Count(EventsIds.FinalReplay) == 1, 60, "the level won");
        Modules.EventsSystem!.InvokeEvent(EventsIds.StartNextLevel); // during the final replay
        s.RunUntil(() => s.Count(EventsIds.FinalReplayFinished) == 1, 60, "the final replay");
        Assert.Equal(0, s.Gc.currentLevelIndex);

        // Both events arrive before any frame is stepped. If each counted, the index would end at
        // 2 and LoadingStarted at 3; the expected values are 1 and 2, one loading for the launch
        // and one for the next level.
        Modules.EventsSystem!.InvokeEvent(EventsIds.StartNextLevel);
        Modules.EventsSystem!.InvokeEvent(EventsIds.StartNextLevel);
        s.Seconds(3);
        Assert.Equal(1, s.Gc.currentLevelIndex);
        Assert.Equal(2, s.Count(EventsIds.LoadingStarted));
        Assert.True(bot.finished);
    }

    [Fact]
    public void A_car_that_falls_out_of_the_world_counts_as_a_ground_hit()
    {
        using var s = new GameSession();
        s.UntilAiming();
        // Nothing left to land on: the town's ground, buildings and props all lose their colliders.
        var car = s.Car;
        // Colliders on the car and on anything below a slingshot are spared, so the shot itself
        // still works. They are destroyed at once, before the drag steps any frame.
        foreach (var scene in EngineRuntime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                foreach (var c in root.GetComponentsInChildren<Collider>(true))
                    if (!c.Transform.IsChildOf(car.Transform) && c.GetComponentInParent<SlingShot>() == null) SceneObject.DestroyNow(c);
        s.Drag(0, 5f);
        s.RunUntil(() => car.exploded, 20, "the fall below the world");
        // The extra unit is tolerance: the car only has to be near or below killHeight, not
        // exactly on it.
        Assert.True(car.Transform.Position.Y < s.Gc.killHeight + 1);
        Assert.Contains(s.Log.Infos, l => l.Contains("left the world"));
        // The fall must continue like an ordinary ground hit, with a rewind and then shot 2.
        s.RunUntil(() => s.Count(EventsIds.FinishedRewind) == 1, 10, "the rewind after the fall");
        Assert.Equal(2, s.Gc.shotIndex);
    }

    [Fact]
    public void Same_spot_firing_with_cars_that_never_reach_the_sling_point_keeps_one_mark_and_angle_per_car()
    {
        // Far sling point: no car ever passes it, so every car takes the start of its flight as its mark (the
        // shipped distance, and the clock jumps it brings, are played in GameModeTests).
        using var s = new GameSession(gc => { gc.useSameSpotForFiring = true; gc.slingPointDistance = 10000; });
        s.UntilAiming();
        s.Drag(25, 2.6f); // a miss first, so the level has more than one shot
        s.RunUntil(() => s.Gc.shotIndex == 2, 15, "the second shot");
        var bot = Bot(1);
        s.RunUntil(() => s.Count(EventsIds.FinalReplayFinished) == 1 || bot.finished, 300, "the final replay");
        var gc = s.Gc;
        Assert.False(bot.failed, string.Join("\n", s.Log.Infos.Where(l => l.StartsWith("Autoplay"))));
        Assert.Single(gc.levelCreatedObjects.Where(o => o.GetComponent<SlingShot>() != null).Distinct());
        Assert.True(gc.cars.Count >= 2);
        Assert.Equal(gc.cars.Count + 1, gc.postSlingTimeMarks.Count);
        Assert.Equal(gc.cars.Count, gc.slingAngles.Count);
        Assert.All(gc.cars, c => Assert.True(c.ActiveSelf));
        Assert.Empty(s.Log.Errors);
    }

    /// <summary>
    /// With freezing on, an earlier car must hold its place through the later shots and is released
    /// only for the final replay.
    /// </summary>
    [Fact]
    public void Freeze_replay_keeps_earlier_shots_still_until_the_final_replay()
    {
        using var s = new GameSession(gc => gc.useFreezeReplay = true);
        s.UntilAiming();
        s.Drag(25, 2.6f);
        var first = s.Car;
        s.RunUntil(() => s.Count(EventsIds.FinishedRewind) == 1, 15, "the short rewind");
        // The rewind is cut to about 0.2 s here, against 1.6 s without freezing, again compared to
        // one decimal.
        Assert.Equal(0.2f, s.Times(EventsIds.FinishedRewind).Single() - s.Times(EventsIds.StartRewind).Single(), 1);
        var rest = first.Transform.Position;
        Assert.True(first.GetComponent<ReplayableObject>()!.IsFrozen);

        Bot(1);
        s.RunUntil(() => s.Count(EventsIds.FinalReplay) == 1, 60, "the level won");
        Assert.Equal(rest, first.Transform.Position); // never moved back while later shots ran
        // FinalReplay marks the won level and FinalReplayStarted the beginning of playback. The
        // freeze is checked after the second, since it has to be lifted by then.
        s.RunUntil(() => s.Count(EventsIds.FinalReplayStarted) == 1, 10, "the final replay");
        Assert.False(first.GetComponent<ReplayableObject>()!.IsFrozen);
        s.RunUntil(() => s.Count(EventsIds.FinalReplayFinished) == 1, 60, "the end of the final replay");
        Assert.Empty(s.Log.Errors);
    }

    [Fact]
    public void The_autoplay_bot_wins_three_towns_from_the_command_line_and_reports_them()
    {
        var data = GameProcess.TempDir();
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--autoplay", "--levels", "3", "--data-dir", data);
        // On failure the message carries stderr and the last 2000 characters of stdout. Math.Min
        // keeps the range valid when the output is shorter than that.
        Assert.True(code == 0, stderr + stdout[^Math.Min(2000, stdout.Length)..]);
        var lines = stdout.Split('\n').Where(l => l.Contains("Autoplay: level")).ToList();
        Assert.Equal(3, lines.Count);
        // The report counts levels from 1 while the level names count from 0, so level 1 is
        // Level000.
        Assert.Matches(@"Autoplay: level 1 \(Level000\): \d+ shots, \d+ boosted, \d+ coins, [\d.]+ s", lines[0]);
        Assert.Contains("Autoplay: total 3 levels", stdout);
        var analytics = File.ReadAllLines(Path.Combine(data, Analytics.FileName));
        Assert.Equal(6, analytics.Length); // start and complete of each town
    }

    [Fact]
    public void The_bot_wins_all_twelve_towns_within_twenty_shots_each()
    {
        using var s = new GameSession();
        var bot = Bot(12);
        // Set before the first frame is stepped, so the limit holds from the first town on.
        bot.maxShotsPerLevel = 20;
        // Allows 400 game seconds per town, 4800 in all or 288,000 frames. RunUntil returns as
        // soon as the bot is done, so the limit costs time only on failure.
        s.RunUntil(() => bot.finished, 12 * 400, "twelve towns");
        Assert.False(bot.failed, string.Join("\n", s.Log.Infos.Where(l => l.StartsWith("Autoplay"))));
        // The results must list levels 0 to 11 in order, which also rules out a skipped or
        // repeated town.
        Assert.Equal(Enumerable.Range(0, 12), bot.results.Select(r => r.LevelIndex));
        Assert.All(bot.results, r => Assert.InRange(r.Shots, 1, 20));
        Assert.Empty(s.Log.Errors);
    }

    /// <summary>
    /// Presses the centre of the button. Press, wait and release take 1 + 2 + 1 frames, so six
    /// steps leave two for the game to react.
    /// </summary>
    static void Tap(GameSession s, Button button)
    {
        var r = button.GetComponent<RectTransform>()!.ScreenRect;
        Pointer.Play(new PointerScript().Down(r.X + r.Width / 2, r.Y + r.Height / 2).Wait(2).Up());
        s.Host.Step(6);
    }

    /// <summary>
    /// Finds the one visible button whose component matches. Single throws when there is none or
    /// more than one, so a hidden or doubled button fails the test here.
    /// </summary>
    static Button Shown<T>(Func<T, bool> which) where T : Component =>
        EngineRuntime.Current.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<T>())
            .Where(c => c.SceneObject.ActiveInHierarchy && which(c)).Select(c => c.GetComponent<Button>()!).Single();

    [Fact]
    public void After_a_won_town_the_shop_sells_only_what_the_coins_cover_and_the_ad_gives_an_upgrade_for_free()
    {
        using var s = new GameSession();
        Bot(1);
        s.RunUntil(() => s.Count(EventsIds.FinalReplayFinished) == 1, 120, "the cleared town");
        s.Host.Step(10);
        var storage = Modules.Storage!;
        var cash = s.Cash;
        var price = storage.GetValue(StorageIds.SlingUpgradePrice, 0);
        var buys = EngineRuntime.Current.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<ButtonEvent>(true))
            .Where(b => b.eventToInvoke == EventsIds.UpgradeSlingshot).ToList();
        Assert.Single(buys);
        Assert.Equal(cash >= price, buys[0].SceneObject.ActiveInHierarchy);

        // The free upgrade: the ad panel opens and counts down, then its claim button grants the level without taking coins.
        Assert.Equal(1, storage.GetValue(StorageIds.FreeUpgradeReady, 0));
        Tap(s, Shown<WatchAdButton>(w => w.eventIdOnCompletion == EventsIds.UpgradeSlingshotFree));
        Assert.Equal(1, s.Count(EventsIds.ShowAd));
        var countdown = EngineRuntime.Current.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<AdCountdown>()).Single();
        Assert.False(countdown.claim!.ActiveInHierarchy);
        s.RunUntil(() => countdown.claim.ActiveInHierarchy, countdown.seconds + 1, "the ad's countdown");
        Assert.True(countdown.CanClaim);
        Tap(s, Shown<ButtonEvent>(b => b.eventToInvoke == EventsIds.AdCompleted));
        Assert.Equal(1, s.Count(EventsIds.UpgradeSlingshotFree));
        Assert.Equal(1, storage.GetValue(StorageIds.SlingUpgradeLevel, 0));
        Assert.Equal(0, storage.GetValue(StorageIds.SlingUpgradePriceLevel, 0));
        Assert.Equal(cash, s.Cash);
        // One free upgrade per cleared town: the offer greys out, and a second claim (the same ad completed again,
        // or another free event) grants nothing.
        Assert.Equal(0, storage.GetValue(StorageIds.FreeUpgradeReady, 0));
        Assert.DoesNotContain(EngineRuntime.Current.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<WatchAdButton>()), w => w.SceneObject.ActiveInHierarchy);
        Modules.EventsSystem!.InvokeEvent(EventsIds.AdCompleted);
        Modules.EventsSystem!.InvokeEvent(EventsIds.UpgradeFuelFree);
        Assert.Equal(1, storage.GetValue(StorageIds.SlingUpgradeLevel, 0));
        Assert.Equal(0, storage.GetValue(StorageIds.BoostFuelUpgradeLevel, 0));

        // Coins to cover the price: the buy button shows, and a press takes the price.
        storage.SetValue(StorageIds.Cash, price + 5);
        s.Host.Step(2);
        Tap(s, Shown<ButtonEvent>(b => b.eventToInvoke == EventsIds.UpgradeSlingshot));
        Assert.Equal(2, storage.GetValue(StorageIds.SlingUpgradeLevel, 0));
        Assert.Equal(1, storage.GetValue(StorageIds.SlingUpgradePriceLevel, 0));
        Assert.Equal(5, s.Cash);
        Assert.False(buys[0].SceneObject.ActiveInHierarchy); // the next price is out of reach

        Tap(s, Shown<ButtonEvent>(b => b.eventToInvoke == EventsIds.StartNextLevel));
        s.RunUntil(() => s.Count(EventsIds.LoadingFinished) == 2, 20, "the next town");
        Assert.Equal(1, s.Gc.currentLevelIndex);
    }
}
