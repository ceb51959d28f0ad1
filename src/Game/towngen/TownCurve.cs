/// <summary>
/// How hard a generated town is, from its number: the towns after the shipped ones grow in steps towards the
/// hardest town the slingshot can still win. One car makes one hit and every shot stands further aside, so
/// a town asks for at most <see cref="MaxHits"/> hits; past that the towns grow by standing further back,
/// by deeper rows and by bigger buildings that take more hits each.
/// </summary>
public readonly record struct TownCurve(int SlingshotDistance, int Rows, int Hits, int MultiHitExtra, int PieceBudget, int TallestTower)
{
    /// <summary>The most hits a town asks for (the shipped towns end there).</summary>
    public const int MaxHits = 12;
    /// <summary>The town numbers from here on are the curve's plateau: as hard as the slingshot allows.</summary>
    public const int PlateauTown = 40;

    /// <summary>The curve at town <paramref name="townNumber"/> (13 and on; smaller numbers read as 13), with a little of the seed's own variety.</summary>
    public static TownCurve For(long townNumber, SeededRandom rng)
    {
        // 0 at the first generated town, 1 at the plateau.
        double k = Math.Clamp((townNumber - 13) / (double)(PlateauTown - 13), 0, 1);
        int distance = 40 + (int)Math.Round(6 * k) + rng.Range(0, 2);
        int rows = k < 0.35 ? 4 : 5;
        // Hits beyond one per building: from two (as Town 12) to six, so the buildings get fewer and tougher.
        int extra = 2 + (int)Math.Round(4 * k) + rng.Range(0, 2);
        int budget = 1900 + (int)Math.Round(500 * k) + rng.Range(0, 100);
        int tallest = 10 + (int)Math.Round(4 * k);
        return new TownCurve(distance, rows, MaxHits, Math.Min(extra, 7), budget, tallest);
    }
}
