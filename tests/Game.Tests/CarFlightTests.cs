using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>The car on its path, off its path, boosting and looking ahead, on the test range.</summary>
public class CarFlightTests
{
    static float DistanceToPath(Vector3 p, IReadOnlyList<SlingshotPreviewNode> path)
    {
        var best = float.MaxValue;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i].Position;
            var ab = path[i + 1].Position - a;
            var len2 = ab.LengthSquared();
            var t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    [Theory]
    [InlineData(1f / 64f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void A_released_car_flies_the_previewed_path_and_lands_where_it_ends(float frameStep)
    {
        using var r = new RangeTestHost(frameStep);
        r.PullFull(dx: 60);
        var car = r.Car;
        var contacts = car.SceneObject.AddComponent<ContactRecorder>();
        var previewed = r.Sling.nodes.ToList();
        Assert.True(previewed.Count > 300);
        r.Play(new PointerScript().Up());
        Assert.Same(r.Sling.nodes, car.slingshotPath);

        var framePositions = new List<Vector3>();
        var trailBeforeContact = 0;
        for (int f = 0; f < 600 && contacts.Contacts.Count == 0; f++)
        {
            trailBeforeContact = car.previewPoints.Count;
            r.Step();
            if (contacts.Contacts.Count == 0 && car.useFlightPath && car.flightTime > 0) framePositions.Add(car.Transform.Position);
        }

        Assert.NotEmpty(contacts.Contacts);
        Assert.Equal("Ground", contacts.Contacts[0].contact.Other.Name);
        // Placed on the path every frame, and between frames (0 to 2 physics steps) the body keeps to it too.
        Assert.True(framePositions.Count > 100);
        for (int i = 0; i < framePositions.Count; i++)
            Assert.True(DistanceToPath(framePositions[i], previewed) < 1e-3f, $"frame {i}/{framePositions.Count}: {framePositions[i]} is {DistanceToPath(framePositions[i], previewed)} off the path");
        Assert.True(trailBeforeContact > 100);
        Assert.All(car.previewPoints.Take(trailBeforeContact), p => Assert.True(DistanceToPath(p, previewed) < 0.02f, $"trail point {p} is off the path"));
        // The car touches down just short of the path's end: its body reaches the ground before its centre does.
        var touch = contacts.Contacts[0].contact.Points[0].Point;
        var end = previewed[^1].Position;
        Assert.True(Vector2.Distance(new(touch.X, touch.Z), new(end.X, end.Z)) < 2f, $"touched down at {touch}, the path ends at {end}");
        Assert.True(car.flightTime <= previewed[^1].TimeStamp + frameStep);
        Assert.Empty(r.Log.Errors);
    }

    [Fact]
    public void The_flight_clock_waits_for_the_release()
    {
        using var r = new RangeTestHost();
        r.PullFull();
        var car = r.Car;
        car.SetNodes(r.Sling.nodes, r.Sling.maxV);
        r.Step(10);
        Assert.Equal(eCarState.Slingshot, car.state);
        Assert.Equal(0f, car.flightTime);
    }

    [Fact]
    public void Past_the_last_node_the_car_leaves_its_path_and_flies_on_with_its_velocity()
    {
        using var r = new RangeTestHost();
        r.Fire();
        var car = r.Car;
        var start = car.Transform.Position + new Vector3(0, 20, 0);
        var v = new Vector3(0, 0, 12);
        // A path cut short in the air, as one cut at its step limit.
        car.SetNodes(new List<SlingshotPreviewNode> { new(start, 0f, v), new(start + v * 0.05f, 0.05f, v) }, 12f);
        r.Step(3); // 3/64 s: still on it
        Assert.True(car.useFlightPath);
        r.Step(1); // 4/64 s: past its end
        Assert.False(car.useFlightPath);
        Assert.True(car.rb!.UseGravity);
        Assert.Equal(1, car.flightIndex);
        car.flightTime = 99f;
        Assert.Equal(start + v * 0.05f, car.GetNode().Position);
        r.Step(1);
        // Now the physics flies it: the velocity it left with, bent by gravity.
        Assert.Equal(12f, car.rb.Velocity.Z, 2);
        Assert.True(car.rb.Velocity.Y < 0);

        car.SetNodes(new List<SlingshotPreviewNode>(), 0f);
        r.Step(2);
        Assert.False(car.useFlightPath);
        Assert.Empty(r.Log.Errors);
    }

    /// <summary>A flying car taken off its path: floating still, nose along the given angles.</summary>
    static CarController Floating(RangeTestHost r, float pitch, float yaw)
    {
        r.Fire();
        var car = r.Car;
        car.useFlightPath = false;
        car.rb!.UseGravity = false;
        car.rb.Velocity = Vector3.Zero;
        car.Transform.Position += new Vector3(0, 30, 0);
        car.Transform.Rotation = MathX.Euler(pitch, yaw, 0);
        return car;
    }

    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Theory]
    [InlineData(350f, 0f, 0f, 0f, -10f, 0f)]
    [InlineData(20f, 0f, 0f, 360f, 42.5f, 0f)]    // up by half the shorter side: 22.5 degrees, nose down
    [InlineData(20f, 0f, 0f, 720f, 60f, 0f)]      // 65 is clamped
    [InlineData(-20f, 0f, 0f, -720f, -30f, 0f)]   // -65 is clamped
    [InlineData(0f, 30f, 360f, 0f, 0f, 45f)]      // yaw is clamped absolute, not from the boost start
    [InlineData(0f, -40f, -180f, 0f, 0f, -45f)]
    [InlineData(10f, 10f, 180f, -180f, -1.25f, 21.25f)]
    public void The_boost_steers_from_the_angles_at_its_start_within_its_limits(float pitch, float yaw, float dx, float dy, float expectedPitch, float expectedYaw)
    {
        using var r = new RangeTestHost();
        var car = Floating(r, pitch, yaw);
        var from = new Vector2(640, dy > 0 ? 0 : 719);
        r.Play(new PointerScript().Down(from).MoveTo(from + new Vector2(dx, dy), 3).Wait(1));

        Assert.True(car.boosting);
        Assert.Equal(Signed(pitch), car.boostAngles.X, 3);
        Assert.Equal(Signed(yaw), car.boostAngles.Y, 3);
        var e = car.Transform.EulerAngles;
        Assert.Equal(expectedPitch, Signed(e.X), 2);
        Assert.Equal(expectedYaw, Signed(e.Y), 2);
        Assert.Contains(r.Log.Infos, l => l.StartsWith("Initial boost angles: ("));
        // Thrust along the nose at the launch speed.
        r.Step(2);
        // (plus the one gravity step the simulation adds after the thrust is set)
        Assert.True(Vector3.Distance(car.Transform.Forward * car.maxVelocity, car.rb!.Velocity) < 0.2f);
        Assert.All(car.boosts, b => Assert.True(b.IsPlaying));
    }

    /// <summary>One full-pull shot boosted for half a second at the given boost-power level.</summary>
    static (float power, float launch, float boostSpeed, float boosted, float speedAfter) BoostedShot(int powerLevel)
    {
        using var r = new RangeTestHost();
        Modules.Storage!.SetValue(StorageIds.BoostPowerUpgradeLevel, powerLevel);
        Modules.EventsSystem!.InvokeEvent(EventsIds.Upgraded);
        r.Fire();
        var car = r.Car;
        r.Step(6);
        var from = car.Transform.Position;
        r.Play(new PointerScript().Down(RangeTestHost.Centre).Wait(31)); // 32 frames of boost, held still
        Assert.True(car.boosting);
        var boostSpeed = car.rb!.Velocity.Length();
        var boosted = Vector3.Distance(from, car.Transform.Position);
        r.Play(new PointerScript().Up());
        r.Step(4);
        Assert.Equal(eCarState.Flying, car.state);
        return (car.boostPower, car.maxVelocity, boostSpeed, boosted, car.rb.Velocity.Length());
    }

    [Fact]
    public void More_boost_power_flies_the_boost_faster_and_further_and_free_flight_keeps_the_launch_cap()
    {
        var plain = BoostedShot(0);  // x1 on a fresh save
        var strong = BoostedShot(7); // x2, the table's last entry
        Assert.Equal((1f, 2f), (plain.power, strong.power));
        Assert.Equal(plain.launch, strong.launch);
        Assert.True(plain.launch > 5f);
        // Thrust along the nose at launch speed times power (plus the one gravity step after it is set).
        Assert.Equal(plain.launch, plain.boostSpeed, 0.2f);
        Assert.Equal(2f * strong.launch, strong.boostSpeed, 0.2f);
        Assert.True(strong.boosted > 1.9f * plain.boosted, $"boosted {strong.boosted} at x2 against {plain.boosted} at x1");
        // Once the boost is off the speed falls back to the launch speed at once.
        Assert.True(plain.speedAfter <= plain.launch + 0.2f, $"{plain.speedAfter} after the boost, launch {plain.launch}");
        Assert.True(strong.speedAfter <= strong.launch + 0.2f, $"{strong.speedAfter} after the boost, launch {strong.launch}");
    }

    [Fact]
    public void The_tank_lasts_its_seconds_of_boost_however_often_the_boost_is_switched()
    {
        using var r = new RangeTestHost();
        var haptics = r.CountHaptics();
        var car = Floating(r, 0, 0);
        var boosted = 0;
        Modules.EventsSystem!.AddAction(EventsIds.Boosted, () => boosted++);
        var gauge = Modules.Get<FuelProgress>()!.GetComponent<Image>()!;
        Assert.Equal(1f, car.maxBoostFuel);   // fuel upgrade level 0
        Assert.Equal(1f, gauge.FillAmount);

        var press = new PointerScript().Down(200, 400).Wait(19).Up();  // 20 frames of boost, then off
        r.Play(press);
        Assert.Equal(4, haptics.Selections);  // one tick every 0.1 s of boost
        for (int i = 0; i < 2; i++) r.Play(press);
        Assert.Equal(1f - 60f / 64f, car.currentBoostFuel, 5);
        Assert.Equal(1f - 60f / 64f, gauge.FillAmount, 5);
        Assert.False(car.boosting);
        Assert.Equal(3, boosted);

        // The last 4 frames of fuel, then the boost switches itself off.
        r.Play(new PointerScript().Down(200, 400).Wait(2));
        Assert.True(car.boosting);
        r.Step(1);
        Assert.False(car.boosting);
        Assert.Equal(0f, gauge.FillAmount);
        Assert.Equal(4, boosted);
        r.Play(new PointerScript().Up());
        Assert.Equal(5, boosted);   // a release raises it, boost or not

        // An empty tank starts nothing.
        r.Play(new PointerScript().Down(200, 400).Wait(5));
        Assert.False(car.boosting);
        Assert.All(car.boosts, b => Assert.False(b.IsPlaying));
        r.Play(new PointerScript().Up());
        Assert.Equal(6, boosted);

        // An upgrade fills the tank again.
        Modules.Storage!.SetValue(StorageIds.BoostFuelUpgradeLevel, 4);
        Modules.EventsSystem.InvokeEvent(EventsIds.Upgraded);
        Assert.Equal((2f, 2f), (car.maxBoostFuel, car.currentBoostFuel));
    }

    [Fact]
    public void A_building_ahead_drains_the_follow_strength_by_2_a_second_down_to_minus_half()
    {
        using var r = new RangeTestHost();
        var car = Floating(r, 0, 0);
        car.rb!.Velocity = new Vector3(0, 0, 20);
        r.Step(4);
        Assert.Equal(1f, car.followStrength);

        var building = new SceneObject("Building") { Layer = GameLayers.Buildings };
        building.Transform.Position = car.Transform.Position + new Vector3(0, 0, 48);
        building.AddComponent<BoxCollider>().Size = new Vector3(30, 30, 2);
        r.Step(1);
        Assert.Equal(1f - 2f / 64f, car.followStrength);
        r.Step(31);
        Assert.Equal(0f, car.followStrength);   // half a second
        r.Step(16);
        Assert.Equal(-0.5f, car.followStrength); // a quarter of a second later
        r.Step(8);
        Assert.Equal(-0.5f, car.followStrength);
        // The camera: still at 0, backing away below, with the widest view.
        Assert.Equal(r.CameraFollow.maxFOV, r.CameraFollow.cam!.fieldOfView);
    }
}
