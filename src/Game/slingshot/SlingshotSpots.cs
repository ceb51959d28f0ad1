/// <summary>
/// Where each shot's slingshot stands aside of the centre line: 0, −6.5, +6.5, −13, +13, … in steps of
/// <see cref="Step"/>. A level with a number of places starts again from the centre once they are all taken,
/// so a run of misses never walks the slingshot out of the town's reach.
/// </summary>
public static class SlingshotSpots
{
    /// <summary>World units between two neighbouring places.</summary>
    public const float Step = 6.5f;

    /// <summary>
    /// Side offset along world x of shot <paramref name="shot"/> (1 is the first); with <paramref name="spots"/>
    /// above 0, shot spots + 1 stands where shot 1 stood, and so on; 0 or less: a new place every second shot.
    /// </summary>
    public static float SideOffset(int shot, int spots)
    {
        int n = spots > 0 && shot > 0 ? (shot - 1) % spots + 1 : shot;
        return Step * (n / 2) * (n % 2 == 1 ? 1 : -1);
    }
}
