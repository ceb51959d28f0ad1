using System.Numerics;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>Poses its object from the replay clock while the clock records: x = 2t, a yaw of 30t degrees, scale 1 + t.</summary>
public sealed class ClockPose : Component
{
    public bool drive = true;

    protected override void OnFrame()
    {
        if (!drive || !ReplayManager.Recording) return;
        var t = ReplayManager.Timer;
        Transform.SetPositionAndRotation(new Vector3(X(t), 1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * MathF.PI / 6f));
        Transform.LocalScale = new Vector3(1f + t);
    }

    public static float X(float t) => 2f * t;
}

public class ReplayTests
{
    static ReplayManager NewManager() => new SceneObject("ReplayManager").AddComponent<ReplayManager>();

    static (ReplayableObject, ClockPose) NewDriven(string name)
    {
        var o = new SceneObject(name);
        var pose = o.AddComponent<ClockPose>();
        return (o.AddComponent<ReplayableObject>(), pose);
    }

    [Fact]
    public void A_recording_rewinds_without_events_and_plays_back_firing_them_at_their_moments()
    {
        using var h = new GameTestHost();
        var dt = h.FrameStep;
        var mgr = NewManager();
        var (car, _) = NewDriven("Car");
        h.Step();
        mgr.StartRecording();

        var fired = new List<(string name, float at)>();
        var stamps = new List<(string name, float at)>();
        foreach (var (name, frames) in new[] { ("boost", 32), ("boost off", 48), ("explode", 48) })
        {
            h.Step(frames);
            stamps.Add((name, ReplayManager.Timer));
            car.AddEventAction(() => fired.Add((name, ReplayManager.Timer)));
        }
        h.Step(64);

        Assert.Equal((3f, 3f), (ReplayManager.Timer, ReplayManager.HighestTimer));
        Assert.Equal(192, car.snapshots.Count);
        for (int i = 0; i < car.snapshots.Count; i++)
        {
            var s = car.snapshots[i];
            Assert.Equal((i + 1) * dt, s.time);
            Assert.Equal(ClockPose.X(s.time), s.position.X, 4);
            Assert.Equal(1f + s.time, s.scale.X, 4);
        }
        Assert.Equal(new[] { 0.5f, 1.25f, 2f }, car.events.Select(e => e.TimeStamp));

        // Rewind: the car walks back through its snapshots and nothing recorded fires.
        mgr.Rewind(1f);
        Assert.False(ReplayManager.Recording);
        var lastX = float.MaxValue;
        while (ReplayManager.Timer > 0f)
        {
            h.Step();
            var x = car.Transform.Position.X;
            Assert.True(x <= lastX);
            Assert.Equal(ClockPose.X(MathF.Max(ReplayManager.Timer, dt)), x, 3);
            lastX = x;
        }
        Assert.Empty(fired);
        Assert.Equal(car.snapshots[0].position, car.Transform.Position);

        // Playback: each event fires in the two brackets that share its snapshot time, in recorded order.
        mgr.StartPlayback();
        var yawAtHalf = Quaternion.Identity;
        Assert.True(h.Host.RunUntil(() =>
        {
            if (ReplayManager.Timer == 1.5f) yawAtHalf = car.Transform.Rotation;
            return ReplayManager.Timer >= ReplayManager.HighestTimer;
        }));
        h.Step(10);
        Assert.Equal(3f, ReplayManager.Timer);
        var expected = stamps.SelectMany(s => new[] { (s.name, s.at - dt), (s.name, s.at) }).ToList();
        Assert.Equal(expected, fired);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.5f * MathF.PI / 6f).Y, yawAtHalf.Y, 4);
    }

    [Fact]
    public void A_kept_recording_survives_a_reset_replays_under_the_next_shot_and_then_grows()
    {
        using var h = new GameTestHost();
        var dt = h.FrameStep;
        var mgr = NewManager();
        var (car, carPose) = NewDriven("Car");
        var (prop, _) = NewDriven("Prop");
        car.KeepReplay = true;
        h.Step();
        mgr.StartRecording();
        h.Step(128);
        car.AddEventAction(() => { });

        mgr.Rewind(0.5f);
        h.Step(40);
        Assert.Equal(0f, ReplayManager.Timer);
        mgr.ResetRecorder(false);
        Assert.Equal((128, 1), (car.snapshots.Count, car.events.Count));
        Assert.Empty(prop.snapshots);
        Assert.Equal((0f, 2f), (ReplayManager.Timer, ReplayManager.HighestTimer));

        // Next shot: the old car coasts on its recording while the prop records afresh.
        carPose.drive = false;
        mgr.StartRecording();
        h.Step(64);
        Assert.True(car.isReplaying);
        Assert.Equal(128, car.snapshots.Count);
        Assert.Equal(ClockPose.X(1f), car.Transform.Position.X, 4);
        Assert.Equal((64, dt), (prop.snapshots.Count, prop.FirstSnapshotTime));
        Assert.Equal(2f, ReplayManager.HighestTimer);

        h.Step(64); // the clock stands on the car's last snapshot: neither recorded nor restored
        Assert.Equal(128, car.snapshots.Count);
        Assert.False(car.isReplaying);

        h.Step(10);
        Assert.Equal(138, car.snapshots.Count);
        Assert.Equal(ReplayManager.Timer, car.LastSnapshotTime);
        Assert.Equal(ReplayManager.Timer, ReplayManager.HighestTimer);
        for (int i = 1; i < car.snapshots.Count; i++) Assert.True(car.snapshots[i].time > car.snapshots[i - 1].time);
    }

    [Fact]
    public void Frozen_objects_record_but_hold_their_pose_and_marker_until_unfrozen()
    {
        using var h = new GameTestHost();
        var mgr = NewManager();
        var (debris, _) = NewDriven("Debris");
        h.Step();
        mgr.FreezeAll();
        var (late, _) = NewDriven("Late");
        h.Step();
        Assert.True(debris.IsFrozen && late.IsFrozen);

        mgr.StartRecording();
        h.Step(64);
        Assert.Equal(64, debris.snapshots.Count);
        var pose = debris.Transform.Position;
        var marker = debris.lastTimeMarker;

        mgr.Rewind(0.25f);
        h.Step(20);
        mgr.SetTime(0.5f, true);
        h.Step();
        Assert.Equal(pose, debris.Transform.Position);
        Assert.Equal(marker, debris.lastTimeMarker);

        mgr.UnfreezeAll();
        var (later, _) = NewDriven("Later");
        h.Step();
        Assert.False(debris.IsFrozen || late.IsFrozen || later.IsFrozen);
        // The clock is below the old marker, so the search runs backward to the right pair.
        Assert.Equal(ClockPose.X(0.5f), debris.Transform.Position.X, 4);
        mgr.SetTime(0.75f, false);
        h.Step();
        Assert.Equal(ClockPose.X(0.75f), debris.Transform.Position.X, 4);
    }

    // ---------- hand-made recordings: snapshots at 1, 2, 3 with x and field of view 10, 20, 30 ----------

    sealed class Recorded
    {
        public required ReplayManager Manager;
        public required ReplayableObject Ro;
        public required Camera Camera;
        public readonly List<string> Fired = new();
        public float X => Ro.Transform.Position.X;

        public void Place(float x) { Ro.Transform.Position = new Vector3(x, 0, 0); Camera.fieldOfView = x; }
    }

    static Recorded Record123(GameTestHost h)
    {
        var mgr = NewManager();
        var o = new SceneObject("Piece");
        var r = new Recorded { Manager = mgr, Camera = o.AddComponent<Camera>(), Ro = o.AddComponent<ReplayableObject>() };
        h.Step();
        foreach (var t in new[] { 1f, 2f, 3f })
        {
            mgr.SetTime(t, true);
            r.Place(10f * t);
            r.Ro.Record();
        }
        foreach (var stamp in new[] { 1f, 1.5f, 2f })
            r.Ro.events.Add(new ReplayableEvent(stamp, () => r.Fired.Add(stamp.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Time.TimeScale = 0f; // the manager never moves the clock; the test does
        h.Step();            // one update at the last snapshot, as after live recording
        return r;
    }

    [Theory]
    [InlineData(1.2f, 0.5f, false, 10f, "")]         // before the first snapshot: exactly the first
    [InlineData(0.5f, 1f, false, 10f, "")]           // at the first snapshot, moving forward: still no event
    [InlineData(1.2f, 1.5f, false, 15f, "1,1.5,2")]  // bracket bounds are inclusive
    [InlineData(1.2f, 2.5f, false, 25f, "2")]        // 1.5 is jumped over; 2 fires again for its second bracket
    [InlineData(2.5f, 1.5f, false, 15f, "")]         // backward: no events
    [InlineData(1.5f, 3f, false, 99f, "")]           // at the last snapshot: left alone
    [InlineData(1.5f, 3f, true, 99f, "")]            // ... also while recording
    [InlineData(1.5f, 3.5f, false, 99f, "")]         // past the end, not recording: live
    [InlineData(1.5f, 3.5f, true, 99f, "")]          // past the end, recording: a fourth snapshot
    [InlineData(1.5f, 2.5f, true, 25f, "")]          // recording but below the end: replays (the stopped clock fires nothing)
    public void The_clock_against_the_recording_decides_restore_record_or_live(float from, float to, bool recording, float x, string fired)
    {
        using var h = new GameTestHost();
        var r = Record123(h);
        r.Manager.SetTime(from, true);
        h.Step();
        r.Place(99f);
        r.Fired.Clear();
        if (recording) r.Manager.StartRecording();
        r.Manager.SetTime(to, false);
        h.Step();

        Assert.Equal(x, r.X, 4);
        Assert.Equal(x, r.Camera.fieldOfView, 4);
        Assert.Equal(fired, string.Join(",", r.Fired));
        Assert.Equal(recording && to > 3f ? 4 : 3, r.Ro.snapshots.Count);
    }

    [Fact]
    public void A_forward_restore_from_an_index_past_the_clock_blends_the_pair_around_the_clock()
    {
        using var h = new GameTestHost();
        var r = Record123(h);
        Assert.Equal(2, r.Ro.lastIndex); // recording leaves the index on the last snapshot
        // Jump to before the first snapshot (the index stays), then forward into the first pair.
        r.Manager.SetTime(0.5f, true);
        h.Step();
        r.Manager.SetTime(1.5f, false);
        h.Step();
        Assert.Equal(15f, r.X, 4);
        Assert.Equal("1,1.5,2", string.Join(",", r.Fired));
        Assert.Empty(h.Log.Errors);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void SetTime_overrides_the_previous_clock_only_when_told(bool overridePrev, bool forward)
    {
        using var h = new GameTestHost();
        var r = Record123(h);
        r.Manager.SetTime(1.2f, true);
        h.Step();
        r.Manager.SetTime(1.6f, overridePrev);
        Assert.Equal((overridePrev ? 1.6f : 1.2f, 1.6f), (ReplayManager.PrevTimer, ReplayManager.Timer));
        Assert.Equal(forward, ReplayManager.MovingForward);
        Assert.Equal(0f, ReplayManager.HighestTimer);
        h.Step();
        Assert.Equal(16f, r.X, 4);
        Assert.Equal(forward ? "1,1.5,2" : "", string.Join(",", r.Fired));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ResetReplay_empties_a_recording_unless_it_is_kept(bool keep)
    {
        using var h = new GameTestHost();
        var r = Record123(h);
        r.Ro.KeepReplay = keep;
        r.Ro.ResetReplay();
        Assert.Equal(keep ? (3, 3, 1f, 3f) : (0, 0, 2147483648f, -2147483648f),
            (r.Ro.snapshots.Count, r.Ro.events.Count, r.Ro.FirstSnapshotTime, r.Ro.LastSnapshotTime));

        r.Place(99f);
        r.Manager.SetTime(-1000f, false); // an empty recording is never restored, whatever the clock
        h.Step();
        Assert.Equal(keep ? 10f : 99f, r.X);
        Assert.Equal(keep, r.Ro.isReplaying);
    }

    [Theory]
    [InlineData(0.25f, 3)]  // 1/16 s frames: the call's own step, then three more
    [InlineData(0.15f, 2)]  // the last step overshoots and is clamped to 0
    [InlineData(0.05f, 0)]  // shorter than a frame: 0 inside the call
    public void A_rewind_falls_linearly_and_reaches_zero_on_the_step_that_uses_up_its_time(float duration, int frames)
    {
        using var h = new GameTestHost(0.0625f);
        var mgr = NewManager();
        h.Step();
        mgr.SetTime(2f, true);
        mgr.StartRecording();
        mgr.Rewind(duration);
        Assert.False(ReplayManager.Recording);
        Assert.Equal(2f - 2f * MathF.Min(1f, 0.0625f / duration), ReplayManager.Timer, 5);
        for (int i = 0; i < frames; i++)
        {
            Assert.True(ReplayManager.Timer > 0f && ReplayManager.PrevTimer > ReplayManager.Timer);
            h.Step();
        }
        Assert.Equal(0f, ReplayManager.Timer);
        Assert.Equal(1, h.Runtime.Sequences.RunningCount);
        h.Step();
        Assert.Equal(0, h.Runtime.Sequences.RunningCount);
        Assert.Equal(0f, ReplayManager.Timer);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_rewind_without_duration_only_stops_recording(float duration)
    {
        using var h = new GameTestHost(0.0625f);
        var mgr = NewManager();
        h.Step();
        mgr.StartRecording();
        h.Step(8);
        mgr.Rewind(duration);
        Assert.Equal(0, h.Runtime.Sequences.RunningCount);
        h.Step(4);
        Assert.False(ReplayManager.Recording);
        Assert.Equal((0.5f, 0.5f), (ReplayManager.Timer, ReplayManager.HighestTimer));
    }

    [Theory]
    [InlineData(0.15f, 0.525f)] // stops at the first value at or past the end, no clamp
    [InlineData(0.5f, 0.5f)]    // at or past the end already: still
    [InlineData(0.75f, 0.75f)]
    public void Playback_runs_the_clock_up_to_the_recorded_length_and_stops(float start, float end)
    {
        using var h = new GameTestHost(0.0625f);
        var mgr = NewManager();
        h.Step();
        mgr.StartRecording();
        h.Step(8);
        mgr.SetTime(start, true);
        mgr.StartPlayback();
        Assert.False(ReplayManager.Recording);
        h.Step(20);
        Assert.Equal(end, ReplayManager.Timer, 4);
        Assert.Equal(0.5f, ReplayManager.HighestTimer);
        mgr.StartRecording();
        Assert.False(mgr.playback);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ResetRecorder_zeroes_the_clock_only_on_a_full_reset(bool full)
    {
        using var h = new GameTestHost(0.0625f);
        var mgr = NewManager();
        var (prop, _) = NewDriven("Prop");
        h.Step();
        mgr.StartRecording();
        h.Step(8);
        mgr.SetTime(0.25f, false);
        mgr.ResetRecorder(full);
        Assert.Empty(prop.snapshots);
        Assert.Equal(full ? (0f, 0f, 0f) : (0.25f, 0.5f, 0.5f), (ReplayManager.Timer, ReplayManager.PrevTimer, ReplayManager.HighestTimer));
        Assert.True(mgr.recording);
    }

    [Fact]
    public void Registering_twice_lists_an_object_twice_and_removing_takes_one_entry()
    {
        using var h = new GameTestHost();
        var mgr = NewManager();
        var (ro, _) = NewDriven("Prop");
        h.Step();
        ReplayManager.AddObject(ro);
        Assert.Equal(2, mgr.replayables.Count(x => x == ro));
        ReplayManager.RemoveObject(ro);
        Assert.Equal(new[] { ro }, mgr.replayables);
        SceneObject.DestroyNow(ro.SceneObject);
        Assert.Empty(mgr.replayables);
    }

    [Fact]
    public void The_debug_switch_logs_a_status_line_every_update()
    {
        using var h = new GameTestHost();
        var mgr = NewManager();
        var (ro, _) = NewDriven("Car");
        ro.debug = true;
        h.Step();
        mgr.StartRecording();
        h.Step();
        mgr.StopRecording();
        h.Step();
        Assert.Equal(new[]
        {
            "Updating replayObject on: Car Time: 0 [ 2.1474836E+09 -> -2.1474836E+09 ] Snapshots: 0 | RECORDING",
            "Updating replayObject on: Car Time: 0.015625 [ 2.1474836E+09 -> -2.1474836E+09 ] Snapshots: 0 | RECORDING",
            "Updating replayObject on: Car Time: 0.015625 [ 0.015625 -> 0.015625 ] Snapshots: 1 | DOING NOTHING",
        }, h.Log.Infos.Where(l => l.StartsWith("Updating")));
    }

    // ---------- a piece (no camera: updated in the manager's batch) with a held stretch in its recording ----------

    static readonly float[] PieceTimes = { 1f, 2f, 3f, 4f };
    static readonly Vector3[] PiecePositions = { new(0f, 0f, 0f), new(5f, 1f, -2f), new(5f, 1f, -2f), new(5f, 1f, -2f) };
    static readonly Quaternion[] PieceRotations =
    {
        Quaternion.Identity, Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.1f),
        Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.1f), Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.1f),
    };

    static (ReplayManager, ReplayableObject) RecordPiece(GameTestHost h)
    {
        var mgr = NewManager();
        var ro = new SceneObject("Piece").AddComponent<ReplayableObject>();
        h.Step();
        for (int i = 0; i < PieceTimes.Length; i++)
        {
            mgr.SetTime(PieceTimes[i], true);
            ro.Transform.SetPositionAndRotation(PiecePositions[i], PieceRotations[i]);
            ro.Record();
        }
        Time.TimeScale = 0f; // the test moves the clock
        h.Step();
        return (mgr, ro);
    }

    /// <summary>The pose a restore at <paramref name="t"/> gives: the first snapshot up to it, else the blend of the pair around the clock.</summary>
    static (Vector3, Quaternion) Blended(ReplaySnapshots cells, float t)
    {
        if (t <= cells[0].time) return (cells[0].position, cells[0].rotation);
        int i = 0;
        while (cells[i + 1].time <= t) i++;
        ReplayCell a = cells[i], b = cells[i + 1];
        var u = Math.Clamp((t - a.time) / (b.time - a.time), 0f, 1f);
        return (Vector3.Lerp(a.position, b.position, u), Quaternion.Lerp(a.rotation, b.rotation, u));
    }

    static uint[] Bits(Transform t) => new[] { t.Position.X, t.Position.Y, t.Position.Z, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W, t.LocalScale.X }
        .Select(BitConverter.SingleToUInt32Bits).ToArray();

    [Theory]
    [InlineData(0.5f)]   // before the first snapshot
    [InlineData(1f)]     // exactly on the first
    [InlineData(1.37f)]  // between two snapshots that differ
    [InlineData(2f)]     // exactly on a snapshot of the held stretch
    [InlineData(2.61f)]  // between two snapshots of the held stretch
    [InlineData(3.999f)] // just before the last
    [InlineData(4f)]     // on the last: live, left where it is
    [InlineData(6f)]     // after the last: live
    public void A_piece_is_restored_to_the_exact_blend_every_frame_and_put_back_when_something_else_moves_it(float t)
    {
        using var h = new GameTestHost();
        var (mgr, ro) = RecordPiece(h);
        var expected = new SceneObject("Expected").Transform;
        var (p, q) = t < PieceTimes[^1] ? Blended(ro.snapshots, t) : (new Vector3(9f, 9f, 9f), Quaternion.Identity);
        expected.SetPositionAndRotation(p, q);

        ro.Transform.Position = new Vector3(9f, 9f, 9f);
        ro.Transform.Rotation = Quaternion.Identity;
        mgr.SetTime(t, false);
        h.Step();
        Assert.Equal(Bits(expected), Bits(ro.Transform));

        // The clock stands still: nothing to change, the transform is left untouched (its body is not synced again).
        var version = ro.Transform.Version;
        h.Step(3);
        Assert.Equal(Bits(expected), Bits(ro.Transform));
        if (t < PieceTimes[^1]) Assert.Equal(version, ro.Transform.Version);

        // Someone else moves it while the clock still stands before the end: the next restore puts it back.
        ro.Transform.Position += new Vector3(0f, 3f, 0f);
        h.Step();
        if (t < PieceTimes[^1]) Assert.Equal(Bits(expected), Bits(ro.Transform));
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void A_disabled_piece_is_left_alone_and_restored_again_once_enabled()
    {
        using var h = new GameTestHost();
        var (mgr, ro) = RecordPiece(h);
        mgr.SetTime(2.5f, false);
        h.Step();
        ro.Enabled = false;
        ro.Transform.Position = new Vector3(9f, 9f, 9f);
        h.Step();
        Assert.Equal(new Vector3(9f, 9f, 9f), ro.Transform.Position);
        ro.Enabled = true;
        h.Step();
        Assert.Equal(PiecePositions[1], ro.Transform.Position);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.37f)]
    [InlineData(2f)]
    [InlineData(2.61f)]
    public void A_piece_that_held_one_pose_all_along_is_restored_to_exactly_that_pose(float t)
    {
        using var h = new GameTestHost();
        var mgr = NewManager();
        var ro = new SceneObject("Piece").AddComponent<ReplayableObject>();
        h.Step();
        // A pose whose blend with itself comes out a bit off at these clock values (a lerp of equal poses need not give the pose).
        ro.Transform.SetPositionAndRotation(new Vector3(0.1f + 17 * 0.013f, 0.7f, -0.3f), Quaternion.CreateFromYawPitchRoll(1.7f, 1.19f, 0.9f));
        foreach (var time in PieceTimes) { mgr.SetTime(time, true); ro.Record(); }
        Time.TimeScale = 0f;
        var first = ro.snapshots[0];
        var expected = new SceneObject("Expected").Transform;
        expected.SetPositionAndRotation(first.position, first.rotation); // what restoring the first snapshot gives
        var held = Bits(expected);
        ro.Transform.Position = new Vector3(9f, 9f, 9f);

        mgr.SetTime(t, false);
        h.Step();
        Assert.Equal(held, Bits(ro.Transform));
        var version = ro.Transform.Version;
        mgr.SetTime(t + 0.25f, false); // the clock moves on within the recording: nothing to write
        h.Step();
        Assert.Equal(held, Bits(ro.Transform));
        Assert.Equal(version, ro.Transform.Version);
    }

    [Fact]
    public void A_recording_that_holds_still_and_then_moves_keeps_every_cell_at_its_time()
    {
        using var h = new GameTestHost();
        var dt = h.FrameStep;
        var mgr = NewManager();
        var still = new SceneObject("Still").AddComponent<ReplayableObject>();
        var mover = new SceneObject("Mover").AddComponent<ReplayableObject>();
        var evented = new SceneObject("Evented").AddComponent<ReplayableObject>();
        var at = new Vector3(1f, 2f, 3f);
        foreach (var o in new[] { still, mover, evented }) o.Transform.Position = at;
        h.Step();
        mgr.StartRecording();
        h.Step(40);
        evented.AddEventAction(() => { });
        h.Step(30);
        mover.Transform.Position = new Vector3(5f, 2f, 3f); // moves after 70 frames held
        h.Step(20);

        foreach (var o in new[] { still, mover, evented })
        {
            Assert.Equal(90, o.snapshots.Count);
            var cells = o.snapshots.ToArray();
            Assert.Equal(cells, o.snapshots.ToList()); // the indexer, the enumerator and the copy agree
            for (int i = 0; i < cells.Length; i++)
            {
                Assert.Equal((i + 1) * dt, cells[i].time);
                Assert.Equal(o == mover && i >= 70 ? new Vector3(5f, 2f, 3f) : at, cells[i].position);
            }
        }
        // Rewound into the held stretch, each stands where it was then.
        mgr.StopRecording();
        mgr.SetTime(35 * dt + dt / 2, false);
        h.Step();
        foreach (var o in new[] { still, mover, evented }) Assert.Equal(at, o.Transform.Position);
        Assert.Empty(h.Log.Errors);
    }
}

public class ReplaySleepTests
{
    // What the test does to the still prop after 30 recorded frames, for 20 frames.
    public enum Interruption { None, MoveIt, MoveItsParent, Deactivate, ReadItsRecording, ClockStops }

    /// <summary>Most of a town stands still while the clock records and is left out of the recording pass; what it
    /// records must be what visiting it every pass records: a cell for every pass it was active in, at that pass's
    /// clock, with the pose it had then.</summary>
    [Theory]
    [InlineData(Interruption.None)]
    [InlineData(Interruption.MoveIt)]
    [InlineData(Interruption.MoveItsParent)]
    [InlineData(Interruption.Deactivate)]
    [InlineData(Interruption.ReadItsRecording)]
    [InlineData(Interruption.ClockStops)]
    public void A_still_object_left_out_of_the_pass_records_what_a_visited_one_records(Interruption what)
    {
        using var h = new GameTestHost();
        var mgr = new SceneObject("ReplayManager").AddComponent<ReplayManager>();
        var parent = new SceneObject("Block");
        var prop = new SceneObject("Prop");
        prop.Transform.SetParent(parent.Transform, false);
        prop.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var ro = prop.AddComponent<ReplayableObject>();
        // The car moves every frame, so it is visited every pass and shows what each pass recorded.
        var car = new SceneObject("Car");
        car.AddComponent<ClockPose>();
        var carRo = car.AddComponent<ReplayableObject>();
        h.Step();
        mgr.StartRecording();

        var expected = new List<(float time, float x)>();
        void Frames(int n, bool active = true)
        {
            for (int i = 0; i < n; i++)
            {
                h.Step();
                if (active && ReplayManager.Recording) expected.Add((ReplayManager.Timer, prop.Transform.Position.X));
            }
        }
        Frames(30);
        switch (what)
        {
            case Interruption.MoveIt:
                prop.Transform.Position = new Vector3(5f, 0f, 0f);
                Frames(20);
                break;
            case Interruption.MoveItsParent:
                parent.Transform.Position = new Vector3(0f, 0f, 3f);
                Frames(1);
                parent.Transform.Position = new Vector3(2f, 0f, 3f);
                Frames(19);
                break;
            case Interruption.Deactivate:
                prop.SetActive(false);
                Frames(20, active: false);
                prop.SetActive(true);
                break;
            case Interruption.ReadItsRecording:
                for (int i = 0; i < 20; i++)
                {
                    Assert.Equal(expected.Count, ro.snapshots.Count);
                    Assert.Equal(expected[^1].time, ro.LastSnapshotTime);
                    Frames(1);
                }
                break;
            case Interruption.ClockStops:
                mgr.StopRecording();
                Frames(20);
                mgr.StartRecording();
                break;
            default:
                Frames(20);
                break;
        }
        Frames(30);
        mgr.StopRecording();
        h.Step();

        Assert.Equal(expected.Count, ro.snapshots.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.Equal(expected[i], (ro.snapshots[i].time, ro.snapshots[i].position.X));
        Assert.Equal(expected[^1].time, ro.LastSnapshotTime);
        if (what != Interruption.Deactivate) Assert.Equal(carRo.snapshots.Count, ro.snapshots.Count);
        // The recording plays back: the clock halfway down the rewind puts the prop where it was then.
        mgr.SetTime(expected[40].time, false);
        h.Step();
        Assert.Equal(expected[40].x, prop.Transform.Position.X, 5);
        Assert.Empty(h.Log.Errors);
    }
}
