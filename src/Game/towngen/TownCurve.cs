/// <summary>
/// How hard a generated town is, from its number: from Town 13 to <see cref="PlateauTown"/> the towns get more
/// buildings, taller ones, more of them taking several hits, and stand further away; past it the par keeps
/// growing slowly (more hits on the same buildings) up to <see cref="MostHits"/>. The slingshots take
/// <see cref="Spots"/> places near the centre and then start again there, so every building stays in reach
/// of every shot however many the town asks for.
/// </summary>
public readonly record struct TownCurve(int SlingshotDistance, int Rows, int Buildings, int Hits, int PieceBudget, int TallestTower, double Grown)
{
    /// <summary>The town numbers from here on are as big as a town gets; only the par grows after it.</summary>
    public const int PlateauTown = 40;
    /// <summary>The slingshots' places in a generated town: 0, −6.5, +6.5, −13, +13, then the centre again.</summary>
    public const int Spots = 5;
    /// <summary>Rows of at most three buildings: the most buildings a town has.</summary>
    public const int MostBuildings = 15;
    /// <summary>The highest par: every building of the biggest town takes two hits.</summary>
    public const int MostHits = 2 * MostBuildings;

    /// <summary>The curve at town <paramref name="townNumber"/> (13 and on; smaller numbers read as 13), with a little of the seed's own variety.</summary>
    public static TownCurve For(long townNumber, SeededRandom rng)
    {
        // 0 at the first generated town, 1 at the plateau.
        double k = Math.Clamp((townNumber - 13) / (double)(PlateauTown - 13), 0, 1);
        int distance = 40 + (int)Math.Round(6 * k) + rng.Range(0, 2);
        int buildings = Math.Min(MostBuildings, 9 + (int)Math.Round(5 * k) + rng.Range(0, 2));
        int rows = buildings <= 12 ? 4 : 5;
        // Hits past one a building: two or three at first (Town 12 asks for 12), eight or nine at the plateau,
        // then one more every fifteen towns.
        long later = Math.Clamp(townNumber - PlateauTown, 0, 15L * MostHits) / 15;
        int extra = 2 + (int)Math.Round(6 * k) + rng.Range(0, 2) + (int)later;
        int hits = Math.Min(MostHits, buildings + extra);
        int budget = 1900 + (int)Math.Round(600 * k) + rng.Range(0, 100);
        int tallest = 10 + (int)Math.Round(4 * k);
        return new TownCurve(distance, rows, buildings, hits, budget, tallest, k);
    }
}
