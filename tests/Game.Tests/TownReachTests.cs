using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>
/// Every town fits the slingshot: its buildings can be hit by some aim and pull, flown the way the
/// slingshot computes its path (a spring from the slingshot's root, then a ballistic arc).
/// </summary>
public class TownReachTests(Xunit.Abstractions.ITestOutputHelper output)
{
    const float Gravity = -9.81f, Step = 1f / 60f;

    /// <summary>The path for a pull and an aim, as the slingshot builds it: spring phase in 1 ms steps, then ballistic at the physics step.</summary>
    static List<Vector3> Path(Vector3 root, float k, float strength, float yawDegrees)
    {
        var rot = Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, -strength / 5f * 30f * MathF.PI / 180f, 0);
        var u = Vector3.Transform(Vector3.UnitZ, rot);
        var p = root; var v = Vector3.Zero; float d = strength, dt = 0.001f, a = k * d;
        var path = new List<Vector3> { p };
        for (int i = 0; i < 10000 && p.Y > 0; i++)
        {
            if (d > 0)
            {
                v += u * (dt * a);
                d = MathF.Max(0, d - dt * v.Length());
                if (d == 0) dt = Step;
                a = k * d;
            }
            else v += new Vector3(0, Gravity, 0) * dt;
            p += v * dt;
            path.Add(p);
        }
        return path;
    }

    static float[] SpringFactors() =>
        GameTestHost.RepoFile("content/data/upgrades/SlingshotValues.json") is var f
            ? System.Text.Json.JsonDocument.Parse(File.ReadAllText(f), new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })
                .RootElement.GetProperty("values").EnumerateArray().Select(e => e.GetSingle()).ToArray()
            : [];

    /// <summary>World boxes of the buildings of a town, one list per building.</summary>
    static List<(string name, List<(Vector3 min, Vector3 max)> boxes)> Buildings(EngineRuntime rt, string scene)
    {
        var result = new List<(string, List<(Vector3, Vector3)>)>();
        foreach (var root in rt.Content.BuildSceneObjects(scene))
        {
            var g = root.GetComponent<BuildingGenerator>();
            if (g != null)
            {
                var m = root.Transform.LocalToWorld;
                var boxes = BuildingBlueprint.Parts(g.Description()).Where(p => p.HasCollider).Select(p =>
                {
                    var (min, max) = p.Solid.BoundingBox();
                    var b = MeshRenderer.TransformBounds(Bounds.FromMinMax(min, max), m);
                    return (b.Min, b.Max);
                }).ToList();
                result.Add(($"{root.Name} at {root.Transform.Position}", boxes));
            }
            SceneObject.DestroyNow(root);
        }
        return result;
    }

    static bool Hits(List<Vector3> path, List<(Vector3 min, Vector3 max)> boxes) =>
        path.Any(p => boxes.Any(b => p.X >= b.min.X && p.X <= b.max.X && p.Y >= b.min.Y && p.Y <= b.max.Y && p.Z >= b.min.Z && p.Z <= b.max.Z));

    [Fact]
    public void The_first_towns_are_in_reach_of_the_plain_slingshot_and_every_town_of_the_strongest()
    {
        var factors = SpringFactors();
        Assert.True(factors.Length >= 2);
        using var host = new HeadlessHost(RealContent.Settings());
        var rt = host.Runtime;
        var unreachedPlain = new List<int>();
        for (int n = 1; n <= 12; n++)
        {
            var level = rt.Content.LoadAsset<LevelDescription>($"data/levels/Level{n:00}");
            var root = new Vector3(0, 15, -level.slingshotDistance);
            var buildings = Buildings(rt, level.scenes[0].sceneName);
            Assert.NotEmpty(buildings);
            var paths = new Dictionary<float, List<List<Vector3>>>();
            bool Reachable(List<(Vector3, Vector3)> boxes, float k)
            {
                if (!paths.TryGetValue(k, out var all))
                {
                    all = new List<List<Vector3>>();
                    for (float s = 2.6f; s <= 5f; s += 0.1f)
                        for (float yaw = -25; yaw <= 25; yaw += 1f) all.Add(Path(root, k, s, yaw));
                    paths[k] = all;
                }
                return all.Any(p => Hits(p, boxes));
            }
            // Level 1 to 3 need nothing bought; every building of every town falls to the best spring.
            foreach (var (name, boxes) in buildings)
            {
                Assert.True(Reachable(boxes, factors[^1]), $"Level{n:00}: {name} is out of reach even of the strongest slingshot");
                if (n <= 3) Assert.True(Reachable(boxes, factors[0]), $"Level{n:00}: {name} is out of reach of the plain slingshot");
            }
            if (!buildings.All(b => Reachable(b.boxes, factors[0]))) unreachedPlain.Add(n);
        }
        output.WriteLine("Levels with buildings beyond the plain slingshot: " + string.Join(", ", unreachedPlain));
        // The later towns reach beyond the plain spring, so upgrades and the boost matter there.
        Assert.Contains(12, unreachedPlain);
        Assert.True(unreachedPlain.Count >= 4, "only levels " + string.Join(", ", unreachedPlain) + " ask for more than the plain slingshot");
    }
}
