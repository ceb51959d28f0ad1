/*
 * Drives the slingshot on a RangeTestHost and compares the predicted landing with what the scene
 * shows: the ring's place and colour, the tint box, the preview markers and the hint line. The
 * first test works in stages, from a full pull over open ground to a wall in the path and then the
 * same wall brought down, so a later stage needs the state the earlier one left. The second sets
 * one pull strength per case. The lookups search the active scene with inactive objects included,
 * since hidden ones are checked too.
 */
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>The landing ring, its colours and the weak-pull line, on the test range's slingshot.</summary>
public class LandingTests
{
    /// <summary>
    /// A positive hits value makes the building count as standing; the test later writes 0 into
    /// hitsToDestroy to bring it down.
    /// </summary>
    static SceneObject Wall(Vector3 at, Vector3 size, int hits)
    {
        var o = new SceneObject("Wall") { Layer = GameLayers.Buildings };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<FracturedParent>().hitsToDestroy = hits;
        return o;
    }

    static List<T> All<T>(RangeTestHost r) where T : class => r.Runtime.Scenes.ActiveScene.FindComponents<T>(true);

    static Color RingColor(RangeTestHost r) => All<LandingMarker>(r).Single().ring!.GetColor("_BaseColor");

    /// <summary>
    /// Single throws unless exactly one renderer's object name has this prefix, so a second tint
    /// box would fail the test here.
    /// </summary>
    static SceneObject Tint(RangeTestHost r) => All<MeshRenderer>(r).Single(m => m.SceneObject.Name.StartsWith("Target Tint", StringComparison.Ordinal)).SceneObject;

    [Fact]
    public void The_ring_lies_where_the_path_meets_the_ground_or_a_building_and_takes_the_hit_colour_only_on_a_standing_one()
    {
        using var r = new RangeTestHost();
        var s = r.Sling;
        r.PullFull();
        var onGround = s.landing;
        Assert.True(onGround.Found && onGround.Collider != null && onGround.Building == null, "the path ends on the range's ground");
        Assert.InRange(onGround.Point.Y, -0.05f, 0.05f);
        Assert.True(Vector3.Dot(onGround.Normal, Vector3.UnitY) > 0.99f, "the ring lies flat on the ground");
        Assert.Equal(s.missColor, RingColor(r));
        Assert.False(Tint(r).ActiveSelf, "no building box over the ground");

        // A building across the path, halfway to the landing: the ring moves onto its face, ahead of the ground.
        var midZ = (s.nodes[0].Position.Z + onGround.Point.Z) / 2;
        // The wall takes X and Z from the path node nearest the midpoint. Its height of 80 centred
        // at Y 40 spans 0 to 80, so the path cannot slip under it.
        var half = s.nodes.MinBy(x => MathF.Abs(x.Position.Z - midZ)).Position;
        var wall = Wall(half with { Y = 40 }, new Vector3(30, 80, 2), hits: 1);
        r.Step(2);
        var onWall = s.landing;
        Assert.True(onWall.HitsStanding, "the path meets the standing building");
        Assert.True(onWall.Point.Z < half.Z && onWall.Point.Z > half.Z - 2.5f, $"the ring sits on the near face, {onWall.Point}, wall at {half}, from {s.nodes[0].Position}");
        Assert.True(Vector3.Dot(onWall.Normal, -s.nodes[onWall.NodeIndex].Velocity) > 0, "the ring faces the car");
        Assert.Equal(s.hitColor, RingColor(r));
        Assert.True(Tint(r).ActiveSelf, "the building's box shows");
        // The markers stop at the ring; those before it take the hit colour.
        var n = s.everyNthPoint;
        // Marker m stands for node m * n + n - 1: with n = 3, markers 0, 1 and 2 stand for nodes
        // 2, 5 and 8, and a hit at node 5 leaves the first two active and hides the third.
        for (int m = 0; m < s.previewPoints.Count; m++)
        {
            var step = m * n + n - 1;
            if (step >= s.nodes.Count - 1) break;
            Assert.Equal(step <= onWall.NodeIndex, s.previewPoints[m].ActiveSelf);
            if (s.previewPoints[m].ActiveSelf) Assert.Equal(s.hitColor, s.previewPoints[m].GetComponent<Renderer>()!.GetColor("_BaseColor"));
        }

        // Brought down, the same building is no hit any more: the miss colour, no box.
        wall.GetComponent<FracturedParent>()!.hitsToDestroy = 0;
        r.Step(2);
        Assert.False(s.landing.HitsStanding);
        Assert.Equal(s.missColor, RingColor(r));
        Assert.False(Tint(r).ActiveSelf);
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(2.4f, true)]
    [InlineData(3f, false)]
    public void Below_the_firing_pull_a_faint_line_and_a_pale_ring_show_the_weakest_firing_path_instead_of_markers(float strength, bool weak)
    {
        using var r = new RangeTestHost();
        var s = r.Sling;
        // DragFor turns the wanted strength into a drag, and the next assertion confirms that the
        // sling reads the same strength back to three decimals.
        r.Play(RangeTestHost.Pull(0, new AimMapping().DragFor(0, strength).Y));
        Assert.Equal(strength, s.currentStrength, 3);
        var line = All<LineRenderer>(r).Single(l => l.SceneObject.Name.StartsWith("Pull Hint", StringComparison.Ordinal));
        var ring = All<LandingMarker>(r).Single();
        Assert.Equal(weak, line.SceneObject.ActiveSelf);
        Assert.True(ring.SceneObject.ActiveSelf);
        Assert.Equal(weak ? s.pullHintColor : s.missColor, ring.ring!.GetColor("_BaseColor"));
        Assert.Equal(!weak, s.previewPoints.Any(m => m.ActiveSelf));
        if (weak)
        {
            // From the launch point to where the weakest pull that fires would land: further than this pull's.
            var firing = s.PredictLanding(0, SlingShot.ShowPathStrength, new List<SlingshotPreviewNode>());
            // The weakest firing path was predicted into a list of its own, so s.nodes still holds
            // this pull's path and its launch point.
            Assert.Equal(s.nodes[0].Position, line.GetPosition(0));
            Assert.True(Vector3.Distance(line.GetPosition(line.PositionCount - 1), firing.Point) < 1e-3f);
            Assert.True(firing.Point.Z > s.landing.Point.Z + 1f, "the line reaches past this pull's landing");
            Assert.True(Vector3.Distance(ring.Transform.Position, firing.Point) < 1.5f, "the ring lies at the line's end");
        }
    }
}
