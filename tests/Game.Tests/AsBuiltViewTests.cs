/*
 * Renders one broken house in a real window and compares three pictures: drawn as built by
 * AsBuiltView, drawn as separate pieces, and with one piece moved. The scene builder makes the
 * house and a Steps component, whose actions then run one per frame while host.Run draws. The
 * actions change the scene, request screenshots and store results in local variables, which the
 * assertions read after the run ends. The order of the actions matters, because render statistics
 * read in one action belong to the frame drawn after the action before it.
 */
using System.Numerics;
using Slingtown.Engine;
using Raylib = Raylib_cs.Raylib;

namespace Slingtown.Game.Tests;

/// <summary>A broken building whose pieces are all back in place draws as built: the same picture in fewer triangles.</summary>
[Collection(WindowCollection.Name)]
public sealed class AsBuiltViewTests
{
    /// <summary>Runs one step a frame, before the frame is drawn.</summary>
    sealed class Steps : Component
    {
        public readonly List<Action> Each = new();
        int _at;
        /// <summary>
        /// The index moves on before the action runs, and frames after the last action do nothing.
        /// The test has eight actions for nine frames, so one frame is spare.
        /// </summary>
        protected override void OnFrame() { if (_at < Each.Count) Each[_at++](); }
    }

    /// <summary>
    /// Counts pixels whose red, green and blue differences add up to more than 24; a difference of
    /// 8 in each channel is still the same. The loops use the first picture's size, so both must be
    /// equally large. The images are native memory and are unloaded even if the comparison throws.
    /// </summary>
    static int Differ(string x, string y)
    {
        var (a, b) = (Raylib.LoadImage(x), Raylib.LoadImage(y));
        try
        {
            int differ = 0;
            for (int py = 0; py < a.Height; py++)
                for (int px = 0; px < a.Width; px++)
                {
                    var (p, q) = (Raylib.GetImageColor(a, px, py), Raylib.GetImageColor(b, px, py));
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) differ++;
                }
            return differ;
        }
        finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
    }

    [SkippableFact]
    public void A_broken_building_with_every_piece_in_place_draws_as_built_until_one_moves()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "needs a display (scripts/test.sh provides Xvfb)");
        var dir = Scratch.NewPath();
        Directory.CreateDirectory(dir);
        string Shot(string name) => Path.Combine(dir, name + ".png");
        using var host = new WindowHost(RealContent.Settings(Path.Combine(dir, "data")), new WindowOptions { Width = 1280, Height = 720, FixedStep = 1 / 60f, Frames = 9 });
        var rt = host.Runtime;
        SceneObject building = null!;
        Steps steps = null!;
        // The builder must be registered before LoadScene, which runs it and so fills in building
        // and steps for the lines below.
        rt.Scenes.RegisterBuilder("Street", scene =>
        {
            var cam = new SceneObject("Camera", scene);
            cam.Transform.Position = new Vector3(-6, 7, -16);
            cam.Transform.LookAt(new Vector3(0, 3.5f, 0));
            cam.AddComponent<Camera>();
            var sun = new SceneObject("Sun", scene);
            sun.Transform.EulerAngles = new Vector3(50, -30, 0);
            sun.AddComponent<Light>();
            building = new SceneObject("House", scene) { Layer = GameLayers.Buildings };
            var g = building.AddComponent<BuildingGenerator>();
            g.style = BuildingStyle.FlatHouse; g.width = 9; g.depth = 8; g.floors = 3;
            g.material = rt.Content.LoadAsset<Slingtown.Engine.Rendering.Material>("materials/town/BuildingOutside");
            steps = new SceneObject("Steps", scene).AddComponent<Steps>();
        });
        rt.Scenes.LoadScene("Street");
        var view = building.GetComponent<AsBuiltView>()!;
        var rs = rt.GetSubsystem<RenderSystem>()!;
        // The pieces are the building's direct children, listed before the run so that the actions
        // can switch and move them.
        var pieces = building.Transform.Children.Select(t => t.SceneObject.GetComponent<MeshRenderer>()!).ToList();
        bool shown = false, stillShown = true;
        RenderStats few = default, many = default, after = default;
        // Fills an action slot so that a frame passes between a change and the check on
        // AsBuiltView's response.
        void Wait() { }
        steps.Each.AddRange(new Action[]
        {
            // Broken as a hit breaks it: the pieces shown instead of the building, none of them moved yet.
            () => { building.GetComponent<MeshRenderer>()!.Enabled = false; foreach (var p in pieces) p.Enabled = true; },
            Wait,
            () => { shown = view.Showing; ScreenCapture.Request(Shot("as-built")); },
            () =>
            {
                // These are the figures for the frame drawn as built, so they must be read before
                // the switch to pieces is drawn.
                few = rs.LastFrame;
                // The pieces themselves, for the picture to compare with.
                view.Enabled = false;
                foreach (var p in pieces) p.ForceRenderingOff = false;
                // Index 1 is the building's second MeshRenderer, the one drawing it as built; the
                // first went off when the building broke. Adding another MeshRenderer ahead of it
                // would break this index.
                building.GetComponents<MeshRenderer>()[1].Enabled = false;
                ScreenCapture.Request(Shot("in-pieces"));
            },
            () =>
            {
                many = rs.LastFrame;
                // The view comes back in the same action that moves a piece, so it must notice the
                // displacement itself and leave the pieces drawn.
                view.Enabled = true;
                // The piece nearest the camera, half a metre towards it.
                var eye = Camera.Main!.Transform.Position;
                var near = pieces.MinBy(p => Vector3.Distance(p.Transform.Position, eye))!.Transform;
                near.Position += Vector3.Normalize(eye - near.Position) * 0.5f;
            },
            Wait,
            () => { stillShown = view.Showing; ScreenCapture.Request(Shot("moved")); },
            () => after = rs.LastFrame,
        });
        host.Run();

        Assert.True(shown, "the building in place did not draw as built");
        // As built must cost less than half the triangles of the pieces.
        Assert.True(few.Triangles * 2 < many.Triangles, $"as built {few}, in pieces {many}");
        var same = Differ(Shot("as-built"), Shot("in-pieces"));
        // The limit is 2304 pixels, a quarter of a percent of the picture, which leaves room for
        // small differences along edges.
        Assert.True(same < 1280 * 720 / 400, $"{same} pixels differ between the building as built and its pieces in place");
        Assert.False(stillShown, "a piece moved and the building still draws as built");
        // One moved piece brings back the whole set: no piece stays hidden, and the triangle count
        // is at least that of the building in pieces.
        Assert.True(pieces.All(p => !p.ForceRenderingOff) && after.Triangles >= many.Triangles, $"one piece moved: {after}");
        Assert.True(Differ(Shot("moved"), Shot("in-pieces")) > 50, "the moved piece does not show");
    }
}
