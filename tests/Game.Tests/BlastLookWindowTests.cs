using System.Numerics;
using Slingtown.Engine;
using static Slingtown.TestSupport.Screenshots;

namespace Slingtown.Game.Tests;

/// <summary>
/// The car's explosion, from its template, in a real window over the town's grass an eighth of a second after
/// the blast: a white-hot heart in a fire that stays orange against the bright ground behind it (light added
/// over grass washes out to a pale yellow).
/// </summary>
[Collection(WindowCollection.Name)]
public class BlastLookWindowTests
{
    static readonly Vector3 Blast = new(0, 3, 0);

    [SkippableFact]
    public void The_blast_has_a_white_hot_heart_in_an_orange_fire_against_the_grass()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "needs a display (scripts/test.sh provides Xvfb)");
        var shot = Scratch.ShotPath("blast-look.png");
        Vector3 centre = default;
        using (var host = new WindowHost(RealContent.Settings(Scratch.NewPath()), new WindowOptions { Width = 1280, Height = 720, FixedStep = 1 / 60f, Frames = 12, ScreenshotPath = shot, ScreenshotFrame = 9 }))
        {
            var rt = host.Runtime;
            var systems = new List<ParticleSystem>();
            rt.Scenes.RegisterBuilder("Blast", scene =>
            {
                var cam = new SceneObject("Camera", scene);
                cam.Transform.Position = new Vector3(0, 6, -16);
                cam.Transform.LookAt(Blast);
                cam.AddComponent<Camera>().fieldOfView = 45;
                new SceneObject("Environment", scene).AddComponent<SceneEnvironment>();
                var sun = new SceneObject("Sun", scene);
                sun.Transform.EulerAngles = new Vector3(50, -30, 0);
                sun.AddComponent<Light>();
                var ground = new SceneObject("Ground", scene);
                ground.Transform.LocalScale = new Vector3(10, 1, 10);
                ground.AddComponent<MeshFilter>().Mesh = Mesh.CreatePlane();
                ground.AddComponent<MeshRenderer>().SharedMaterial = rt.Content.LoadAsset<Material>("materials/town/Grass");
                // The explosion's systems as the car carries them, on their own at the blast.
                var car = rt.Content.LoadTemplate("templates/Car");
                foreach (var p in car.GetComponent<CarController>()!.explosions)
                {
                    var o = SceneObject.Instantiate(p.SceneObject);
                    o.Transform.Position = Blast;
                    systems.Add(o.GetComponent<ParticleSystem>()!);
                }
                SceneObject.Destroy(car);
            });
            rt.Scenes.LoadScene("Blast");
            rt.Frame(1f / 60f);
            foreach (var p in systems) p.Play();
            var cam = Camera.Main!;
            centre = cam.WorldToScreenPoint(Blast);
            host.Run();
        }
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        var heart = Pixel(shot, centre);
        Assert.True(heart.r > 235 && heart.g > 225 && heart.b > 150, $"the heart of the blast is {heart}, not white-hot");
        // Deep orange, as neither the grass, the sky nor light added over them can be: a fire that reads.
        int orange = CountPixels(shot, 2, c => c.r > 200 && c.r - c.g > 60 && c.r - c.b > 120);
        Assert.True(orange > 600, $"{orange} orange pixels (of every fourth) in the blast");
    }
}
