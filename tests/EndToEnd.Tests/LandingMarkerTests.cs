using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.EndToEnd.Tests;

/// <summary>The landing ring the player aims by is where the car really comes down.</summary>
public class LandingMarkerTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, 4)]   // Town 1: two houses, short range
    [InlineData(5, 4)]   // Town 6
    [InlineData(11, 4)]  // Town 12: towers, the longest range
    public void For_the_bots_aims_the_ring_lies_within_a_unit_of_the_cars_first_touch(int level, int shots)
    {
        using var s = new GameSession(_ => Modules.Storage!.SetValue(StorageIds.CurrentLevelIndex, level));
        var bot = GameLauncher.StartAutoplay(1);
        bot.quitWhenDone = false;
        var found = new List<(PathLanding ring, Vector3 touched, bool standing, bool hitBuilding)>();
        CarController? car = null;
        PathLanding ring = default;
        bool standing = false, boosted = false;

        for (int frame = 0; frame < 60 * 240 && found.Count < shots && !bot.finished; frame++)
        {
            s.Host.Step();
            var c = s.Gc.carController;
            if (c.Alive() && c != car && c.state is eCarState.SlingshotReleased)
            {
                // What the ring showed as the bot let go: the path the car was handed.
                car = c;
                ring = s.Gc.slingShot!.landing;
                standing = ring.HitsStanding;
                boosted = false;
            }
            if (car.Alive() && car.boosting) boosted = true;
            if (car.Alive() && car.exploded && car.firstContact is { } touched)
            {
                // A boosted car left its path; one that never touched fell off the world.
                if (!boosted && ring.Found) found.Add((ring, touched, standing, car.fracturedParents.Count > 0));
                car = null;
            }
        }

        Assert.True(found.Count >= Math.Min(shots, 2), $"only {found.Count} unboosted shots compared in level {level + 1}");
        foreach (var (r, touched, hitStanding, hitBuilding) in found)
        {
            var d = Vector3.Distance(r.Point, touched);
            output.WriteLine($"level {level + 1}: ring {r.Point} ({(hitStanding ? "hit" : "miss")}), first touch {touched}: {d:0.00} apart");
            Assert.True(d <= 1f, $"level {level + 1}: the ring at {r.Point} lies {d:0.00} from the car's first touch at {touched}");
            // The colour told the truth: a hit colour is a building hit, a miss colour is not.
            Assert.Equal(hitStanding, hitBuilding);
        }
    }
}
