/*
 * Checks the tween engine by stepping a headless host frame by frame and comparing the tweened
 * values with numbers worked out by hand. A test makes its host first, starts tweens on fresh
 * scene objects, then moves time on only through Step. The expected values rest on 60 steps to a
 * second, so 30 steps bring a one-second linear tween to its middle. Values in mid-flight are
 * compared with a tolerance, while end values that must land on the target are mostly compared
 * exactly.
 */
using System.Numerics;

using static Slingtown.TestSupport.Approx;

namespace Slingtown.EngineTests;

public class TweenTests
{
    /// <summary>
    /// The fractions are those of cubic curves at t = 0.25: InOut gives 4 * 0.25^3 = 0.0625 and Out
    /// gives 1 - 0.75^3 = 0.578125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f)]
    [InlineData(Ease.InOut, 0.0625f)]
    [InlineData(Ease.Out, 0.578125f)]
    public void A_move_eases_and_lands_exactly_on_its_target_then_calls_back_once(Ease ease, float atQuarter)
    {
        using var h = new TestHost();
        var o = new SceneObject("car");
        o.Transform.Position = new Vector3(0, 0, 0);
        int done = 0;
        var t = Tween.Move(o.Transform, new Vector3(8, 4, 0), 1f, ease).OnComplete(() => done++);
        // 15 of the tween's 60 steps make a quarter of its second.
        h.Step(15);
        Near(new Vector3(8, 4, 0) * atQuarter, o.Transform.Position);
        // 15 + 44 = 59 steps, one short of the end, so the callback must still be waiting.
        h.Step(44);
        Assert.Equal(0, done);
        h.Step();
        // Exact equality: the last step has to set the target itself, not a sum that has drifted
        // near it.
        Assert.Equal(new Vector3(8, 4, 0), o.Transform.Position);
        Assert.Equal(1, done);
        Assert.True(t.IsComplete);
        // Steps past the end must not fire the callback again.
        h.Step(30);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_field_of_view_tween_widens_the_camera_beside_a_move_and_cancels_with_its_transform()
    {
        using var h = new TestHost();
        var o = new SceneObject("cam");
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        int done = 0;
        Tween.FieldOfView(cam, 90f, 1f, Ease.Linear).OnComplete(() => done++);
        Tween.Move(o.Transform, new Vector3(0, 0, 10), 1f, Ease.Linear);
        h.Step(30);
        // Halfway from 60 to 90 is 75; the move runs over the same frames without either tween
        // replacing the other.
        Assert.Equal(75f, cam.fieldOfView, 3);
        Assert.Equal(5f, o.Transform.Position.Z, 3);
        h.Step(30);
        Assert.Equal((90f, 1), (cam.fieldOfView, done));

        Tween.FieldOfView(cam, 40f, 1f, Ease.Linear);
        h.Step(15);
        // The camera tween is found through the transform of the camera's object. The count is 1
        // because the two finished tweens no longer take part.
        Assert.Equal(1, Tween.Cancel(o.Transform));
        var stopped = cam.fieldOfView;
        h.Step(30);
        Assert.Equal(stopped, cam.fieldOfView);
        // A quarter of the way from 90 to 40 is 77.5; the range shows that the tween had started
        // but was far from its end.
        Assert.InRange(stopped, 70f, 85f);
    }

    [Fact]
    public void World_space_targets_world_values_and_local_space_the_parent_relative_ones()
    {
        using var h = new TestHost();
        var parent = new SceneObject("rig");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        var a = new SceneObject("a"); a.Transform.SetParent(parent.Transform, false);
        var b = new SceneObject("b"); b.Transform.SetParent(parent.Transform, false);
        // Both children get the same numbers under a parent that is moved and turned, so mixing up
        // the two spaces would put one of them elsewhere.
        Tween.Move(a.Transform, new Vector3(1, 2, 3), 0.5f, Ease.Linear, TweenSpace.World);
        Tween.Move(b.Transform, new Vector3(1, 2, 3), 0.5f, Ease.Linear, TweenSpace.Local);
        Tween.Rotate(a.Transform, Quaternion.Identity, 0.5f, Ease.Linear, TweenSpace.World);
        h.Step(30);
        Near(new Vector3(1, 2, 3), a.Transform.Position);
        Near(new Vector3(1, 2, 3), b.Transform.LocalPosition);
        Assert.True(MathX.Angle(Quaternion.Identity, a.Transform.Rotation) < 0.01f);
        // The parent is turned by a yaw of 90, so the child needs a local yaw of -90 to face the
        // world's identity.
        Assert.True(MathX.Angle(MathX.Euler(0, -90, 0), a.Transform.LocalRotation) < 0.01f);
    }

    [Theory]
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(100f, 260f, 180f)] // 160° either side of 180: the short way passes 180
    [InlineData(-170f, 170f, 180f)]
    public void A_rotation_turns_the_shortest_way(float fromYaw, float toYaw, float halfwayYaw)
    {
        using var h = new TestHost();
        var o = new SceneObject("cam");
        o.Transform.EulerAngles = new Vector3(15, fromYaw, 0);
        // From 350 to 10 the short way is 20° through 0, where plain blending of the numbers would
        // pass 180.
        Tween.Rotate(o.Transform, new Vector3(15, toYaw, 0), 1f, Ease.Linear);
        h.Step(30);
        // Measures the angle between rotations, as the same direction can be written with
        // different yaw numbers, such as -170 and 190.
        Assert.True(MathX.Angle(MathX.Euler(15, halfwayYaw, 0), o.Transform.Rotation) < 0.05f, $"halfway at {o.Transform.EulerAngles}");
        h.Step(30);
        Assert.True(MathX.Angle(MathX.Euler(15, toYaw, 0), o.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void A_delayed_scale_starts_from_the_value_it_finds_when_the_delay_ends()
    {
        using var h = new TestHost();
        var o = new SceneObject("sling");
        var t = Tween.Scale(o.Transform, Vector3.One, 1f, Ease.Linear).SetDelay(0.5f);
        o.Transform.LocalScale = Vector3.Zero; // set after the tween was made
        // The delay of 0.5 s lasts 30 steps, so step 29 is still inside it.
        h.Step(29);
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
        h.Step();
        Near(Vector3.Zero, o.Transform.LocalScale);
        // Halfway from the zero found at the end of the delay to one. A start value taken when the
        // tween was made would miss the zero set afterwards.
        h.Step(30);
        Near(new Vector3(0.5f), o.Transform.LocalScale);
        Time.TimeScale = 0; // game-time tweens wait; real-time ones do not
        var r = new SceneObject("ui");
        Tween.Move(r.Transform, new Vector3(5, 0, 0), 0.5f, Ease.Linear).UseRealTime();
        h.Step(30);
        Near(new Vector3(0.5f), o.Transform.LocalScale);
        Assert.Equal(new Vector3(5, 0, 0), r.Transform.Position);
        Time.TimeScale = 1;
        // The pause used up none of the scale's time: its remaining 30 steps finish it now.
        h.Step(30);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void A_tween_ends_quietly_when_its_object_is_destroyed()
    {
        using var h = new TestHost();
        var o = new SceneObject("coin");
        int done = 0;
        var t = Tween.Move(o.Transform, Vector3.One, 1f).OnComplete(() => done++);
        h.Step(10);
        SceneObject.Destroy(o);
        using var log = Log.Capture();
        // 80 steps are more than the 50 the tween had left, so a tween still alive would have
        // called back by now.
        h.Step(80);
        Assert.False(t.IsRunning);
        Assert.Equal(0, done);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Cancelling_by_handle_or_by_target_freezes_the_value_without_the_callback()
    {
        using var h = new TestHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        int done = 0;
        var ta = Tween.Move(a.Transform, new Vector3(6, 0, 0), 1f, Ease.Linear).OnComplete(() => done++);
        Tween.Scale(b.Transform, new Vector3(3), 1f, Ease.Linear).OnComplete(() => done++);
        Tween.Move(b.Transform, new Vector3(0, 6, 0), 1f, Ease.Linear).OnComplete(() => done++);
        // Adds 10 where the cancelled tweens would add 1, so the total tells which callbacks ran.
        var other = Tween.Move(new SceneObject("c").Transform, Vector3.One, 1f).OnComplete(() => done += 10);
        h.Step(30);
        ta.Cancel();
        Assert.Equal(2, Tween.Cancel(b.Transform));
        var (pa, pb, sb) = (a.Transform.Position, b.Transform.Position, b.Transform.LocalScale);
        // Twice the 30 steps that were left, enough for a tween that escaped cancelling to move
        // its object or call back.
        h.Step(60);
        Assert.Equal((pa, pb, sb), (a.Transform.Position, b.Transform.Position, b.Transform.LocalScale));
        Near(new Vector3(3, 0, 0), pa);
        Assert.Equal(10, done); // only the untouched tween completed
        Assert.True(other.IsComplete);
    }
}
