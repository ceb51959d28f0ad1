/*
 * Drives the test range's slingshot through SetValues and reads back what that call leaves behind:
 * the pose of the pivot and pouch, the list of path nodes with the launch speed maxV, and the
 * preview markers placed along the nodes. RangeTestHost supplies the scene, and the tests that
 * need time to pass step it by hand at 64 steps a second. Two tests play a real pointer pull or
 * leave the car unaimed, because the strength and the haptic ticks depend on the aim as well. The
 * side offsets of successive shots are plain arithmetic and need no host.
 */
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>The slingshot's pose, path and markers, on the test range's own slingshot.</summary>
public class SlingShotTests
{
    /// <summary>
    /// Heading in degrees, 0 along +Z and growing towards +X, so (1, 0, 1) gives 45. Height is left
    /// out, which keeps the tilt from disturbing the angle.
    /// </summary>
    static float YawOf(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg;

    /// <summary>
    /// The first row asks for 7 and gets 5, the longest pull. The tilt follows the limited pull at
    /// 6 degrees a unit: 2.5 gives -15 and 5 gives -30.
    /// </summary>
    [Theory]
    [InlineData(0f, 7f, 5f, -30f)]
    [InlineData(0f, 5f, 5f, -30f)]
    [InlineData(20f, 2.5f, 2.5f, -15f)]
    [InlineData(-25f, 0f, 0f, 0f)]
    public void The_pull_moves_the_pouch_back_and_tilts_and_turns_the_pivot(float angle, float strength, float expectedPull, float expectedTilt)
    {
        using var r = new RangeTestHost();
        var s = r.Sling;
        s.SetValues(angle, strength);

        Assert.Equal(expectedPull, s.currentStrength);
        Assert.Equal(new Vector3(0, 0, -expectedPull), s.back!.Transform.LocalPosition);
        var forward = s.anchor!.Transform.Forward;
        Assert.Equal(angle, YawOf(forward), 3);
        // A negative tilt about x lifts the launch direction.
        Assert.Equal(-expectedTilt, MathF.Asin(forward.Y) * MathX.Rad2Deg, 3);
        Assert.Equal(expectedPull > 0, s.IsStretched());
        // The launch direction runs from the pouch through the root, the stretch as its length.
        Assert.Equal(expectedPull, s.GetBackVector().Length(), 4);
        // BackVectorFor is given the raw strength, so the row with 7 matches only if it applies
        // the same limit of 5.
        Assert.True(Vector3.Distance(s.GetBackVector(), s.BackVectorFor(angle, strength)) < 1e-5f);
    }

    [Fact]
    public void The_path_is_a_fine_spring_phase_then_physics_steps_down_to_the_ground()
    {
        using var r = new RangeTestHost();
        var s = r.Sling;
        s.SetValues(0, 5);
        var n = s.nodes;

        Assert.Equal(s.Transform.Position, n[0].Position);
        Assert.Equal((0f, Vector3.Zero), (n[0].TimeStamp, n[0].Velocity));
        // k = 20 at upgrade level 0: the spring gives up its 5 units of stretch at about 5√20 per second.
        Assert.InRange(s.maxV, 5f * MathF.Sqrt(20f) * 0.99f, 5f * MathF.Sqrt(20f) * 1.01f);
        // Exact float equality works because maxV is the speed of one of the nodes. If none
        // matched, the index would be -1 and the range below would fail.
        var springEnd = n.FindIndex(x => x.Velocity.Length() == s.maxV);
        // The spring phase is a quarter swing: (π/2)/√20 = 0.351 s, or about 351 steps of a
        // millisecond.
        Assert.InRange(springEnd, 340, 360);
        for (int i = 1; i < springEnd; i++) Assert.Equal(0.001f, n[i].TimeStamp - n[i - 1].TimeStamp, 5);
        for (int i = springEnd + 1; i < n.Count; i++)
        {
            Assert.Equal(Physics.TimeStep, n[i].TimeStamp - n[i - 1].TimeStamp, 5);
            // Ballistic: each step adds one gravity step to the velocity.
            Assert.True(Vector3.Distance(n[i - 1].Velocity + Physics.Gravity * Physics.TimeStep, n[i].Velocity) < 1e-4f);
        }
        Assert.True(n[^1].Position.Y <= 0 && n[^2].Position.Y > 0, "the path ends at its first node at or below the ground plane");
    }

    [Fact]
    public void Without_a_stretch_the_path_falls_from_rest_in_millisecond_steps()
    {
        using var r = new RangeTestHost();
        var s = r.Sling;
        s.SetValues(0, 0);
        Assert.Equal(0f, s.maxV);
        // The fine step holds for the whole fall here, so 1.75 s makes about 1750 nodes, where
        // physics steps would make far fewer.
        Assert.Equal(0.001f, s.nodes[1].TimeStamp, 6);
        // 15 units of free fall take √(2·15/9.81) = 1.75 s.
        Assert.InRange(s.nodes.Count, 1745, 1755);
    }

    [Fact]
    public void Markers_run_in_two_staggered_rows_and_show_only_from_a_firing_pull()
    {
        using var r = new RangeTestHost();
        var s = r.Sling;
        // Markers are reused between calls, so any made with the old spacing are dropped before it
        // changes.
        s.ClearPreviewPoints();
        s.everyNthPoint = 3;
        s.maxPointsCount = 30;
        s.SetValues(0, 2.4f);

        // Steps 2, 5, 8, ... 29 carry markers 0 to 9, hidden below a pull of 2.5.
        Assert.Equal(10, s.previewPoints.Count);
        Assert.All(s.previewPoints, m => Assert.False(m.ActiveSelf));
        // Without a collider a marker cannot get in the way of the car it previews.
        Assert.All(s.previewPoints, m => Assert.Null(m.GetComponent<Collider>()));

        s.SetValues(0, 2.5f);
        var right = s.Transform.Right;
        for (int m = 0; m < 10; m++)
        {
            var marker = s.previewPoints[m];
            Assert.True(marker.ActiveSelf);
            var side = m % 2 == 0 ? 2f : -2f;
            Assert.True(Vector3.Distance(s.nodes[3 * m + 2].Position + side * right, marker.Transform.Position) < 1e-4f, $"marker {m}");
            // The scale follows the step number over maxPointsCount, not the marker number: marker
            // 0 stands at 2/30 of the way and marker 9 at 29/30.
            Assert.Equal(MathX.LerpUnclamped(s.startScale, s.endScale, (3 * m + 2) / 30f), marker.Transform.LocalScale.X, 5);
        }
        s.SetValues(0, 5f);
        Assert.Equal(10, s.previewPoints.Count); // reused, not made again

        s.ClearPreviewPoints();
        // Gives the removed markers a frame to leave the hierarchy before it is searched.
        r.Step();
        Assert.Empty(s.previewPoints);
        Assert.DoesNotContain(s.GetComponentsInChildren<MeshRenderer>(true), m => m.SceneObject.Name.StartsWith("Path Marker"));
    }

    [Fact]
    public void A_spring_factor_twice_as_large_doubles_the_push_and_launches_faster()
    {
        using var r = new RangeTestHost();
        var s = r.Sling;
        // The upgrade level is the index into these values: level 0 reads 20 and level 1 reads 40.
        Modules.Get<UpgradesManager>()!.slingshotUpgradeValues = new ScriptableFloatArray { values = new[] { 20f, 40f } };
        s.SetValues(0, 5);
        // Both values are copied out now, because the next SetValues overwrites the nodes and
        // maxV.
        var (firstStep, slowLaunch) = (s.nodes[1].Velocity, s.maxV);

        // The purchase only writes storage; the slingshot hears the change and reads the new factor.
        Modules.Storage!.SetValue(StorageIds.SlingUpgradeLevel, 1);
        s.SetValues(0, 5);

        // The first step starts from rest, so its speed is proportional to the factor and doubles
        // exactly. Launch speed grows with the factor's square root, hence about 1.414 below.
        Assert.Equal(2f, s.nodes[1].Velocity.Length() / firstStep.Length(), 5);
        Assert.InRange(s.maxV / slowLaunch, 1.40f, 1.43f); // √2
    }

    [Fact]
    public void The_bot_can_ask_for_a_path_without_moving_the_slingshot()
    {
        using var r = new RangeTestHost();
        var s = r.Sling;
        s.SetValues(0, 0);
        // ToList reads the markers now. A lazy query would run only after PredictPath and compare
        // the markers with themselves.
        var markersBefore = s.previewPoints.Select(m => (m.Transform.Position, m.ActiveSelf)).ToList();
        var predicted = new List<SlingshotPreviewNode>();
        var speed = s.PredictPath(-12f, 4f, predicted);

        Assert.False(s.IsStretched());
        Assert.Equal(markersBefore, s.previewPoints.Select(m => (m.Transform.Position, m.ActiveSelf)).ToList());
        // The same aim set for real is the reference for the predicted speed, node count and end
        // point.
        s.SetValues(-12f, 4f);
        Assert.Equal(s.maxV, speed);
        Assert.Equal(s.nodes.Count, predicted.Count);
        Assert.True(Vector3.Distance(s.nodes[^1].Position, predicted[^1].Position) < 1e-3f);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(4.5f, true)]
    [InlineData(4.4f, false)]
    public void A_near_full_pull_ticks_about_strength_times_a_second(float strength, bool ticks)
    {
        using var r = new RangeTestHost();
        var haptics = r.CountHaptics();
        // Works back from the wanted strength to the drag that produces it, since the pull has to
        // come from the pointer for the car to be in its aim.
        var dy = new AimMapping().DragFor(0, strength).Y;
        r.Play(RangeTestHost.Pull(0, dy, 1));
        Assert.Equal(strength, r.Sling.currentStrength, 3);
        // Drops any ticks counted while the pull was still growing, so only the held pull is
        // measured.
        haptics.Selections = 0;
        r.Step(128); // 2 s
        // Strength 5 allows 8 to 10 ticks in the two seconds, 4.5 allows 7 to 9. The slack covers
        // where in the interval counting begins.
        if (ticks) Assert.InRange(haptics.Selections, (int)(2 * strength) - 2, (int)(2 * strength));
        else Assert.Equal(0, haptics.Selections);
    }

    [Fact]
    public void Out_of_the_aim_the_strength_reads_0_and_nothing_ticks()
    {
        using var r = new RangeTestHost();
        var haptics = r.CountHaptics();
        r.Sling.SetValues(0, 5);
        Assert.Equal(eCarState.Ready, r.Car.state);
        // The strength set by hand does not last: one second without an aim brings it back to 0.
        r.Step(64);
        Assert.Equal(0f, r.Sling.currentStrength);
        Assert.Equal(0, haptics.Selections);
    }

    /// <summary>Shots alternate left and right in 6.5-unit steps; with a number of places, the shot after the last place stands at the centre again.</summary>
    [Theory]
    [InlineData(0, new[] { 0f, -6.5f, 6.5f, -13f, 13f, -19.5f, 19.5f, -26f, 26f, -32.5f, 32.5f, -39f, 39f, -45.5f })]
    [InlineData(5, new[] { 0f, -6.5f, 6.5f, -13f, 13f, 0f, -6.5f, 6.5f, -13f, 13f, 0f, -6.5f })]
    [InlineData(2, new[] { 0f, -6.5f, 0f, -6.5f, 0f })]
    [InlineData(12, new[] { 0f, -6.5f, 6.5f, -13f, 13f, -19.5f, 19.5f, -26f, 26f, -32.5f, 32.5f, -39f, 0f, -6.5f })]
    public void Each_shot_stands_a_step_aside_and_a_level_with_places_comes_round_to_the_centre(int spots, float[] offsets)
    {
        // Shots count from 1, so shot 1 reads offsets[0]. With 5 places shot 6 is back at 0, while
        // 0 places means the row never comes round.
        for (int shot = 1; shot <= offsets.Length; shot++)
            Assert.Equal(offsets[shot - 1], SlingshotSpots.SideOffset(shot, spots));
    }
}
