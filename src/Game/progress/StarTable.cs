using System.Globalization;
using Slingtown.Engine;

/// <summary>
/// The designer's star rule: a won town earns 3 stars when it took no more shots than its par (the hits its
/// buildings need), 2 within <see cref="twoStarsWithin"/> shots over par, 1 otherwise. A town past the end of
/// <see cref="pars"/> (or with a par of 0 there) takes the hits its buildings need as its par.
/// </summary>
public sealed class StarTable : DataAsset
{
    /// <summary>Par by town index (0 = Town 1).</summary>
    public int[] pars = [];
    /// <summary>Shots over par that still earn 2 stars.</summary>
    public int twoStarsWithin = 2;
    /// <summary>Coins a win pays on top of its buildings and props, by stars earned (index 0..3).</summary>
    public int[] starBonus = [0, 0, 100, 250];

    /// <summary>The par of town <paramref name="townIndex"/>, or <paramref name="hitsNeeded"/> when the table has none.</summary>
    public int Par(int townIndex, int hitsNeeded) =>
        townIndex >= 0 && townIndex < pars.Length && pars[townIndex] > 0 ? pars[townIndex] : Math.Max(1, hitsNeeded);

    public int Stars(int shots, int par) => StarsFor(shots, par, twoStarsWithin);

    /// <summary>The rule itself: 3 at par or under, 2 within <paramref name="within"/> over, 1 for any other win.</summary>
    public static int StarsFor(int shots, int par, int within) => shots <= par ? 3 : shots <= par + within ? 2 : 1;

    public int Bonus(int stars) => starBonus.Length == 0 ? 0 : starBonus[Math.Clamp(stars, 0, starBonus.Length - 1)];

    /// <summary>The rule as the cleared-town window states it: "3 stars: 4 shots or fewer · 2 stars: up to 6 · 1 star: any win".</summary>
    public string RuleText(int par) => string.Create(CultureInfo.InvariantCulture,
        $"3 stars: {par} shot{(par == 1 ? "" : "s")} or fewer  ·  2 stars: up to {par + twoStarsWithin}  ·  1 star: any win");
}
