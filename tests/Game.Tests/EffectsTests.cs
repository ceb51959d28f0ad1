/*
 * Checks small visual effects against simulated time: the screen transition, random child and
 * material picks, the scale bounce, the fixed rotation and the floating points label. The timed
 * tests run at 1/64 s per frame, so 64 steps make one second and a half-way value can be read
 * after 32. They start an effect, step to a known moment, compare scale or position, then step
 * slightly past the end to check the final state. The random picks are tested through a scene
 * written as JSON and loaded by the host, and MakeTransition builds the object tree for the fade
 * tests.
 */
using System.Numerics;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

public class EffectsTests
{
    /// <summary>A transition with a straight-line curve, its cover shown (as after a fade-out) and both shapes hidden.</summary>
    public static HoleFadeOut MakeTransition(Curve? curve = null)
    {
        // The cover starts active, so a test that begins with a visible level has to hide it
        // first. The images list holds the cover's and the hole's image but not the island's. A
        // null curve becomes a straight line from 0 to 1, which makes the scale proportional to
        // the elapsed time.
        var root = new SceneObject("Transition");
        SceneObject Child(string name, bool active)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, false);
            o.SetActive(active);
            return o;
        }
        var fade = root.AddComponent<HoleFadeOut>();
        fade.fullFade = Child("Cover", true);
        fade.hole = Child("Hole", false);
        fade.island = Child("Island", false);
        fade.curve = curve ?? Curve.Linear(0, 0, 1, 1);
        fade.images = [fade.fullFade.AddComponent<Image>(), fade.hole.AddComponent<Image>()];
        return fade;
    }

    static float Scale(SceneObject o) => o.Transform.LocalScale.X;

    [Fact]
    public void A_fade_out_then_a_fade_in_grow_the_island_cover_the_screen_then_open_the_hole()
    {
        using var h = new GameTestHost(frameStep: 1f / 64f);
        var fade = MakeTransition();
        fade.fullFade!.SetActive(false);

        fade.FadeOut(false, 1, 0, Color32.White);
        // The island is active at its smallest scale as soon as FadeOut returns, before any frame
        // has run.
        Assert.True(fade.island!.ActiveSelf);
        Assert.Equal(0.001f, Scale(fade.island), 6);
        h.Step(32);
        // After 32 of 64 frames the scale is half way from 0.001 to 0.33, about 0.1655. The 33
        // steps that follow bring the total to 65, one frame past the end, where the island gives
        // way to the cover.
        Assert.Equal(0.001f + (0.33f - 0.001f) * 0.5f, Scale(fade.island), 4);
        h.Step(33);
        Assert.False(fade.island.ActiveSelf);
        Assert.Equal(0.33f, Scale(fade.island), 5);
        Assert.True(fade.fullFade.ActiveSelf);

        fade.FadeIn(true, 1, 0.5f, new Color32(255, 0, 0, 128));
        Assert.False(fade.fullFade.ActiveSelf); // the cover goes at once
        Assert.True(fade.hole!.ActiveSelf);
        // The byte colour arrives as fractions, with its alpha kept at 128 / 255, and it is set on
        // the cover's image even though the cover is already hidden.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), fade.images[0].color);
        // The half-second delay is 32 frames, so after 31 the hole is still at its smallest. One
        // more ends the wait and 32 more reach the middle of the growth. The last 34 bring the
        // total to 98, past the 96 frames that delay and fade take together.
        h.Step(31);
        Assert.Equal(0.001f, Scale(fade.hole), 6); // still waiting
        h.Step(1 + 32);
        Assert.Equal(0.001f + (0.33f - 0.001f) * 0.5f, Scale(fade.hole), 2);
        h.Step(34);
        Assert.False(fade.hole.ActiveSelf);
        Assert.False(fade.fullFade.ActiveSelf);
    }

    [Fact]
    public void A_curve_that_overshoots_holds_the_shape_at_its_end_scale()
    {
        using var h = new GameTestHost(frameStep: 1f / 64f);
        // The curve peaks at 1.6 after half a second, exactly where the 32 steps stop. Unlimited,
        // the scale there would be 0.001 + 0.329 * 1.6, about 0.53; the expected 0.33 shows that
        // it is held at the end scale.
        var fade = MakeTransition(new Curve(new CurveKey(0, 0), new CurveKey(0.5f, 1.6f), new CurveKey(1, 1)));
        fade.FadeIn(true, 1, 0, Color32.White);
        h.Step(32);
        Assert.Equal(0.33f, Scale(fade.hole!), 6);
    }

    [Fact]
    public void A_transition_started_while_another_runs_stops_it_so_a_late_fade_out_never_covers_the_new_level()
    {
        using var h = new GameTestHost(frameStep: 1f / 64f);
        var fade = MakeTransition();
        fade.fullFade!.SetActive(false);
        fade.FadeOut(false, 2, 0, Color32.White); // would end (and cover) after the fade-in below
        h.Step(16);
        fade.FadeIn(true, 0.5f, 0, Color32.White);
        Assert.False(fade.island!.ActiveSelf);
        // The fade-in takes 32 frames and the interrupted fade-out had 112 left, so 200 steps run
        // past both ends. If the first transition were still alive, it would have shown the cover
        // by now.
        h.Step(200);
        Assert.False(fade.fullFade.ActiveSelf);
        Assert.False(fade.island.ActiveSelf);
        Assert.False(fade.hole!.ActiveSelf);
        Assert.False(fade.IsRunning);
    }

    [Fact]
    public void RandomChild_leaves_exactly_one_kid_active_and_RandomMaterial_gives_every_renderer_the_same_pick()
    {
        using var h = new GameTestHost();
        h.Write("materials/A.json", """{ "type": "Material", "color": "#FF0000" }""");
        h.Write("materials/B.json", """{ "type": "Material", "color": "#00FF00" }""");
        h.Write("materials/C.json", """{ "type": "Material", "color": "#0000FF" }""");
        // With even, independent picks, the chance that one of three choices is missing after
        // twenty objects is about 0.0009. Kid b starts inactive, so picking it must also switch it
        // on, and the two renderers start with different materials, so a matching pair means that
        // the pick was applied.
        var objects = string.Join(",\n", Enumerable.Range(0, 20).Select(i => $$"""
          { "name": "Pick {{i}}", "components": [
              { "type": "RandomChild", "kids": [ { "ref": "k{{i}}a" }, { "ref": "k{{i}}b" }, { "ref": "k{{i}}c" } ] },
              { "type": "RandomMaterial", "renderers": [ { "ref": "r{{i}}a" }, { "ref": "r{{i}}b" } ], "materials": [ "materials/A", "materials/B", "materials/C" ] } ],
            "children": [
              { "name": "a", "id": "k{{i}}a" }, { "name": "b", "id": "k{{i}}b", "active": false }, { "name": "c", "id": "k{{i}}c" },
              { "name": "ra", "id": "r{{i}}a", "components": [ { "type": "MeshFilter", "mesh": "builtin/cube" }, { "type": "MeshRenderer", "materials": [ "materials/A" ] } ] },
              { "name": "rb", "id": "r{{i}}b", "components": [ { "type": "MeshFilter", "mesh": "builtin/cube" }, { "type": "MeshRenderer", "materials": [ "materials/C" ] } ] } ] }
          """));
        // This object has a renderer but no materials to pick from, and a RandomChild without
        // kids. Both must leave things as they are and log no error. Its name does not start with
        // "Pick", which keeps it out of the loop below.
        h.Write("scenes/Picks.json", "{ \"objects\": [" + objects + ",\n" + """
          { "name": "No materials", "components": [ { "type": "RandomMaterial", "renderers": [ { "ref": "keep" } ] }, { "type": "RandomChild" } ],
            "children": [ { "name": "keep", "id": "keep", "components": [ { "type": "MeshFilter", "mesh": "builtin/cube" }, { "type": "MeshRenderer", "materials": [ "materials/B" ] } ] } ] }
        ] }
        """);
        var scene = h.Runtime.Scenes.LoadScene("Picks");

        var picked = new HashSet<string>();
        var kidsPicked = new HashSet<string>();
        foreach (var root in scene.RootObjects.Where(r => r.Name.StartsWith("Pick")))
        {
            // The kids are the first three children in the scene text; the two renderer objects
            // come after them and stay active, so they must not be counted.
            var kids = root.Transform.Children.Take(3).Select(t => t.SceneObject).ToArray();
            Assert.Single(kids, k => k.ActiveSelf);
            kidsPicked.Add(kids.Single(k => k.ActiveSelf).Name);
            var mats = root.GetComponentsInChildren<MeshRenderer>().Select(r => r.SharedMaterial!.AssetPath).ToArray();
            Assert.Equal(mats[0], mats[1]);
            picked.Add(mats[0]!);
        }
        // Twenty picks of three: every choice turns up.
        Assert.Equal(3, picked.Count);
        Assert.Equal(3, kidsPicked.Count);
        var keep = scene.FindRoot("No materials")!.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal("materials/B", keep.SharedMaterial!.AssetPath);
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void ScaleBounce_follows_its_curve_and_FixedRotation_holds_the_starting_orientation()
    {
        using var h = new GameTestHost(frameStep: 1f / 64f);
        var parent = new SceneObject("Spinner");
        var child = new SceneObject("Label");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.Rotation = MathX.Euler(0, 30, 0);
        child.AddComponent<FixedRotation>();
        var bounce = child.AddComponent<ScaleBounce>();
        bounce.m_bounceCurve = new Curve(new CurveKey(0, 0), new CurveKey(0.5f, 1), new CurveKey(1, 0));
        // One frame passes while the parent is still unturned, so the components are running with
        // the child at a yaw of 30 before anything moves.
        h.Step();

        bounce.Bounce(new Vector3(1, 2, 0), 1);
        parent.Transform.Rotation = MathX.Euler(0, 90, 45);
        h.Step(31); // the first step ran inside Bounce

        // The frame inside Bounce plus 31 steps make 32, half a second, where the curve is at its
        // peak of 1. The amount (1, 2, 0) is added to the normal scale of one, giving (2, 3, 1).
        // Another 40 frames pass the end, and the scale returns to one.
        Assert.Equal(new Vector3(2, 3, 1), child.Transform.LocalScale);
        h.Step(40);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        // This is the world rotation: the parent has turned by 90 and 45 degrees, yet the child
        // still faces its first yaw of 30.
        Assert.True(Quaternion.Dot(MathX.Euler(0, 30, 0), child.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void PointsWorldLabel_shows_plus_the_points_floats_to_its_end_and_removes_itself()
    {
        using var h = new GameTestHost(frameStep: 1f / 64f);
        var cam = new SceneObject("Cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var o = new SceneObject("Points");
        var label = o.AddComponent<PointsWorldLabel>();
        label.label = o.AddComponent<WorldText>();
        label.scaleCurve = Curve.Constant(0.5f);
        label.ShowPoints(120, Vector3.Zero, new Vector3(0, 4, 0), 1, cam);
        Assert.Equal("+120", label.label.Text);
        h.Step(32);
        // Half of the one-second life has passed, so the label is half way up its 4 units. The
        // scale is one although the curve is a constant 0.5, so the curve's value is not the final
        // scale by itself.
        Assert.Equal(2f, o.Transform.Position.Y, 4);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        // The total is now 66 frames, two past the end, and the whole object must be gone, not
        // just the label component.
        h.Step(34);
        Assert.True(o.IsDestroyed);
    }
}
