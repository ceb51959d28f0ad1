using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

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
            // Quit during the second town's final replay: its win is kept already.
            Assert.Equal(2, Stored(StorageIds.CurrentLevelIndex));
            Assert.Equal(2, Stored(StorageIds.ReachedLevelIndex));
        }
        using (var s = new GameSession(dataDir: dataDir))
        {
            s.UntilAiming();
            Assert.Equal(2, s.Gc.currentLevelIndex);
            // Town 1 from the map, won again: the game goes on to Town 3, not Town 2.
            Assert.True(s.Gc.PlayLevel(0));
            s.RunUntil(() => s.Gc.currentLevelIndex == 0 && s.Count(EventsIds.LoadingFinished) == 2, 20, "town 1 again");
            var bot = Bot(1);
            s.RunUntil(() => s.Count(EventsIds.FinalReplay) == 1, 120, "town 1 won again");
            Assert.Equal(2, s.Gc.NextLevelIndex);
            Assert.Equal(2, Stored(StorageIds.CurrentLevelIndex));
            s.RunUntil(() => bot.finished, 60, "the bot's report");
            Modules.EventsSystem!.InvokeEvent(EventsIds.StartNextLevel);
            s.RunUntil(() => s.Count(EventsIds.LoadingFinished) == 3, 20, "the next town");
            Assert.Equal(2, s.Gc.currentLevelIndex);
            Assert.Empty(s.Log.Errors);
        }
    }
}
