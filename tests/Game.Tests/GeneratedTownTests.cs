using System.Security.Cryptography;
using Slingtown.Engine;
using Xunit.Abstractions;

namespace Slingtown.Game.Tests;

/// <summary>The towns made from a seed: the same text for the same seed everywhere, harder further on, and loadable.</summary>
public class GeneratedTownTests(ITestOutputHelper output)
{
    static string Hash(byte[] text) => Convert.ToHexString(SHA256.HashData(text), 0, 8).ToLowerInvariant();

    /// <summary>
    /// The text of a few towns, pinned. A change to the generator that gives any seed another town must raise
    /// <see cref="TownGenerator.Version"/> (kept replays of generated towns tell by it) and pin the new text here.
    /// A machine, zone or language on which these differ makes other towns than everyone else.
    /// </summary>
    [Theory]
    [InlineData("town 13", "b6ca05930f71f29f")]
    [InlineData("town 20", "b08ca3e9f93e93d5")]
    [InlineData("town 100", "37d24e0a09f31ddb")]
    [InlineData("daily 2027-01-03", "be07be9ac6e3d7be")]
    public void A_seed_gives_the_same_town_text_every_time_and_on_every_machine(string town, string pinned)
    {
        GeneratedTowns Fresh() => new();
        byte[] Text(GeneratedTowns g)
        {
            var level = town.StartsWith("daily", StringComparison.Ordinal)
                ? g.Daily(DateOnly.ParseExact(town[6..], "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture))
                : g.Town(long.Parse(town[5..], System.Globalization.CultureInfo.InvariantCulture));
            return g.SceneText(level.scenes[0].sceneName)!;
        }
        var first = Text(Fresh());
        Assert.Equal(first, Text(Fresh()));
        // Made on another thread, under another culture, the text is the same.
        byte[]? elsewhere = null;
        var t = new Thread(() =>
        {
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            elsewhere = Text(Fresh());
        });
        t.Start();
        t.Join();
        Assert.Equal(first, elsewhere);
        Assert.Equal(3, TownGenerator.Version);
        Assert.Equal(pinned, Hash(first));
    }

    [Fact]
    public void Towns_get_harder_further_on_and_every_one_is_another_town()
    {
        var towns = Enumerable.Range(13, 88).Select(n => TownGenerator.Make(n)).ToList();
        Assert.Equal(towns.Count, towns.Select(t => Hash(t.SceneJson)).Distinct().Count());
        Assert.All(towns, t => Assert.InRange(t.Hits, t.Buildings, TownCurve.MostHits));
        Assert.All(towns, t => Assert.InRange(t.Buildings, 9, TownCurve.MostBuildings));

        double Mean(IEnumerable<TownGenerator.Town> ts, Func<TownGenerator.Town, double> f) => ts.Average(f);
        var early = towns.Where(t => t.Seed <= 17).ToList();
        var plateau = towns.Where(t => t.Seed is >= TownCurve.PlateauTown and < TownCurve.PlateauTown + 10).ToList();
        var last = towns.Where(t => t.Seed > 90).ToList();
        string Row(List<TownGenerator.Town> ts) =>
            $"slingshots at {Mean(ts, t => t.SlingshotDistance):0.0}, {Mean(ts, t => t.Buildings):0.0} buildings of {Mean(ts, t => t.Floors / (double)t.Buildings):0.0} floors, " +
            $"par {Mean(ts, t => t.Hits):0.0}, {Mean(ts, t => t.Pieces):0} pieces";
        output.WriteLine($"towns 13-17: {Row(early)}; {TownCurve.PlateauTown}-{TownCurve.PlateauTown + 9}: {Row(plateau)}; 91-100: {Row(last)}");
        // Further away, more buildings, taller ones, more hits each: a par that grows past the shipped towns' 12.
        Assert.True(Mean(plateau, t => t.SlingshotDistance) >= Mean(early, t => t.SlingshotDistance) + 4);
        Assert.True(Mean(plateau, t => t.Buildings) >= Mean(early, t => t.Buildings) + 4);
        Assert.True(Mean(plateau, t => t.Floors / (double)t.Buildings) >= Mean(early, t => t.Floors / (double)t.Buildings) * 1.1);
        Assert.True(Mean(plateau, t => t.Hits - t.Buildings) >= Mean(early, t => t.Hits - t.Buildings) + 5);
        Assert.InRange(Mean(early, t => t.Hits), 11, 14);
        Assert.True(Mean(plateau, t => t.Hits) >= 20);
        // Past the plateau the par still grows.
        Assert.True(Mean(last, t => t.Hits) >= Mean(plateau, t => t.Hits) + 2);
    }

    [Fact]
    public void A_daily_town_is_the_days_own_the_same_for_every_player_and_the_next_one_comes_at_midnight_utc()
    {
        var day = new DateOnly(2027, 1, 3);
        var a = new GeneratedTowns().Daily(day);
        var b = new GeneratedTowns().Daily(day);
        Assert.Equal("generated/daily/2027-01-03", a.AssetPath);
        Assert.Equal("Daily20270103", a.scenes[0].sceneName);
        Assert.Null(new GeneratedTowns().SceneText("Daily20270103")); // a scene name is made only once its town was asked for
        var g = new GeneratedTowns();
        var next = g.Daily(day.AddDays(1));
        Assert.NotEqual(Hash(g.SceneText(g.Daily(day).scenes[0].sceneName)!), Hash(g.SceneText(next.scenes[0].sceneName)!));
        Assert.Equal(a.slingshotDistance, b.slingshotDistance);
        Assert.Equal(day, GeneratedTowns.DailyDate(a.AssetPath));
        Assert.Same(g.Daily(day), g.FromPath("generated/daily/2027-01-03"));
        Assert.Equal("Daily20270103", GeneratedTowns.DailyKey(day));
        Assert.Equal("Daily town 3 Jan 2027", GeneratedTowns.ReplayTitle(a.AssetPath!, int.MinValue));
        Assert.Null(GeneratedTowns.DailyDate("generated/daily/2027-13-01"));
        Assert.Null(g.FromPath("generated/town/012"));
        Assert.Null(g.FromPath("data/levels/Level01"));
    }

    [Theory]
    [InlineData("2027-01-03T00:00:00Z", 86400)]
    [InlineData("2027-01-03T23:59:59.5Z", 1)]
    [InlineData("2027-01-03T12:00:00Z", 43200)]
    [InlineData("2027-12-31T23:00:00Z", 3600)]
    public void The_next_daily_town_comes_at_the_next_midnight_utc(string utc, long seconds)
    {
        var at = DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
        Assert.Equal(DateTimeKind.Utc, at.Kind);
        Assert.Equal(seconds, GeneratedTowns.SecondsToNextDay(at));
        // The same moment read as local time is the same day and the same wait, in any zone.
        Assert.Equal(seconds, GeneratedTowns.SecondsToNextDay(at.ToLocalTime()));
        Assert.Equal(DateOnly.FromDateTime(at), GeneratedTowns.DayOf(at.ToLocalTime()));
    }
}
