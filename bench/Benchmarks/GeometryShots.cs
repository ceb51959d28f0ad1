using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Benchmarks;

/// <summary>
/// Pictures for comparing the towns' geometry before and after a change: Town01 and Town12 from behind the
/// slingshot and close up, intact, switched to their pieces where they stand, and blown apart.
/// Run under Xvfb: dotnet run -c Release --project bench/Benchmarks -- --geometry-shots FOLDER
/// (WHOLE=1: every merged chunk drawn whole, without the piece-by-piece drawing and its stand-ins, to compare with).
/// </summary>
public static class GeometryShots
{
    enum State { Intact, Pieces, Spread, Blown }

    public static void Run(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var town in new[] { "Town01", "Town12" })
            foreach (var state in new[] { State.Intact, State.Pieces, State.Spread, State.Blown })
            {
                Shoot(Path.Combine(folder, $"{town.ToLowerInvariant()}-{state.ToString().ToLowerInvariant()}.png"), town, state, close: false);
                Shoot(Path.Combine(folder, $"{town.ToLowerInvariant()}-{state.ToString().ToLowerInvariant()}-close.png"), town, state, close: true);
            }
        // Props from a few metres: a tree, a parked car, a street lamp.
        foreach (var prop in new[] { "Tree", "Parked car", "Street lamp" })
            Shoot(Path.Combine(folder, $"town12-{prop.Replace(' ', '-').ToLowerInvariant()}.png"), "Town12", State.Intact, close: true, prop);
        Console.WriteLine("pictures in " + Path.GetFullPath(folder));
    }

    static void Shoot(string file, string town, State state, bool close, string? prop = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "slingtown-bench", Guid.NewGuid().ToString("N"));
        var settings = new EngineSettings
        {
            Seed = 1, ContentRoot = Repo.File("content"), DataDirectory = dir,
            Types = new TypeCatalogue().RegisterAssembly(typeof(EngineRuntime).Assembly).RegisterAssembly(typeof(Modules).Assembly)
                .RegisterAssembly(typeof(BuildingGenerator).Assembly),
        };
        const int frames = 20;
        using var host = new WindowHost(settings, new WindowOptions { Width = 1280, Height = 720, Frames = frames + 3, ScreenshotPath = file, ScreenshotFrame = frames });
        var rt = host.Runtime;
        if (Environment.GetEnvironmentVariable("WHOLE") == "1") rt.GetSubsystem<RenderSystem>()!.PieceByPiece = false;
        var level = rt.Content.LoadAsset<LevelDescription>("data/levels/Level" + town[^2..]);
        int d = level.slingshotDistance;
        // From behind the slingshot as while aiming, or close in front of the nearest building, a little to its side.
        var (at, euler) = close ? (new Vector3(-7, 6, 0), new Vector3(14, 20, 0)) : (new Vector3(0, 24, -d - 16), new Vector3(15, 0, 0));
        if (prop != null)
        {
            // Build the town once to find the prop, then stand 5 m from it, a little above.
            var at0 = rt.Content.BuildSceneObjects(town).Where(o => o.Name == prop).Select(o => o.Transform.Position).OrderBy(p => p.Z).First();
            at = at0 + new Vector3(-2.5f, 2.5f, -4.5f);
            euler = new Vector3(18, 28, 0);
        }
        rt.Scenes.RegisterBuilder("View", scene =>
        {
            var cam = new SceneObject("Camera", scene);
            cam.Transform.Position = at;
            cam.Transform.EulerAngles = euler;
            cam.AddComponent<Camera>().fieldOfView = 60;
            new SceneObject("Environment", scene).AddComponent<SceneEnvironment>();
            var sun = new SceneObject("Sun", scene);
            sun.Transform.EulerAngles = new Vector3(50, -30, 0);
            sun.AddComponent<Light>();
        });
        rt.Scenes.LoadScene("View");
        rt.Scenes.LoadScene(town, makeActive: false);
        if (state != State.Intact)
        {
            var parents = rt.Scenes.GetScene(town)!.RootObjects.Select(o => o.GetComponent<FracturedParent>()).Where(f => f != null).ToList();
            foreach (var fp in parents)
            {
                fp!.SwitchToFractured();
                if (state == State.Spread)
                {
                    // Every piece pushed out from the building's middle and turned, the same way every run:
                    // their broken insides show, lit from all sides, and pictures compare pixel for pixel.
                    var mid = fp.Transform.Position + new Vector3(0, 4, 0);
                    for (int i = 0; i < fp.Children.Length; i++)
                    {
                        var t = fp.Children[i].Transform;
                        t.Position = mid + (t.Position - mid) * 1.6f;
                        t.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, i * 1.3f, i * 0.4f) * t.Rotation;
                    }
                }
                if (state != State.Blown) continue;
                foreach (var c in fp.SceneObject.GetComponents<Collider>()) SceneObject.DestroyNow(c);
                var blast = fp.Transform.Position + new Vector3(0, 2, -6);
                for (int i = 0; i < fp.ColliderChildren.Length; i++)
                {
                    fp.ColliderChildren[i]!.Enabled = true;
                    var rb = fp.RigidChildren[i]!;
                    rb.IsKinematic = false;
                    var q = fp.ColliderChildren[i]!.Transform.Position;
                    if (Vector3.Distance(q, blast) < 8) rb.AddForce(Vector3.Normalize(q - blast) * 300f);
                }
            }
            if (state == State.Blown) for (int f = 0; f < 240; f++) rt.Frame(1f / 60f);
        }
        host.Run();
    }
}
