using System.Globalization;
using OrvaneToolkit.Tamberlin;

/// <summary>
/// The best result kept per town (stars, fewest shots, most coins) and how far the player has come. A town is
/// named by its key: its index in decimal for the numbered towns. Records only ever improve; a missing value
/// reads as 0 (no record), so a save from before records were kept loads as it was.
/// </summary>
public static class TownRecords
{
    public const string StarsId = "Stars", ShotsId = "Shots", CoinsId = "Coins";

    public static string Key(int townIndex) => townIndex.ToString(CultureInfo.InvariantCulture);

    public static int Stars(StorageInterface s, string town) => s.GetValue(StorageIds.TownRecord_, StarsId + town, 0);
    /// <summary>Fewest shots a win took; 0 while the town has no recorded win.</summary>
    public static int Shots(StorageInterface s, string town) => s.GetValue(StorageIds.TownRecord_, ShotsId + town, 0);
    public static int Coins(StorageInterface s, string town) => s.GetValue(StorageIds.TownRecord_, CoinsId + town, 0);

    /// <summary>What a win changed in the town's records.</summary>
    public readonly record struct Improved(bool Stars, bool Shots, bool Coins)
    {
        public bool Any => Stars || Shots || Coins;
    }

    /// <summary>Keeps each of the win's figures that beats the stored one (more stars, fewer shots, more coins).</summary>
    public static Improved Record(StorageInterface s, string town, int stars, int shots, int coins)
    {
        int oldStars = Stars(s, town), oldShots = Shots(s, town), oldCoins = Coins(s, town);
        var better = new Improved(stars > oldStars, shots > 0 && (oldShots <= 0 || shots < oldShots), coins > oldCoins);
        if (better.Stars) s.SetValue(StorageIds.TownRecord_, StarsId + town, stars);
        if (better.Shots) s.SetValue(StorageIds.TownRecord_, ShotsId + town, shots);
        if (better.Coins) s.SetValue(StorageIds.TownRecord_, CoinsId + town, coins);
        return better;
    }

    /// <summary>
    /// The furthest town reached: the next town to win. A save from before this was kept has only the town it
    /// was playing, and that one counts as reached.
    /// </summary>
    public static int Reached(StorageInterface s) =>
        Math.Max(0, Math.Max(s.GetValue(StorageIds.ReachedLevelIndex, 0), s.GetValue(StorageIds.CurrentLevelIndex, 0)));

    /// <summary>Town <paramref name="townIndex"/> starts: it is reached from now on (kept before the current town is overwritten).</summary>
    public static void Reach(StorageInterface s, int townIndex)
    {
        var reached = Math.Max(Reached(s), townIndex);
        if (s.GetValue(StorageIds.ReachedLevelIndex, 0) != reached) s.SetValue(StorageIds.ReachedLevelIndex, reached);
    }

    /// <summary>A win of town <paramref name="townIndex"/>: the town after it is reached, and the game starts there next time.</summary>
    public static int SaveWin(StorageInterface s, int townIndex)
    {
        var next = Math.Max(Reached(s), townIndex == int.MaxValue ? townIndex : townIndex + 1);
        s.SetValue(StorageIds.ReachedLevelIndex, next);
        s.SetValue(StorageIds.CurrentLevelIndex, next);
        return next;
    }
}
