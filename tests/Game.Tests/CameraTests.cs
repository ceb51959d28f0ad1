/*
 * Pins down where the camera stands, where it looks and how wide it sees while the car is ready,
 * aimed or flying, and during rewind, recording and the final replay. Each test builds its own
 * RangeTestHost, puts the car or camera into the state it needs, advances frames with Step and
 * then reads the camera's Transform and field of view. Computed poses are compared through the
 * Near helpers, while a pose that must stay untouched is compared exactly. CameraWallTests flies
 * the car past a wall and measures the gap the camera keeps.
 */
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>The game camera's framing per car state and in the final replay, and the copying camera.</summary>
public class CameraTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Judges by the angle between the two rotations, not by components, because a quaternion with
    /// all its signs flipped is still the same rotation.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathX.Angle(expected, actual) < 0.05f, $"expected {MathX.ToEuler(expected)}, got {MathX.ToEuler(actual)}");

    /// <summary>The range's camera starts at (0, 8, -15) turned 20 degrees down.</summary>
    static readonly Vector3 Offset = new(0, 8, -15);

    [Fact]
    public void A_new_car_makes_the_camera_glide_to_its_offset_and_then_stand_still()
    {
        using var r = new RangeTestHost(); // past the 1-second glide
        var cam = r.CameraFollow;
        Assert.Equal(Offset, cam.startingOffset);
        Near(r.Car.Transform.Position + Offset, cam.Transform.Position);
        Near(MathX.Euler(20, 0, 0), cam.Transform.Rotation);
        Assert.Equal(eCarState.Ready, r.Car.state);
        var before = cam.Transform.Position;
        r.Car.Transform.Position += new Vector3(3, 0, 0); // a car in Ready does not pull the camera
        r.Step(20);
        Assert.Equal(before, cam.Transform.Position);
    }

    [Fact]
    public void While_aiming_the_camera_hangs_behind_the_car_turned_with_it()
    {
        using var r = new RangeTestHost();
        var car = r.Car;
        car.state = eCarState.Slingshot;
        car.Transform.Rotation = MathX.Euler(0, 30, 0);
        r.Step();

        // The offset turns with the car's yaw but keeps its height: (0, 8, -15) turned by 30
        // degrees is about (-7.5, 8, -13), added to the car's position. The pitch is 15 degrees
        // here, against 20 in Ready.
        var around = car.Transform.Position + Vector3.Transform(Offset, MathX.Euler(0, 30, 0));
        Near(new Vector3(around.X, car.Transform.Position.Y + Offset.Y, around.Z), r.CameraFollow.Transform.Position);
        Near(MathX.Euler(15, 30, 0), r.CameraFollow.Transform.Rotation);
        Assert.Equal(r.CameraFollow.defaultFOV, r.CameraFollow.cam!.fieldOfView);
    }

    /// <summary>
    /// The camera moves by the car's movement times the follow strength: the car jumps 10 along Z,
    /// so 0.5 gives 5 and -0.5 sends the camera 5 backwards. The field of view is 78 - 18 *
    /// strength, so 69 at 0.5, and it stays at 78 below zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, 60f)]
    [InlineData(0.5f, 5f, 69f)]
    [InlineData(0f, 0f, 78f)]
    [InlineData(-0.5f, -5f, 78f)]
    public void A_flying_car_pulls_the_camera_by_its_follow_strength(float followStrength, float cameraMove, float fov)
    {
        using var r = new RangeTestHost();
        r.Fire();
        var car = r.Car;
        // Off its path and kinematic, the car moves only when the test moves it. The Step that
        // follows lets the camera catch up before the baseline pose is read.
        car.useFlightPath = false;
        car.rb!.IsKinematic = true;
        r.Step();
        car.followStrength = followStrength;
        var camBefore = r.CameraFollow.Transform.Position;
        var rotBefore = r.CameraFollow.Transform.Rotation;
        car.Transform.Position += new Vector3(0, 0, 10);
        r.Step();
        Near(camBefore + new Vector3(0, 0, cameraMove), r.CameraFollow.Transform.Position);
        Assert.Equal(rotBefore, r.CameraFollow.Transform.Rotation);
        Assert.Equal(fov, r.CameraFollow.cam!.fieldOfView, 3);
    }

    [Fact]
    public void In_the_final_replay_the_camera_drifts_over_the_cars_and_looks_at_the_town()
    {
        using var r = new RangeTestHost();
        var cam = r.CameraFollow;
        var replay = cam.GetComponent<ReplayableObject>()!;
        Modules.Get<ReplayManager>()!.StartRecording();
        r.Step(3);
        replay.KeepReplay = true;
        // Guards the check after FinalReplay: an empty list there proves something only if frames
        // were recorded first.
        Assert.NotEmpty(replay.snapshots);

        var cars = new[] { new Vector3(10, 0, 40), new Vector3(-10, 0, 40), new Vector3(0, 4, 60) }
            .Select(p => { var o = new SceneObject("Old car"); o.Transform.Position = p; return o; }).ToList();
        cam.finalReplayFollowList.AddRange(cars);
        cam.finalReplayLookPosition = new Vector3(0, 5, 80);
        cam.FinalReplay();
        Assert.Empty(replay.snapshots);
        Assert.False(replay.KeepReplay);

        var start = cam.Transform.Position;
        var fov = cam.cam!.fieldOfView;
        // The current car is not in the follow list but counts as well, so three old cars make a
        // divisor of 4.
        var centre = (r.Car.Transform.Position + cars.Aggregate(Vector3.Zero, (a, o) => a + o.Transform.Position)) / 4f;
        // The target lies 90% of the way from the start to the centre plus offset, and one frame
        // covers 3% of that, so this step moves the camera 2.7% of the full way.
        var target = (centre + cam.localPosition * 2f) * 0.9f + start * (1f - 0.9f); // four cars: twice the offset
        r.Step();
        Near(Vector3.Lerp(start, target, 0.03f), cam.Transform.Position);
        // The look direction is measured from the position reached in this step, so the camera has
        // to move before it turns.
        Near(Vector3.Normalize(cam.finalReplayLookPosition - cam.Transform.Position), cam.Transform.Forward);
        Assert.Equal(fov, cam.cam.fieldOfView);

        cam.ClearReplayList();
        Assert.Empty(cam.finalReplayFollowList);
        Assert.False(cam.finalReplayFollow);
    }

    [Fact]
    public void Between_the_rewind_events_the_camera_is_left_to_its_recording()
    {
        using var r = new RangeTestHost();
        var cam = r.CameraFollow;
        r.Car.state = eCarState.Slingshot;
        Modules.EventsSystem!.InvokeEvent(EventsIds.StartRewind);
        Assert.False(cam.Enabled);
        var before = cam.Transform.Position;
        // Turning the aimed car would swing an active camera round it, so an unchanged position
        // shows that the framing is really off.
        r.Car.Transform.Rotation = MathX.Euler(0, 40, 0);
        r.Step(3);
        Assert.Equal(before, cam.Transform.Position);
        Modules.EventsSystem.InvokeEvent(EventsIds.FinishedRewind);
        Assert.True(cam.Enabled);
        // The car is still in Slingshot, so the first frame after the rewind already takes up the
        // yaw set meanwhile.
        r.Step();
        Near(MathX.Euler(15, 40, 0), cam.Transform.Rotation);
    }

    /// <summary>
    /// The camera has to be placed before the recorder samples it. It circles the car at a radius
    /// of 15, so with 3 degrees of turn per frame a snapshot one frame late would be about 0.79
    /// units off, far beyond the 1e-5 tolerance.
    /// </summary>
    [Fact]
    public void The_camera_records_the_pose_it_was_given_in_the_same_frame()
    {
        using var r = new RangeTestHost();
        var cam = r.CameraFollow;
        var replay = cam.GetComponent<ReplayableObject>()!;
        Modules.Get<ReplayManager>()!.StartRecording();
        r.Car.state = eCarState.Slingshot;
        for (int f = 0; f < 10; f++)
        {
            r.Car.Transform.Rotation = MathX.Euler(0, 3 * f, 0); // a new pose every frame
            r.Step();
            var last = replay.snapshots[^1];
            Assert.Equal(ReplayManager.Timer, last.time);
            Near(cam.Transform.Position, last.position, 1e-5f);
            Assert.Equal(cam.cam!.fieldOfView, last.extraFloat);
        }
    }

    /// <summary>
    /// The copy has to run after the follow camera within the frame. Yaw and follow strength change
    /// on each pass and the comparisons are exact, so a copy lagging one frame behind fails.
    /// </summary>
    [Fact]
    public void A_copying_camera_shows_what_the_game_camera_shows_in_the_same_frame()
    {
        using var r = new RangeTestHost();
        var copy = new SceneObject("Overlay Camera");
        var overlay = copy.AddComponent<Camera>();
        overlay.clear = CameraClear.Depth;
        overlay.drawOrder = 1;
        copy.AddComponent<CameraCopy>().cameraToCopy = r.CameraFollow.cam;
        r.Car.state = eCarState.Slingshot;
        r.CameraFollow.Transform.LocalScale = new Vector3(1, 2, 1);
        for (int f = 0; f < 5; f++)
        {
            r.Car.Transform.Rotation = MathX.Euler(0, -4 * f, 0);
            r.Car.followStrength = 1f - 0.3f * f;
            r.Step();
            var main = r.CameraFollow.Transform;
            Assert.Equal(main.Position, copy.Transform.Position);
            Assert.Equal(main.Rotation, copy.Transform.Rotation);
            Assert.Equal(main.LocalScale, copy.Transform.LocalScale);
            Assert.Equal(r.CameraFollow.cam!.fieldOfView, overlay.fieldOfView);
        }
        // The last pass set the strength to 1 - 0.3 * 4 = -0.2. Below zero the view is at its
        // widest, even while aiming.
        Assert.Equal(r.CameraFollow.maxFOV, overlay.fieldOfView);
    }
}

/// <summary>The follow camera's distance from walls, with the switch the shipped game turns on.</summary>
public class CameraWallTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_flying_car_pulls_the_camera_along_a_wall_no_nearer_than_the_wall_distance_when_kept_clear(bool keepClear)
    {
        using var r = new RangeTestHost();
        var cam = r.CameraFollow;
        cam.keepClearOfWalls = keepClear;
        r.Fire();
        var car = r.Car;
        car.useFlightPath = false;
        car.rb!.IsKinematic = true;
        r.Step();
        car.followStrength = 1;
        // A long wall beside the camera's way, 3 units off it; the car flies parallel, on the far side from the wall.
        var start = cam.Transform.Position;
        var wall = new SceneObject("Wall") { Layer = GameLayers.Buildings };
        // The box is 1 wide, so its near face is 3.5 - 0.5 = 3 to the side of the camera's start.
        // It is 100 long and runs from 10 to 110 units ahead.
        wall.Transform.Position = start + new Vector3(3.5f, 0, 60);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 40, 100);
        // If no frame gets counted, this stays infinite and either final check fails.
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < 20; i++)
        {
            car.Transform.Position += new Vector3(0, 0, 4);
            r.Step();
            var p = cam.Transform.Position;
            // Counts only frames more than 20 units on, which is 10 past the wall's near end, so
            // the camera has had room to move aside. A camera pushed 0.5 away from the wall reads
            // 3.5.
            if (p.Z > start.Z + 20) nearest = MathF.Min(nearest, 3f - (p.X - start.X)); // from the wall's face
        }
        // The car covers 20 * 4 = 80 units. Without this check, a camera that stopped beside the
        // wall could still pass on distance alone.
        Assert.True(cam.Transform.Position.Z > start.Z + 60, "the camera kept following");
        if (keepClear) Assert.InRange(nearest, cam.wallDistance - 0.05f, cam.wallDistance + 0.05f);
        else Assert.Equal(3f, nearest, 2);
    }
}
