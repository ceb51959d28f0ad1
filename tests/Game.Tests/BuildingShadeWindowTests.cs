using System.Numerics;
using Slingtown.Engine;
using static Slingtown.TestSupport.Screenshots;

namespace Slingtown.Game.Tests;

/// <summary>
/// The building generator's baked shade in a real window: the same house drawn with its designer switch on
/// and off, the front wall read where it meets the ground, under the cornice, under a sill and in the open.
/// </summary>
[Collection(WindowCollection.Name)]
public class BuildingShadeWindowTests
{
    // A flat house 10 × 8, two floors of 3 m, its front at z = −4: window columns every 2.5 m from x = −5,
    // the first floor's sills at 0.75 m, the second's at 3.75, the cornice over the wall top at 6 m.
    static readonly (string where, Vector3 at, bool shaded)[] Points =
    {
        ("the foot of the wall", new Vector3(-3.75f, 0.12f, -4.02f), true),
        ("under the cornice", new Vector3(-3.75f, 5.88f, -4.02f), true),
        ("under a sill", new Vector3(-3.75f, 3.68f, -4.02f), true),
        ("the wall between two windows", new Vector3(-2.5f, 2.2f, -4.02f), false),
    };

    static (string png, Vector3[] screen) Shoot(bool occlusion)
    {
        var shot = Scratch.ShotPath(occlusion ? "building-shade-on.png" : "building-shade-off.png");
        Vector3[] screen;
        using (var host = new WindowHost(RealContent.Settings(Scratch.NewPath()), new WindowOptions { Width = 1280, Height = 720, FixedStep = 1 / 60f, Frames = 8, ScreenshotPath = shot, ScreenshotFrame = 6 }))
        {
            var rt = host.Runtime;
            rt.Scenes.RegisterBuilder("House", scene =>
            {
                var cam = new SceneObject("Camera", scene);
                cam.Transform.Position = new Vector3(-2, 3.5f, -16);
                cam.Transform.LookAt(new Vector3(-2, 3, 0));
                cam.AddComponent<Camera>().fieldOfView = 45;
                new SceneObject("Environment", scene).AddComponent<SceneEnvironment>();
                var sun = new SceneObject("Sun", scene);
                sun.Transform.EulerAngles = new Vector3(50, -30, 0);
                sun.AddComponent<Light>();
                var ground = new SceneObject("Ground", scene);
                ground.Transform.LocalScale = new Vector3(4, 1, 4);
                ground.AddComponent<MeshFilter>().Mesh = Mesh.CreatePlane();
                ground.AddComponent<MeshRenderer>().SharedMaterial = rt.Content.LoadAsset<Material>("materials/town/Grass");
                var o = new SceneObject("House", scene) { Layer = GameLayers.Buildings };
                var g = o.AddComponent<BuildingGenerator>();
                g.style = BuildingStyle.FlatHouse; g.seed = 2; g.width = 10; g.depth = 8; g.floors = 2; g.floorHeight = 3;
                g.material = rt.Content.LoadAsset<Material>("materials/town/BuildingOutside");
                g.ambientOcclusion = occlusion;
            });
            rt.Scenes.LoadScene("House");
            rt.Frame(1f / 60f);
            screen = Points.Select(p => Camera.Main!.WorldToScreenPoint(p.at)).ToArray();
            host.Run();
        }
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        return (shot, screen);
    }

    [SkippableFact]
    public void A_wall_is_darker_where_it_meets_the_ground_and_under_the_cornice_and_sills_with_the_shade_on()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "needs a display (scripts/test.sh provides Xvfb)");
        var (on, screenOn) = Shoot(occlusion: true);
        var (off, screenOff) = Shoot(occlusion: false);
        static int Light((int r, int g, int b) c) => c.r + c.g + c.b;
        for (int i = 0; i < Points.Length; i++)
        {
            var (where, _, shaded) = Points[i];
            Assert.Equal(screenOn[i], screenOff[i]);
            var a = Pixel(on, screenOn[i]);
            var b = Pixel(off, screenOff[i]);
            if (shaded) Assert.True(Light(a) < Light(b) * 0.9f, $"{where}: {a} shaded, {b} plain");
            else Assert.True(Math.Abs(Light(a) - Light(b)) <= 6, $"{where}: {a} shaded, {b} plain (nothing there to shade)");
        }
    }
}
