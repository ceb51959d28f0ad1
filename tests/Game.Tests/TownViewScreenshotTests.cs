/*
 * Draws staged scenes in a window, saves one frame of each as a picture and checks it. Shoot does
 * this for a town: it loads a camera scene, loads the town beside it, lets the caller change the
 * town, then runs the window. The building styles test opens its own window, because its scene is
 * built in code and has no level. The town and style tests count strongly coloured pixels, while
 * the broken building test asks only that the picture exists. Tests are skipped when there is no
 * display.
 */
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using static Slingtown.TestSupport.Screenshots;

namespace Slingtown.Game.Tests;

/// <summary>
/// Towns in a real window, seen from where the game camera waits behind the slingshot, and one building
/// broken open. Set SLINGTOWN_SHOTS_DIR to keep the pictures.
/// </summary>
[Collection(WindowCollection.Name)]
public class TownViewScreenshotTests
{
    static EngineSettings Settings(string data) => RealContent.Settings(data);

    /// <summary>Camera, sun and sky as the start scene has them; the camera where it hangs behind the car on the slingshot.</summary>
    static void Stage(Scene scene, Vector3 cameraAt, Vector3 euler, float fov = 60)
    {
        var cam = new SceneObject("Camera", scene);
        cam.Transform.Position = cameraAt;
        cam.Transform.EulerAngles = euler;
        cam.AddComponent<Camera>().fieldOfView = fov;
        new SceneObject("Environment", scene).AddComponent<SceneEnvironment>();
        var sun = new SceneObject("Sun", scene);
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();
    }

    /// <summary>
    /// The last two characters of the town's name pick its level, so "Town06" reads
    /// "data/levels/Level06"; a name without a two-digit ending finds no level. The camera function
    /// receives that level's slingshot distance. Returns the picture's path once the file is known
    /// to exist.
    /// </summary>
    static string Shoot(string file, string town, Func<int, (Vector3 at, Vector3 euler)> camera, Action<EngineRuntime>? afterLoad = null, int frames = 40)
    {
        var shot = Scratch.ShotPath(file);
        // The window runs five frames past the one it captures: with the default 40, the picture
        // is taken at frame 40 of 45.
        using (var host = new WindowHost(Settings(Scratch.NewPath()), new WindowOptions { Width = 1280, Height = 720, FixedStep = 1 / 60f, Frames = frames + 5, ScreenshotPath = shot, ScreenshotFrame = frames }))
        {
            var rt = host.Runtime;
            var level = rt.Content.LoadAsset<LevelDescription>("data/levels/Level" + town[^2..]);
            var (at, euler) = camera(level.slingshotDistance);
            rt.Scenes.RegisterBuilder("View", scene => Stage(scene, at, euler));
            rt.Scenes.LoadScene("View");
            // The town joins the view scene, which stays the active one and supplies the camera
            // and light.
            rt.Scenes.LoadScene(town, makeActive: false);
            // Runs before the first drawn frame, so the caller can change the town or advance its
            // physics unseen.
            afterLoad?.Invoke(rt);
            host.Run();
        }
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        return shot;
    }

    /// <summary>Behind and above the slingshot at (0, 15, −d), pitched down as while aiming.</summary>
    static (Vector3, Vector3) SlingshotView(int d) => (new Vector3(0, 24, -d - 16), new Vector3(15, 0, 0));

    /// <summary>
    /// A pixel counts when its strongest and weakest channels differ by more than 60. The house
    /// wall colour (242, 182, 154) differs by 88 and counts; the flat house's roof (91, 95, 102)
    /// differs by 11 and does not.
    /// </summary>
    static int ColourfulPixels(string png) => CountPixels(png, 8, c => Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) > 60);

    [SkippableTheory]
    [InlineData("Town01")]
    [InlineData("Town06")]
    [InlineData("Town12")]
    public void A_town_seen_from_the_slingshot_is_lit_and_coloured(string town)
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "needs a display (scripts/test.sh provides Xvfb)");
        var shot = Shoot("town-" + town.ToLowerInvariant() + ".png", town, SlingshotView);
        // Coloured walls, roofs and grass fill a good part of the picture, not grey boxes.
        Assert.True(ColourfulPixels(shot) > 2000, "the town looks grey");
    }

    [SkippableFact]
    public void The_building_styles_side_by_side()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "needs a display (scripts/test.sh provides Xvfb)");
        var shot = Scratch.ShotPath("building-styles.png");
        using (var host = new WindowHost(Settings(Scratch.NewPath()), new WindowOptions { Width = 1280, Height = 720, FixedStep = 1 / 60f, Frames = 12, ScreenshotPath = shot, ScreenshotFrame = 10 }))
        {
            var rt = host.Runtime;
            rt.Scenes.RegisterBuilder("Styles", scene =>
            {
                Stage(scene, new Vector3(0, 15, -40), new Vector3(10, 0, 0), 55);
                var ground = new SceneObject("Ground", scene);
                ground.Transform.LocalScale = new Vector3(30, 1, 30);
                ground.AddComponent<MeshFilter>().Mesh = Mesh.CreatePlane();
                ground.AddComponent<MeshRenderer>().SharedMaterial = rt.Content.LoadAsset<Material>("materials/town/Grass");
                // All five buildings share this material; their colours come from the generator's
                // wall, roof and accent fields.
                var white = rt.Content.LoadAsset<Material>("materials/town/BuildingOutside");
                (BuildingStyle style, float x, float w, float dp, int floors, float fh, string wall, string roof, string accent)[] row =
                {
                    (BuildingStyle.House, -20, 7, 8, 2, 3, "#F2B69A", "#7C3F2E", "#3C9D6B"),
                    (BuildingStyle.FlatHouse, -9.5f, 9, 8, 4, 3, "#B45A3C", "#5B5F66", "#D9A441"),
                    (BuildingStyle.Shop, 1, 9, 8, 2, 3.6f, "#F1DC8A", "#8B4A2B", "#C0392B"),
                    (BuildingStyle.Tower, 12, 8, 8, 8, 3.2f, "#6F8FA8", "#4A5560", "#D64541"),
                    (BuildingStyle.WaterTower, 22, 6.5f, 6.5f, 3, 3, "#DCE3E8", "#B33A3A", "#2F6DB8"),
                };
                // Neighbours stand 10 to 11 apart and none is wider than 9, so the buildings do
                // not overlap.
                foreach (var b in row)
                {
                    var o = new SceneObject(b.style.ToString(), scene) { Layer = GameLayers.Buildings };
                    o.Transform.Position = new Vector3(b.x, 0, 0);
                    var g = o.AddComponent<BuildingGenerator>();
                    g.style = b.style; g.width = b.w; g.depth = b.dp; g.floors = b.floors; g.floorHeight = b.fh; g.material = white;
                    Color.TryParseHex(b.wall, out g.wallColor); Color.TryParseHex(b.roof, out g.roofColor); Color.TryParseHex(b.accent, out g.accentColor);
                }
            });
            rt.Scenes.LoadScene("Styles");
            host.Run();
        }
        Assert.True(ColourfulPixels(shot) > 2000, "the buildings look grey");
    }

    [SkippableFact]
    public void A_building_broken_open_lies_in_pieces_on_the_ground()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "needs a display (scripts/test.sh provides Xvfb)");
        // The camera ignores the slingshot distance and looks at the building from a fixed place.
        // The 360 frames in the callback give the pieces six seconds to fall, so 20 drawn frames
        // are enough.
        var shot = Shoot("building-broken.png", "Town02", d => (new Vector3(16, 12, -6), new Vector3(24, -40, 0)), rt =>
        {
            var fp = rt.Scenes.GetScene("Town02")!.RootObjects.Select(o => o.GetComponent<FracturedParent>()).First(f => f != null)!;
            fp.SwitchToFractured();
            // Removed at once, before the pieces get their own colliders, or the pieces would
            // start inside the whole building's.
            foreach (var c in fp.SceneObject.GetComponents<Collider>()) SceneObject.DestroyNow(c);
            // Two units up and six towards the slingshot's side, so the push goes into the
            // building and away from the slingshot.
            var blast = fp.Transform.Position + new Vector3(0, 2, -6);
            // Colliders and bodies are paired by index: entry i of both arrays belongs to the same
            // piece.
            for (int i = 0; i < fp.ColliderChildren.Length; i++)
            {
                fp.ColliderChildren[i]!.Enabled = true;
                var rb = fp.RigidChildren[i]!;
                // A kinematic body ignores forces, so this must come before the push.
                rb.IsKinematic = false;
                var q = fp.ColliderChildren[i]!.Transform.Position;
                // Pieces within 8 units get the same push of 300 whatever their distance; the
                // others are only released and fall by their own weight.
                if (Vector3.Distance(q, blast) < 8) rb.AddForce(Vector3.Normalize(q - blast) * 300f);
            }
            // Let the heap come down at the game's own step before the window draws it.
            for (int f = 0; f < 360; f++) rt.Frame(1f / 60f);
        }, frames: 20);
        Assert.True(File.Exists(shot));
    }
}
