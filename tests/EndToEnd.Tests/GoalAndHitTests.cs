using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.EndToEnd.Tests;

/// <summary>The goal line and pips a player reads, and the slow motion of a hit, which must leave the shot as it was.</summary>
public class GoalAndHitTests
{
    static AutoplayBot Bot()
    {
        var bot = GameLauncher.StartAutoplay(0);
        bot.quitWhenDone = false;
        return bot;
    }

    static FracturedParent[] Buildings() => EngineRuntime.Current.Scenes.LoadedScenes.SelectMany(sc => sc.RootObjects)
        .SelectMany(r => r.GetComponentsInChildren<FracturedParent>(true)).ToArray();

    [Fact]
    public void The_goal_line_counts_the_buildings_standing_and_the_shots_fired_as_the_town_comes_down()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var goal = FindGoal();
        s.Host.Step(2);
        var total = Buildings().Length;
        Assert.True(total >= 2, "the first town has its buildings");
        Assert.Equal((total, total, 0), (goal.Total, goal.Standing, goal.ShotsTaken));
        Assert.Equal(total + " / " + total, goal.buildingsLabel!.text);
        Assert.Equal("0", goal.shotsLabel!.text);

        Bot();
        var first = s.Car;
        s.RunUntil(() => first.exploded, 20, "the first hit");
        s.Host.Step(1);
        var standing = Buildings().Count(b => b.hitsToDestroy > 0);
        Assert.Equal(total - 1, standing); // the bot brings one down per shot
        Assert.Equal((total, standing, 1), (goal.Total, goal.Standing, goal.ShotsTaken));
        Assert.Equal(standing + " / " + total, goal.buildingsLabel.text);
        Assert.Equal("1", goal.shotsLabel.text);

        // The next car waiting on its slingshot is not a shot yet; the won town still shows its total.
        s.RunUntil(() => s.Gc.shotIndex == 2 && s.Car.state == eCarState.Ready, 20, "the second car");
        s.Host.Step(1);
        Assert.Equal(1, goal.ShotsTaken);
        s.RunUntil(() => s.Count(EventsIds.FinalReplay) == 1, 40, "the town down");
        Assert.Equal((total, 0, 2), (goal.Total, goal.Standing, goal.ShotsTaken));
        Assert.Equal("0 / " + total, goal.buildingsLabel.text);
    }

    static GoalHud FindGoal() => EngineRuntime.Current.Scenes.LoadedScenes.SelectMany(sc => sc.RootObjects)
        .Select(r => r.GetComponentInChildren<GoalHud>(true)).First(g => g != null)!;

    /// <summary>Town 45: fourteen buildings, most of them taking two hits or more, many one behind the other.</summary>
    [Fact]
    public void In_a_big_town_no_row_of_pips_covers_another()
    {
        using var s = new GameSession(_ => Modules.Storage!.SetValue(StorageIds.CurrentLevelIndex, 44));
        s.UntilAiming();
        s.RunUntil(() => !s.Gc.cameraFollow!.FlyingOver, 10, "the fly-over's end");
        s.Host.Step(3);
        var goal = FindGoal();
        var rows = Enumerable.Range(0, goal.Transform.ChildCount).Select(i => goal.Transform.GetChild(i).SceneObject).Where(o => o.Name.StartsWith("Pips ", StringComparison.Ordinal) && o.ActiveSelf)
            .Select(o => o.GetComponent<RectTransform>()!.ScreenRect).ToList();
        Assert.True(rows.Count >= 6, "rows of pips shown: " + rows.Count);
        for (int i = 0; i < rows.Count; i++)
            for (int j = i + 1; j < rows.Count; j++)
            {
                var (a, b) = (rows[i], rows[j]);
                bool apart = a.X + a.Width <= b.X + 0.5f || b.X + b.Width <= a.X + 0.5f || a.Y + a.Height <= b.Y + 0.5f || b.Y + b.Height <= a.Y + 0.5f;
                Assert.True(apart, $"rows {i} and {j} overlap: {a} and {b}");
            }
    }

    [Fact]
    public void A_building_that_takes_two_hits_shows_two_lit_pips_then_one_and_none_once_it_is_down()
    {
        // Town 4 is the first with a building that takes more than one hit.
        using var s = new GameSession(_ => Modules.Storage!.SetValue(StorageIds.CurrentLevelIndex, 3));
        s.UntilAiming();
        Assert.True(s.Gc.cameraFollow!.FlyingOver, "a level met without the bot opens with the fly-over");
        s.RunUntil(() => !s.Gc.cameraFollow.FlyingOver, 10, "the fly-over's end"); // no pips while it sweeps past
        s.Host.Step(2);
        var goal = FindGoal();
        var tough = Buildings().Where(b => b.hitsToDestroy > 1).ToArray();
        Assert.NotEmpty(tough);
        foreach (var b in tough) Assert.Equal(b.hitsToDestroy, goal.PipsLitOver(b));
        foreach (var b in Buildings().Where(b => b.hitsToDestroy == 1)) Assert.Equal(0, goal.PipsLitOver(b));

        // The bot plays on until one of them has taken a hit; aiming the next shot, its pips show what is left.
        Bot();
        var hits = tough.ToDictionary(b => b, b => b.hitsToDestroy);
        s.RunUntil(() => tough.Any(b => b.hitsToDestroy < hits[b]), 240, "a hit on a tough building");
        var shot = s.Gc.shotIndex;
        s.RunUntil(() => s.Gc.shotIndex > shot && s.Car.state == eCarState.Slingshot || s.Count(EventsIds.FinalReplay) > 0, 30, "the next shot aimed");
        s.Host.Step(1);
        Assert.Contains(tough, b => b.hitsToDestroy == hits[b] - 1 && b.hitsToDestroy > 0);
        foreach (var b in tough) Assert.Equal(Math.Max(0, b.hitsToDestroy), goal.PipsLitOver(b));
    }

    /// <summary>One shot of the first town, the same drag every time, with or without the slow motion.</summary>
    static (ulong hash, int bodies, float highest, List<ReplayCell> car, long frames, float slowestScale) ShotWith(bool slowMotion)
    {
        using var s = new GameSession();
        Modules.Get<HitFeel>()!.slowMotion = slowMotion;
        s.UntilAiming();
        var start = Time.FrameCount;
        var car = s.Car;
        float slowest = 1;
        Bot();
        ulong hash = 0; int bodies = 0; float highest = 0;
        Modules.EventsSystem!.AddAction(EventsIds.StartRewind, () => { (hash, bodies) = PoseHashProbe.Hash(); highest = ReplayManager.HighestTimer; });
        s.RunUntil(() =>
        {
            slowest = MathF.Min(slowest, Time.TimeScale);
            return s.Count(EventsIds.StartRewind) == 1;
        }, 40, "the end of the first shot");
        Assert.True(car.hitBuilding, "the shot hit a house");
        Assert.Equal(1f, Time.TimeScale);
        return (hash, bodies, highest, car.replayableObject!.snapshots.ToList(), Time.FrameCount - start, slowest);
    }

    [Fact]
    public void The_slow_motion_of_a_hit_leaves_the_shot_its_recording_and_the_replay_clock_as_at_full_speed()
    {
        var plain = ShotWith(false);
        var slow = ShotWith(true);
        Assert.Equal(1f, plain.slowestScale);
        Assert.Equal(0.2f, slow.slowestScale);
        // 0.25 s of game time at a fifth of the speed: about a second more on the wall clock, 60 frames.
        Assert.InRange(slow.frames - plain.frames, 50, 70);

        Assert.Equal(plain.bodies, slow.bodies);
        Assert.Equal(plain.hash, slow.hash);
        Assert.Equal(plain.highest, slow.highest, 1e-4f);
        // Every snapshot of the car at full speed is in the slow one too, at the same time and pose; the slow
        // motion only adds snapshots between them.
        Assert.True(slow.car.Count > plain.car.Count);
        int j = 0;
        foreach (var cell in plain.car)
        {
            while (j < slow.car.Count && slow.car[j].time < cell.time - 1e-4f) j++;
            Assert.True(j < slow.car.Count, "the slow recording ends early");
            var other = slow.car[j];
            Assert.Equal(cell.time, other.time, 1e-4f);
            Assert.True(Vector3.Distance(cell.position, other.position) < 1e-3f, $"the car stood elsewhere at {cell.time}: {cell.position} and {other.position}");
        }
    }

    [Fact]
    public void A_pause_inside_the_slow_motion_holds_the_clock_and_gives_the_slow_speed_back_then_full_speed()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var feel = Modules.Get<HitFeel>()!;
        feel.PlaySlowMotion();
        Assert.Equal(0.2f, Time.TimeScale);
        s.Host.Step(10);
        GamePause.Pause();
        Assert.Equal(0f, Time.TimeScale);
        s.Host.Step(200); // paused: no game time passes, so the slow motion does not run out
        Assert.True(feel.SlowMotionActive);
        GamePause.Resume();
        Assert.Equal(0.2f, Time.TimeScale);
        s.RunUntil(() => !feel.SlowMotionActive, 3, "the slow motion's end");
        Assert.Equal(1f, Time.TimeScale);

        // Ended while paused (a level left): the resume gives full speed back.
        feel.PlaySlowMotion();
        GamePause.Pause();
        feel.Stop();
        GamePause.Resume();
        Assert.Equal(1f, Time.TimeScale);
    }
}

public class EarlierCarTests
{
    [Fact]
    public void An_earlier_car_waits_for_its_replay_on_its_slingshot_as_the_live_car_does_then_flies_its_recording()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var first = s.Car;
        var firstSling = s.Gc.slingShot!;
        var rest = (first.Transform.Position, first.Transform.Rotation); // the live car at rest on its slingshot
        Assert.Equal(firstSling.Transform.Position, rest.Position);
        s.Drag(0, 4f);
        s.RunUntil(() => first.exploded, 20, "the first hit");
        s.RunUntil(() => s.Gc.shotIndex == 2 && s.Car.state == eCarState.Ready && !s.Gc.blockRelease, 20, "the second car");
        s.Host.Step(2);

        var recorded = first.replayableObject!.snapshots[0];
        Assert.True(Vector3.Distance(recorded.position, rest.Position) > 0.5f, "the recording starts in the pulled pouch");
        Assert.Equal(0f, ReplayManager.Timer);
        Assert.True(Vector3.Distance(first.Transform.Position, firstSling.Transform.Position) < 1e-3f, $"the earlier car sits at {first.Transform.Position}, its slingshot at {firstSling.Transform.Position}");
        Assert.True(MathX.Angle(first.Transform.Rotation, rest.Rotation) < 0.5f, "the earlier car sits level, as the live one");

        // Still so while the next car is pulled; once it is let go, the earlier car flies its recording again.
        var p0 = AutoplayBot.PressPoint;
        Pointer.Play(new PointerScript().Down(p0).Wait(2).MoveTo(p0 + s.Gc.aim.DragFor(10, 4f), 12).Wait(10).Up());
        s.Host.Step(20);
        Assert.Equal(eCarState.Slingshot, s.Car.state);
        Assert.True(Vector3.Distance(first.Transform.Position, firstSling.Transform.Position) < 1e-3f, "the earlier car left its rest while the next was pulled");
        Assert.True(MathX.Angle(first.Transform.Rotation, rest.Rotation) < 0.5f, "the earlier car tipped while the next was pulled");
        var flight = first.replayableObject.snapshots[40];
        s.RunUntil(() => ReplayManager.Timer > flight.time, 5, "the clock running");
        s.Host.Step(1);
        Assert.True(Vector3.Distance(first.Transform.Position, firstSling.Transform.Position) > 2f, "the earlier car did not leave its slingshot");
    }
}

public class TownFramingTests
{
    /// <summary>The highest and lowest screen heights (shares of the screen, from the bottom) of the standing buildings' boxes.</summary>
    static (float top, float bottom) Span(Camera cam)
    {
        float top = float.NegativeInfinity, bottom = float.PositiveInfinity;
        var h = Camera.ScreenSize.Y;
        foreach (var fp in EngineRuntime.Current.Scenes.LoadedScenes.SelectMany(sc => sc.RootObjects).SelectMany(r => r.GetComponentsInChildren<FracturedParent>(true)))
        {
            if (fp.hitsToDestroy <= 0) continue;
            foreach (var c in fp.GetComponents<Collider>())
            {
                var b = c.Bounds;
                for (int i = 0; i < 8; i++)
                {
                    var p = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                    var y = cam.WorldToScreenPoint(p).Y / h;
                    top = MathF.Max(top, y);
                    bottom = MathF.Min(bottom, y);
                }
            }
        }
        return (top, bottom);
    }

    [Fact]
    public void Town_twelves_towers_stay_under_the_top_band_while_the_car_waits_and_while_it_is_aimed_and_run_into_it_without_the_framing()
    {
        using var s = new GameSession(_ => Modules.Storage!.SetValue(StorageIds.CurrentLevelIndex, 11));
        s.UntilAiming();
        var follow = s.Gc.cameraFollow!;
        s.RunUntil(() => !follow.FlyingOver, 10, "the fly-over's end");
        s.Host.Step(2);
        var cam = follow.cam!;
        var waiting = Span(cam);
        Assert.InRange(waiting.top, 0.5f, 1 - follow.hudTop + 1e-3f);
        Assert.True(waiting.bottom > follow.hudBottom, $"the town's feet at {waiting.bottom} sink under the bottom band");

        var p0 = AutoplayBot.PressPoint;
        Pointer.Play(new PointerScript().Down(p0).Wait(2).MoveTo(p0 + s.Gc.aim.DragFor(12, 2f), 10));
        s.Host.Step(16);
        Assert.Equal(eCarState.Slingshot, s.Car.state);
        var aimed = Span(cam);
        Assert.InRange(aimed.top, 0.5f, 1 - follow.hudTop + 1e-3f);
        var car = cam.WorldToScreenPoint(s.Car.Transform.Position).Y / Camera.ScreenSize.Y;
        Assert.True(car > follow.hudBottom - 1e-3f, $"the car at {car} sinks under the bottom band");

        // The fault the framing mends: the plain aiming pose runs the towers into the top band.
        follow.frameTown = false;
        s.Host.Step(1);
        Assert.True(Span(cam).top > 1 - follow.hudTop, "without the framing the towers would have fitted anyway: the test shows nothing");
        Pointer.Play(new PointerScript().MoveTo(p0, 4).Up());
        s.Host.Step(8);
    }
}

public class FollowCameraClearanceTests
{
    /// <summary>The nearest a building came to the follow camera in one shot in Town 2, by the physics' sphere query, to a quarter unit.</summary>
    static float Nearest(float angle, float strength, bool keepClear)
    {
        using var s = new GameSession(_ => Modules.Storage!.SetValue(StorageIds.CurrentLevelIndex, 1));
        s.UntilAiming();
        var follow = s.Gc.cameraFollow!;
        follow.keepClearOfWalls = keepClear;
        s.Drag(angle, strength);
        var car = s.Car;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < 60 * 8 && s.Count(EventsIds.StartRewind) == 0; i++)
        {
            s.Host.Step();
            if (car.state is not (eCarState.Flying or eCarState.Collision)) continue;
            for (float r = 0.25f; r < follow.wallDistance; r += 0.25f)
                if (Physics.OverlapSphere(follow.Transform.Position, r, GameLayers.BuildingsMask).Length > 0) { nearest = MathF.Min(nearest, r); break; }
        }
        return nearest;
    }

    // Long shots past the houses' sides: the camera, pulled along at full strength, ran into their walls.
    [Theory]
    [InlineData(12f, 5f)]
    [InlineData(20f, 5f)]
    public void A_long_shot_past_the_houses_of_town_two_keeps_the_camera_off_their_walls(float angle, float strength)
    {
        Assert.True(Nearest(angle, strength, false) < 2f, "without the switch the camera did not come near a wall: the shot shows nothing");
        // The camera keeps its 8 units by ray casts; the sphere query used here reports up to about 3 units
        // less (measured over a sweep of shots in this town), so the bound is 5.
        Assert.True(Nearest(angle, strength, true) >= 5f);
    }
}
