using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using static Slingtown.TestSupport.Screenshots;

namespace Slingtown.Game.Tests;

/// <summary>
/// The first town in a real window: one building broken open with its pieces down on the ground, then the
/// same moment with the tactical overlay on. The physics runs first at a fixed step, the window then
/// draws the result, so the pictures do not depend on the machine's speed. Set SLINGTOWN_SHOTS_DIR to keep them.
/// </summary>
[Collection(WindowCollection.Name)]
public class BrokenBuildingScreenshotTests
{
    /// <summary>Loads the town, breaks its first building as a destroying hit would, lets the heap settle, then draws one picture.</summary>
    static string Shoot(string name, bool tactical)
    {
        var shot = Scratch.ShotPath(name);
        var data = Scratch.NewPath();
        // Both pictures must show the same heap, or the overlay's orange is compared across different collapses.
        var settings = RealContent.Settings(data, deterministicPhysics: true);
        using var host = new WindowHost(settings, new WindowOptions { Width = 1280, Height = 720, Frames = 3, ScreenshotPath = shot, ScreenshotFrame = 3 });
        var rt = host.Runtime;
        var level = rt.Content.LoadAsset<LevelDescription>("data/levels/Level01");
        TacticalPreview preview = null!;
        rt.Scenes.RegisterBuilder("Shot", scene =>
        {
            var cam = new SceneObject("Camera", scene);
            // Where the slingshot's camera stands: behind and above the slingshot, looking down the street.
            cam.Transform.Position = new Vector3(0, 12, -level.slingshotDistance - 14);
            cam.Transform.LookAt(new Vector3(0, 3, 14));
            cam.AddComponent<Camera>().fieldOfView = 55;
            var sun = new SceneObject("Sun", scene);
            sun.Transform.Rotation = MathX.Euler(50, -30, 0);
            sun.AddComponent<Light>();
            new SceneObject("Environment", scene).AddComponent<SceneEnvironment>();
            // A floor under the town in case its scenes bring none, just below where a town's own ground lies.
            var floor = new SceneObject("Floor", scene);
            floor.Transform.Position = new Vector3(0, -0.02f, 20);
            floor.Transform.LocalScale = new Vector3(20, 1, 20);
            floor.AddComponent<MeshFilter>().Mesh = Mesh.CreatePlane();
            floor.AddComponent<MeshRenderer>().SharedMaterial = rt.Content.LoadAsset<Material>("materials/Ground");
            var box = floor.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, -0.48f, 0);
            box.Size = new Vector3(10, 1, 10);
            var start = rt.Content.BuildSceneObjects("Start");
            var overlay = start.Select(o => o.GetComponentInChildren<TacticalPreview>(true)).First(p => p != null)!;
            preview = SceneObject.Instantiate(overlay, scene.RootObjects[0].Transform.Parent);
            foreach (var o in start) SceneObject.DestroyNow(o);
        });
        rt.Scenes.LoadScene("Shot");
        foreach (var s in level.scenes) rt.Scenes.LoadScene(s, makeActive: false);
        for (int i = 0; i < 30; i++) rt.Frame(1f / 60f);

        var buildings = rt.Scenes.LoadedScenes.SelectMany(s => s.FindComponents<FracturedParent>(false)).ToList();
        Assert.NotEmpty(buildings);
        var fp = buildings.OrderBy(b => b.Transform.Position.Length()).First();
        Assert.NotEmpty(fp.Children);
        // A hit on the front of the building that leaves it without hits: the pieces near the hit are
        // thrown in, the rest fall.
        var hit = fp.Transform.Position + new Vector3(0.5f, 3, -3);
        fp.SwitchToFractured();
        for (int i = 0; i < fp.ColliderChildren.Length; i++)
        {
            var c = fp.ColliderChildren[i]!;
            var rb = fp.RigidChildren[i];
            c.Enabled = true;
            if (rb == null) continue;
            rb.IsKinematic = false;
            var q = c.Transform.Position;
            if (Vector3.Distance(hit, q) <= 3f) rb.AddForce(Vector3.Normalize(hit + Vector3.UnitZ * 3 - q) * 900);
            preview.AddToTacticalView(c.SceneObject, 0);
        }
        preview.AddToTacticalView(fp.SceneObject, 0);
        foreach (var c in fp.GetComponents<Collider>()) SceneObject.DestroyNow(c);
        preview.AddLine(Enumerable.Range(0, 40).Select(i => new Vector3(0.5f * i / 40f, 15 + 6 * MathF.Sin(i / 40f * 2.4f), -level.slingshotDistance + (hit.Z + level.slingshotDistance) * i / 40f)).ToList());
        preview.AddExplosion(hit, 3f);
        for (int i = 0; i < 8 * 60; i++) rt.Frame(1f / 60f);
        preview.SetTactical(tactical);

        host.Run();
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        return shot;
    }

    [SkippableFact]
    public void The_hole_opening_on_a_town_shows_the_town_in_its_middle_and_covers_the_screen_round_it()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "needs a display (scripts/test.sh provides Xvfb)");
        var shot = Scratch.ShotPath("transition-hole.png");
        var data = Scratch.NewPath();
        var settings = RealContent.Settings(data);
        using var host = new WindowHost(settings, new WindowOptions { Width = 1280, Height = 720, Frames = 1, ScreenshotPath = shot, ScreenshotFrame = 1 });
        var rt = host.Runtime;
        rt.Scenes.RegisterBuilder("Shot", scene =>
        {
            var cam = new SceneObject("Camera", scene);
            cam.Transform.Position = new Vector3(0, 12, -40);
            cam.Transform.LookAt(new Vector3(0, 3, 14));
            cam.AddComponent<Camera>().fieldOfView = 55;
            new SceneObject("Sun", scene).AddComponent<Light>();
            new SceneObject("Environment", scene).AddComponent<SceneEnvironment>();
        });
        rt.Scenes.LoadScene("Shot");
        rt.Scenes.LoadScene("Town01", makeActive: false);
        var loading = SceneObject.Instantiate(rt.Content.LoadTemplate("templates/LevelLoading"));
        var fade = loading.GetComponentInChildren<HoleFadeOut>()!;
        rt.Frame(1f / 60f);
        fade.FadeIn(true, 1, 0.5f, Color32.White);
        // Half a second of waiting, then two fifths of the opening.
        for (int i = 0; i < 54; i++) rt.Frame(1f / 60f);
        Assert.True(fade.hole!.ActiveSelf);
        host.Run();

        static bool White((int r, int g, int b) c) => c.r > 245 && c.g > 245 && c.b > 245;
        Assert.False(White(Pixel(shot, 640, 360)), "the middle shows the town");
        foreach (var (x, y) in new[] { (4, 4), (1275, 4), (4, 715), (1275, 715), (640, 4), (4, 360) })
            Assert.True(White(Pixel(shot, x, y)), $"({x}, {y}) should be covered, is {Pixel(shot, x, y)}; hole at scale {fade.hole.Transform.LocalScale.X:0.000} of {fade.maxScale}, window {Screen.Width}x{Screen.Height}");
    }

    [SkippableFact]
    public void A_broken_building_lies_on_the_ground_and_the_overlay_paints_what_was_hit()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "needs a display (scripts/test.sh provides Xvfb)");
        var broken = Shoot("town-broken.png", tactical: false);
        var overlay = Shoot("town-tactical.png", tactical: true);

        // The overlay's orange (#FF8A1E walls, #B04A10 broken faces) shows only with the overlay on.
        static bool Orange((int r, int g, int b) c) => c.r > 150 && c.g is > 40 and < 160 && c.b < 60 && c.r - c.g > 70;
        int plain = CountPixels(broken, 4, Orange), painted = CountPixels(overlay, 4, Orange);
        Assert.True(painted > plain + 200, $"{painted} orange samples with the overlay, {plain} without");
    }
}
