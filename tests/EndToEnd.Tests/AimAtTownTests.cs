using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.EndToEnd.Tests;

/// <summary>Every new slingshot, and the camera behind its car, start turned to what is left of the town.</summary>
public class AimAtTownTests
{
    static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathX.Rad2Deg;

    static Vector3 StandingMiddle()
    {
        var standing = Modules.Get<FracturedDestructiblesManager>()!.fracturedParents.Where(fp => fp.Alive() && fp.hitsToDestroy > 0).ToList();
        return standing.Aggregate(Vector3.Zero, (sum, fp) => sum + fp.GetComponent<Collider>()!.Bounds.Center) / standing.Count;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_new_slingshot_faces_the_middle_of_what_still_stands_unless_switched_off(bool on)
    {
        using var s = new GameSession(gc => gc.aimAtStandingTown = on);
        for (int shot = 1; shot <= 2; shot++)
        {
            s.UntilAiming();
            s.Seconds(0.3f); // the camera's glide is over
            var sling = s.Gc.slingShot!.Transform;
            var towards = StandingMiddle() - sling.Position;
            var expected = on ? Yaw(towards) : 0f;
            Assert.Equal(expected, Yaw(sling.Forward), 1);
            // The camera waits behind the car, turned with it, before the first touch.
            Assert.Equal(expected, Yaw(s.Gc.cameraFollow!.Transform.Forward), 1);
            if (shot == 2) break;
            // The second shot stands 6.5 to the side of the first: straight ahead no longer points at the town.
            var car = s.Car;
            s.Drag(0, 4f);
            s.RunUntil(() => !car.Alive() || car != s.Gc.carController, 30, "the next shot");
        }
        if (on) Assert.NotEqual(0f, Yaw(s.Gc.slingShot!.Transform.Forward), 1);
    }
}
