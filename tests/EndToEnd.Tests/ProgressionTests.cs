using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using Slingtown.TestSupport;

namespace Slingtown.EndToEnd.Tests;

/// <summary>Stars and records of won towns, restarting a town, and where the next start of the game begins.</summary>
public class ProgressionTests
{
    static AutoplayBot Bot(int levels)
    {
        var bot = GameLauncher.StartAutoplay(levels);
        bot.quitWhenDone = false;
        return bot;
    }

    static int Stored(StorageIds id) => Modules.Storage!.GetValue(id, 0);

    [Fact]
    public void Restart_throws_the_towns_shots_away_even_in_the_middle_of_a_rewind_and_the_win_counts_only_the_new_ones()
    {
        using var s = new GameSession();
        s.UntilAiming();
        s.Drag(25, 2.6f); // short and to the side: a miss
        var missed = s.Car;
        s.RunUntil(() => s.Count(EventsIds.StartRewind) == 1, 12, "the miss's rewind");
        s.Host.Step(10);
        // Mid-rewind, as a player who saw the miss would: the pause menu's restart, once confirmed.
        Modules.EventsSystem!.InvokeEvent(EventsIds.RestartLevel);
        Assert.True(s.Gc.Switching);
        s.RunUntil(() => s.Count(EventsIds.LoadingFinished) == 2, 20, "the town loaded again");
        s.UntilAiming();
        Assert.False(missed.Alive(), "the missed car went with its shot");
        Assert.Equal(1, s.Gc.shotIndex);
        Assert.Single(s.Gc.cars);
        Assert.Equal(new[] { 0f }, s.Gc.postSlingTimeMarks);
        Assert.Equal(0, s.Gc.currentLevelIndex);
        // The rewind's own end came during the restart: it prepared no second shot.
        s.Seconds(3);
        Assert.Equal(1, s.Gc.shotIndex);
        Assert.Equal(2, s.Count(EventsIds.NextShot)); // one before the restart, one after

        Bot(1);
        s.RunUntil(() => s.Count(EventsIds.FinalReplay) == 1, 120, "the town won");
        var win = Modules.Get<TownProgress>()!.LastWin!;
        Assert.Equal(s.Gc.shotIndex, win.Shots);
        Assert.Equal(2, win.Par);
        Assert.Equal(win.Shots <= 2 ? 3 : 2, win.Stars);
        Assert.Equal(win.Stars, Modules.Storage!.GetValue(StorageIds.TownRecord_, "Stars0", 0));
        Assert.Empty(s.Log.Errors);
    }

    [Fact]
    public void A_restart_while_the_final_replay_plays_starts_the_won_town_again_and_keeps_the_way_on()
    {
        using var s = new GameSession();
        Bot(1);
        s.RunUntil(() => s.Count(EventsIds.FinalReplayStarted) == 1, 120, "the final replay");
        Assert.Equal(1, Stored(StorageIds.CurrentLevelIndex));
        Assert.True(s.Gc.PlayLevel(0));
        s.RunUntil(() => s.Count(EventsIds.LoadingFinished) == 2, 20, "the town again");
        s.UntilAiming();
        s.Seconds(12); // long past when the stopped final replay would have ended
        Assert.Equal(0, s.Count(EventsIds.FinalReplayFinished));
        Assert.Equal(0, s.Gc.currentLevelIndex);
        // Playing a won town again writes it as the town being played, and keeps the town reached.
        Assert.Equal(0, Stored(StorageIds.CurrentLevelIndex));
        Assert.Equal(1, Stored(StorageIds.ReachedLevelIndex));
        Assert.Empty(s.Log.Errors);
    }

    [Fact]
    public void A_win_is_saved_at_once_so_quitting_after_it_starts_at_the_next_town_and_a_town_won_again_goes_on_to_the_furthest()
    {
        string dataDir;
        using (var s = new GameSession())
        {
            dataDir = s.DataDir;
            Bot(2);
            s.RunUntil(() => s.Count(EventsIds.FinalReplay) == 2, 240, "the second town won");
            // Quit during the second town's final replay: its win is kept already, while the HUD still names the town on screen.
            Assert.Equal(2, Stored(StorageIds.CurrentLevelIndex));
            s.Host.Step(2);
            Assert.Contains(EngineRuntime.Current.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<TownNameLabel>()),
                            l => l.GetComponent<Text>()!.text == "Town 2");
            Assert.Equal(2, Stored(StorageIds.ReachedLevelIndex));
        }
        using (var s = new GameSession(dataDir: dataDir))
        {
            s.UntilAiming();
            Assert.Equal(2, s.Gc.currentLevelIndex);
            // Town 1 from the map, won again: the game goes on to Town 3, not Town 2, and no free upgrade comes with it.
            Modules.Storage!.SetValue(StorageIds.FreeUpgradeReady, 0);
            Assert.True(s.Gc.PlayLevel(0));
            s.RunUntil(() => s.Gc.currentLevelIndex == 0 && s.Count(EventsIds.LoadingFinished) == 2, 20, "town 1 again");
            var bot = Bot(1);
            s.RunUntil(() => s.Count(EventsIds.FinalReplay) == 1, 120, "town 1 won again");
            Assert.Equal(2, s.Gc.NextLevelIndex);
            Assert.Equal(2, Stored(StorageIds.CurrentLevelIndex));
            Assert.Equal(0, Stored(StorageIds.FreeUpgradeReady));
            s.RunUntil(() => bot.finished, 60, "the bot's report");
            Modules.EventsSystem!.InvokeEvent(EventsIds.StartNextLevel);
            s.RunUntil(() => s.Count(EventsIds.LoadingFinished) == 3, 20, "the next town");
            Assert.Equal(2, s.Gc.currentLevelIndex);
            Assert.Empty(s.Log.Errors);
        }
    }
}

/// <summary>A save the game wrote before stars and records were kept (Fixtures/save-from-before-stars: twelve towns
/// played by the bot, at Town 12 with 2,500 coins and its upgrades).</summary>
public class OldSaveTests
{
    [Fact]
    public void A_save_from_before_stars_loads_with_its_town_coins_and_upgrades_and_its_towns_count_as_won()
    {
        var dir = GameProcess.TempDir();
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(Repo.File("tests/EndToEnd.Tests/Fixtures/save-from-before-stars")))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        using var s = new GameSession(dataDir: dir);
        s.UntilAiming();
        var storage = Modules.Storage!;
        Assert.Equal(11, s.Gc.currentLevelIndex);
        Assert.Equal(2500, s.Cash);
        Assert.Equal((6, 6, 2), (storage.GetValue(StorageIds.SlingUpgradeLevel, 0), storage.GetValue(StorageIds.BoostFuelUpgradeLevel, 0), storage.GetValue(StorageIds.BoostPowerUpgradeLevel, 0)));
        Assert.Equal((6, 6, 2), (storage.GetValue(StorageIds.SlingUpgradePriceLevel, 0), storage.GetValue(StorageIds.BoostFuelUpgradePriceLevel, 0), storage.GetValue(StorageIds.BoostPowerUpgradePriceLevel, 0)));
        // The prices are today's tables' at the saved price levels.
        var upgrades = Modules.Get<UpgradesManager>()!;
        Assert.Equal((int)upgrades.GetValue(Upgrades.SlingshotCost), storage.GetValue(StorageIds.SlingUpgradePrice, 0));
        Assert.Equal(11, TownRecords.Reached(storage));
        Assert.Equal(0, TownRecords.Stars(storage, TownRecords.Key(3)));

        // On the map the towns before it are won (without stars yet), Town 12 is the next and Town 13 on is locked.
        var map = Modules.Get<TownMap>()!;
        map.Open();
        Assert.All(map.nodes.Take(11), n => Assert.True(n.Won && !n.Locked && n.Stars == 0));
        Assert.False(map.nodes[11].Won || map.nodes[11].Locked);
        Assert.True(map.nodes[12].Locked);
        map.Close();

        // Won, Town 12 gets its records and the save goes on to Town 13 with the coins on top.
        var bot = GameLauncher.StartAutoplay(1);
        bot.quitWhenDone = false;
        bot.useFreeUpgrade = false;
        s.RunUntil(() => s.Count(EventsIds.FinalReplay) == 1, 200, "Town 12 won");
        Assert.Equal(12, storage.GetValue(StorageIds.CurrentLevelIndex, 0));
        Assert.True(TownRecords.Stars(storage, TownRecords.Key(11)) > 0);
        Assert.True(s.Cash > 2500);
        Assert.Empty(s.Log.Errors);
    }
}

public class TownMapTests
{
    static void Click(GameSession s, Button b)
    {
        ScreenInterface.UpdateLayout();
        var r = b.GetComponent<Graphic>()!.RectTransform.ScreenRect;
        Pointer.Play(new PointerScript().Down(r.X + r.Width / 2, r.Y + r.Height / 2).Wait(2).Up());
        s.Host.Step(5);
    }

    [Fact]
    public void The_map_opens_from_the_cleared_town_shows_stars_and_locks_scrolls_and_plays_a_won_town_again_from_the_keyboard()
    {
        using var s = new GameSession();
        var bot = GameLauncher.StartAutoplay(1);
        bot.quitWhenDone = false;
        s.RunUntil(() => s.Count(EventsIds.FinalReplayFinished) == 1, 120, "the cleared town");
        s.Host.Step(3);
        var panel = EngineRuntime.Current.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<ClearedTownPanel>()).Single();
        Assert.Equal("Town 1 cleared!", panel.title!.text);
        Assert.Equal(3, panel.shownStars);
        Click(s, panel.townsButton!);
        var map = Modules.Get<TownMap>()!;
        Assert.True(map.IsOpen);

        // Town 1 won with its three stars, Town 2 next, the rest locked and not to be pressed.
        Assert.Equal(12, map.nodes.Count);
        Assert.Equal((true, 3, false), (map.nodes[0].Won, map.nodes[0].Stars, map.nodes[0].Locked));
        Assert.Equal((false, false), (map.nodes[1].Won, map.nodes[1].Locked));
        Assert.All(map.nodes.Skip(2), n => Assert.True(n.Locked && !n.Button.interactable));
        Assert.Equal(new[] { map.nodes[0].Button, map.nodes[1].Button }, map.FocusOrder.Take(2));
        Assert.Equal(0, map.selected); // the town on screen

        // The road scrolls with the wheel and by a drag, and a drag presses no town.
        var before = map.scroll;
        Keyboard.TapWheel(-2);
        s.Host.Step(2);
        var wheeled = map.scroll;
        Assert.True(wheeled > before, "the wheel scrolls the road on");
        var mid = Pointer.ScreenSize * 0.5f;
        Pointer.Play(new PointerScript().Down(mid).Wait(1).MoveTo(mid + new System.Numerics.Vector2(100, 0), 8).Up());
        s.Host.Step(12);
        Assert.InRange(map.scroll, 1f, wheeled - 50f); // dragged back towards the start, by the drag's length
        Assert.Equal(0, map.selected);

        // Down to the card's buttons, along them to Continue, Enter: the map closes and the game goes on.
        Keyboard.Tap(Key.Down); s.Host.Step(2);
        Assert.Equal(0, map.cardFocus);
        // Play, Best replay (when one is kept), Continue, then the daily town's button.
        int toContinue = map.bestReplay != null ? 2 : 1;
        for (int i = 0; i < toContinue; i++) { Keyboard.Tap(Key.Right); s.Host.Step(2); }
        Assert.Equal(toContinue, map.cardFocus);
        Assert.Equal("Continue", map.FocusOrder[map.nodes.Count(n => !n.Locked) + toContinue].SceneObject.Name);
        Keyboard.Tap(Key.Enter); s.Host.Step(2);
        Assert.False(map.IsOpen);
        Assert.Equal(1, s.Count(EventsIds.LoadingFinished));
        map.Open();
        s.Host.Step(2);
        Assert.Equal(-1, map.cardFocus);

        // Right goes no further than the furthest town reached; Left and Enter play Town 1 again.
        Keyboard.Tap(Key.Right); s.Host.Step(2);
        Keyboard.Tap(Key.Right); s.Host.Step(2);
        Assert.Equal(1, map.selected);
        Keyboard.Tap(Key.Left); s.Host.Step(2);
        Assert.Equal(0, map.selected);
        Keyboard.Tap(Key.Enter); s.Host.Step(2);
        Assert.False(map.IsOpen);
        s.RunUntil(() => s.Count(EventsIds.LoadingFinished) == 2, 20, "Town 1 again");
        Assert.Equal(0, s.Gc.currentLevelIndex);
        Assert.Equal(1, TownRecords.Reached(Modules.Storage!));
        Assert.Empty(s.Log.Errors);
    }

    [Fact]
    public void The_pause_menus_restart_asks_once_then_starts_the_town_again()
    {
        using var s = new GameSession();
        s.UntilAiming();
        s.Drag(25, 2.6f);
        s.RunUntil(() => s.Count(EventsIds.FinishedRewind) == 1, 15, "a missed shot");
        s.UntilAiming();
        Assert.Equal(2, s.Gc.shotIndex);
        GamePause.Pause();
        s.Host.Step(2);
        var menu = EngineRuntime.Current.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<PauseMenu>()).Single();
        Click(s, menu.restartButton!);
        Assert.True(menu.confirmPage!.ActiveInHierarchy);
        Assert.Contains("Town 1", menu.confirmLabel!.text);
        Click(s, menu.cancelButton!); // not yet
        Assert.True(menu.mainPage!.ActiveInHierarchy);
        Assert.Equal(1, s.Count(EventsIds.LoadingFinished));
        Click(s, menu.restartButton!);
        Click(s, menu.confirmButton!);
        Assert.False(GamePause.Paused);
        s.RunUntil(() => s.Count(EventsIds.LoadingFinished) == 2, 20, "the town again");
        s.UntilAiming();
        Assert.Equal(1, s.Gc.shotIndex);
        Assert.Single(s.Gc.cars);
        Assert.Empty(s.Log.Errors);
    }
}
