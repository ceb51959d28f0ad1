using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

public class TownRecordsTests
{
    [Theory]
    // shots, par, 2 stars within, stars
    [InlineData(1, 2, 2, 3)]
    [InlineData(2, 2, 2, 3)]
    [InlineData(3, 2, 2, 2)]
    [InlineData(4, 2, 2, 2)]
    [InlineData(5, 2, 2, 1)]
    [InlineData(40, 2, 2, 1)]
    [InlineData(12, 12, 2, 3)]
    [InlineData(14, 12, 2, 2)]
    [InlineData(15, 12, 2, 1)]
    [InlineData(3, 2, 0, 1)]
    [InlineData(5, 2, 3, 2)]
    public void Stars_come_from_the_shots_against_par(int shots, int par, int within, int stars)
    {
        Assert.Equal(stars, StarTable.StarsFor(shots, par, within));
        Assert.Equal(stars, new StarTable { twoStarsWithin = within }.Stars(shots, par));
    }

    [Theory]
    // town, hits its buildings need, par: the table's entry, else the hits (at least 1)
    [InlineData(0, 9, 2)]
    [InlineData(2, 9, 5)]
    [InlineData(1, 7, 7)]   // a 0 in the table: the hits
    [InlineData(3, 13, 13)] // past the table's end (a generated town)
    [InlineData(50, 0, 1)]
    [InlineData(-1, 4, 4)]
    public void A_towns_par_is_the_designers_or_the_hits_its_buildings_need(int town, int hits, int par)
    {
        var table = new StarTable { pars = [2, 0, 5] };
        Assert.Equal(par, table.Par(town, hits));
    }

    [Fact]
    public void The_rule_on_the_window_names_the_par_and_the_two_star_limit()
    {
        Assert.Equal("3 stars: 4 shots or fewer  ·  2 stars: up to 6  ·  1 star: any win", new StarTable().RuleText(4));
        Assert.Equal("3 stars: 1 shot or fewer  ·  2 stars: up to 2  ·  1 star: any win", new StarTable { twoStarsWithin = 1 }.RuleText(1));
    }

    [Fact]
    public void Records_only_improve_each_figure_on_its_own()
    {
        using var host = new GameTestHost();
        var s = new Storage(host.DataDir);
        var key = TownRecords.Key(4);
        Assert.Equal((0, 0, 0), (TownRecords.Stars(s, key), TownRecords.Shots(s, key), TownRecords.Coins(s, key)));

        Assert.Equal(new TownRecords.Improved(true, true, true), TownRecords.Record(s, key, 2, 7, 900));
        // Worse in every way: nothing changes.
        Assert.False(TownRecords.Record(s, key, 1, 9, 400).Any);
        Assert.Equal((2, 7, 900), (TownRecords.Stars(s, key), TownRecords.Shots(s, key), TownRecords.Coins(s, key)));
        // Fewer shots but fewer coins: the shots improve, the coins stay.
        Assert.Equal(new TownRecords.Improved(true, true, false), TownRecords.Record(s, key, 3, 5, 800));
        Assert.Equal((3, 5, 900), (TownRecords.Stars(s, key), TownRecords.Shots(s, key), TownRecords.Coins(s, key)));
        Assert.Equal(new TownRecords.Improved(false, false, true), TownRecords.Record(s, key, 3, 5, 1200));
        // Other towns keep their own; a restart of the game reads them back from the file.
        Assert.Equal(0, TownRecords.Stars(s, TownRecords.Key(5)));
        var again = new Storage(host.DataDir);
        Assert.Equal((3, 5, 1200), (TownRecords.Stars(again, key), TownRecords.Shots(again, key), TownRecords.Coins(again, key)));
        Assert.Contains("\"Shots4\":\"5\"", File.ReadAllText(Path.Combine(host.DataDir, "TownRecord")));
    }

    [Fact]
    public void The_furthest_town_reached_never_goes_back()
    {
        using var host = new GameTestHost();
        var s = new Storage(host.DataDir);
        // A save from before this was kept: the town being played counts as reached.
        s.SetValue(StorageIds.CurrentLevelIndex, 6);
        Assert.Equal(6, TownRecords.Reached(s));
        // Town 3 played again: reached is kept before the current town is overwritten.
        TownRecords.Reach(s, 2);
        s.SetValue(StorageIds.CurrentLevelIndex, 2);
        Assert.Equal(6, TownRecords.Reached(s));
        // Won again, it sends the game on to the furthest town, not to town 4.
        Assert.Equal(6, TownRecords.SaveWin(s, 2));
        Assert.Equal(6, s.GetValue(StorageIds.CurrentLevelIndex, 0));
        // The furthest town won: the next one is reached and is where the game starts.
        Assert.Equal(7, TownRecords.SaveWin(s, 6));
        Assert.Equal((7, 7), (s.GetValue(StorageIds.CurrentLevelIndex, 0), s.GetValue(StorageIds.ReachedLevelIndex, 0)));
    }
}
