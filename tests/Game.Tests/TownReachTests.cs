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
        Repo.File("content/data/upgrades/SlingshotValues.json") is var f
            ? System.Text.Json.JsonDocument.Parse(File.ReadAllText(f), new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })
                .RootElement.GetProperty("values").EnumerateArray().Select(e => e.GetSingle()).ToArray()
            : [];

    /// <summary>World boxes of the buildings of a town, one list per building.</summary>
    static List<(string name, int hits, List<(Vector3 min, Vector3 max)> boxes)> Buildings(EngineRuntime rt, string scene)
    {
        var result = new List<(string, int, List<(Vector3, Vector3)>)>();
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
                result.Add(($"{root.Name} at {root.Transform.Position}", root.GetComponent<FracturedParent>()?.hitsToDestroy ?? 1, boxes));
            }
            SceneObject.DestroyNow(root);
        }
        return result;
    }

    static bool Hits(List<Vector3> path, (Vector3 min, Vector3 max) all, List<(Vector3 min, Vector3 max)> boxes)
    {
        foreach (var p in path)
        {
            if (p.X < all.min.X || p.X > all.max.X || p.Y < all.min.Y || p.Y > all.max.Y || p.Z < all.min.Z || p.Z > all.max.Z) continue;
            foreach (var b in boxes)
                if (p.X >= b.min.X && p.X <= b.max.X && p.Y >= b.min.Y && p.Y <= b.max.Y && p.Z >= b.min.Z && p.Z <= b.max.Z) return true;
        }
        return false;
    }


    /// <summary>Can every hit a town needs be given its own shot, 1 … hits, from which that building is in reach?</summary>
    static bool EveryHitHasAShot(List<(int hits, bool[] fromShot)> buildings, int shots)
    {
        var slots = buildings.SelectMany(b => Enumerable.Repeat(b.fromShot, b.hits)).ToList();
        if (slots.Count > shots) return false;
        var shotOf = new int[slots.Count];
        var slotOf = Enumerable.Repeat(-1, shots).ToArray();
        bool Assign(int slot, bool[] seen)
        {
            for (int s = 0; s < shots; s++)
            {
                if (!slots[slot][s] || seen[s]) continue;
                seen[s] = true;
                if (slotOf[s] < 0 || Assign(slotOf[s], seen)) { slotOf[s] = slot; shotOf[slot] = s; return true; }
            }
            return false;
        }
        for (int i = 0; i < slots.Count; i++) if (!Assign(i, new bool[shots])) return false;
        return true;
    }

    /// <summary>For each building, from which of the shots 1 … <paramref name="shots"/> some aim and pull hits it.</summary>
    static List<(int, bool[])> Reach(List<(string name, int hits, List<(Vector3 min, Vector3 max)> boxes)> buildings, int shots, int distance, int spots, float k) =>
        buildings.Select(b =>
        {
            var all = (b.boxes.Aggregate(new Vector3(float.MaxValue), (m, x) => Vector3.Min(m, x.min)),
                       b.boxes.Aggregate(new Vector3(float.MinValue), (m, x) => Vector3.Max(m, x.max)));
            var from = new bool[shots];
            for (int shot = 0; shot < shots; shot++)
            {
                var root = new Vector3(SlingshotSpots.SideOffset(shot + 1, spots), 15, -distance);
                for (float s = 2.6f; s <= 5.01f && !from[shot]; s += 0.2f)
                    for (float yaw = -25; yaw <= 25 && !from[shot]; yaw += 2.5f)
                        from[shot] = Hits(Path(root, k, s, yaw), all, b.boxes);
            }
            return (b.hits, from);
        }).ToList();

    /// <summary>
    /// The slingshots of a generated town come round its few places near the centre, and every building is in
    /// reach from each of them: so a town can ask for any number of hits and still be won one hit per shot.
    /// </summary>
    [Fact]
    public void Every_generated_town_up_to_100_can_be_won_one_hit_per_shot_with_the_strongest_slingshot()
    {
        var factors = SpringFactors();
        using var host = new HeadlessHost(RealContent.Settings());
        var rt = host.Runtime;
        var towns = new GeneratedTowns();
        rt.Content.SceneSource = towns.SceneText;
        var failed = new List<string>();
        for (int n = 13; n <= 100; n++)
        {
            var level = towns.Town(n);
            var scene = level.scenes[0].sceneName;
            var buildings = Buildings(rt, scene);
            var hits = buildings.Sum(b => b.hits);
            Assert.InRange(hits, buildings.Count, TownCurve.MostHits);
            Assert.Equal(TownCurve.Spots, level.slingshotSpots);
            var reach = Reach(buildings, TownCurve.Spots, level.slingshotDistance, level.slingshotSpots, factors[^1]);
            var missed = buildings.Zip(reach).Where(p => !p.Second.Item2.All(r => r)).Select(p => p.First.name).ToList();
            if (missed.Count > 0)
                failed.Add($"Town {n} ({buildings.Count} buildings, {hits} hits, slingshots at {level.slingshotDistance}): out of reach from a place: {string.Join(", ", missed)}");
            else Assert.True(EveryHitHasAShot(Reach(buildings, hits, level.slingshotDistance, level.slingshotSpots, factors[^1]), hits), $"Town {n}");
        }
        Assert.True(failed.Count == 0, "cannot be won one hit per shot: " + string.Join("; ", failed));
    }

    [Fact]
    public void Every_town_can_be_won_one_hit_per_shot_and_the_first_ones_with_the_plain_slingshot()
    {
        var factors = SpringFactors();
        Assert.True(factors.Length >= 2);
        using var host = new HeadlessHost(RealContent.Settings());
        var rt = host.Runtime;
        var needsMore = new List<int>();
        for (int n = 1; n <= 12; n++)
        {
            var level = rt.Content.LoadAsset<LevelDescription>($"data/levels/Level{n:00}");
            var roots = rt.Content.BuildSceneObjects(level.scenes[0].sceneName);
            var hits = roots.Select(r => r.GetComponent<FracturedParent>()).Where(f => f != null).Sum(f => f!.hitsToDestroy);
            foreach (var r in roots) SceneObject.DestroyNow(r);
            var buildings = Buildings(rt, level.scenes[0].sceneName);
            Assert.NotEmpty(buildings);
            // One car explodes once: more hits than a run of shots can give make a town that drags on forever.
            Assert.InRange(hits, buildings.Count, 12);

            List<(int, bool[])> Reach(float k) => buildings.Select(b =>
            {
                var all = (b.boxes.Aggregate(new Vector3(float.MaxValue), (m, x) => Vector3.Min(m, x.min)),
                           b.boxes.Aggregate(new Vector3(float.MinValue), (m, x) => Vector3.Max(m, x.max)));
                var from = new bool[hits];
                for (int shot = 0; shot < hits; shot++)
                {
                    var root = new Vector3(SlingshotSpots.SideOffset(shot + 1, level.slingshotSpots), 15, -level.slingshotDistance);
                    for (float s = 2.6f; s <= 5.01f && !from[shot]; s += 0.2f)
                        for (float yaw = -25; yaw <= 25 && !from[shot]; yaw += 2.5f)
                            from[shot] = Hits(Path(root, k, s, yaw), all, b.boxes);
                }
                return (b.hits, from);
            }).ToList();

            Assert.True(EveryHitHasAShot(Reach(factors[^1]), hits), $"Level{n:00}: its {hits} hits cannot all be made, one per shot, even with the strongest slingshot");
            if (n <= 3) Assert.True(EveryHitHasAShot(Reach(factors[0]), hits), $"Level{n:00}: its {hits} hits cannot all be made with the plain slingshot");
            else if (!EveryHitHasAShot(Reach(factors[0]), hits)) needsMore.Add(n);
        }
        output.WriteLine("Levels that ask for more than the plain slingshot: " + string.Join(", ", needsMore));
        // The later towns reach beyond the plain spring, so upgrades and the boost matter there.
        Assert.Contains(12, needsMore);
        Assert.True(needsMore.Count >= 4, "only levels " + string.Join(", ", needsMore) + " ask for more than the plain slingshot");
    }
}
