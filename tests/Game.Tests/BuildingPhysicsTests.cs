using System.Numerics;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>
/// Freed pieces under the game's own physics settings and layers: they must leave the intact shell of their
/// building without being shot out of it, and a destroyed building must come down into a heap that settles
/// and goes to sleep.
/// </summary>
public class BuildingPhysicsTests
{
    const float Cell = 1.5f;
    const int Nx = 4, Ny = 6, Nz = 4;

    static FracturedParent Building(Scene scene, Vector3 at, Random rng)
    {
        var ground = new SceneObject("Ground", scene);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);

        var root = new SceneObject("Building", scene) { Layer = GameLayers.Buildings };
        root.Transform.Position = at;
        for (int y = 0; y < Ny; y++)
            for (int x = 0; x < Nx; x++)
                for (int z = 0; z < Nz; z++)
                {
                    var p = new SceneObject("Piece", scene) { Layer = GameLayers.Pieces };
                    p.Transform.SetParent(root.Transform, false);
                    p.Transform.LocalPosition = new Vector3((x - (Nx - 1) / 2f) * Cell, (y + 0.5f) * Cell, (z - (Nz - 1) / 2f) * Cell);
                    // Irregular pieces: pulled corners, so their boxes neither line up nor match.
                    var mesh = Mesh.CreateBox(new Vector3(Cell));
                    var moved = new Dictionary<Vector3, Vector3>();
                    mesh.Vertices = mesh.Vertices.Select(v => moved.TryGetValue(v, out var to) ? to
                        : moved[v] = v + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 0.5f).ToArray();
                    mesh.RecalculateBounds();
                    p.AddComponent<MeshFilter>().Mesh = mesh;
                    p.AddComponent<MeshRenderer>().Enabled = false;
                    var rb = p.AddComponent<Rigidbody>();
                    rb.IsKinematic = true;
                    rb.Mass = 2;
                }
        root.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(Nx * Cell, Ny * Cell, Nz * Cell));
        root.AddComponent<MeshRenderer>();
        root.AddComponent<BoxCollider>().Center = new Vector3(0, Ny * Cell / 2, 0);
        return root.AddComponent<FracturedParent>();
    }

    static (GameTestHost h, FracturedParent fp) Town(int seed)
    {
        // The game's own physics settings and layer rule (the host copies content/settings/project.json).
        var h = new GameTestHost(frameStep: 1f / 60f, deterministicPhysics: true);
        FracturedParent fp = null!;
        h.Runtime.Scenes.RegisterBuilder("Town", s => fp = Building(s, new Vector3(0, 0, 10), new Random(seed)));
        h.Runtime.Scenes.LoadScene("Town", makeActive: false);
        h.Step(30);
        return (h, fp);
    }

    /// <summary>What a car's hit does to the pieces it frees: dynamic, pushed towards a point one blast radius beyond the hit.</summary>
    static List<Rigidbody> Free(FracturedParent fp, Vector3 hit, Vector3 travel, float radius, float force, bool all)
    {
        var blast = hit + travel * radius;
        var freed = new List<Rigidbody>();
        for (int i = 0; i < fp.ColliderChildren.Length; i++)
        {
            var c = fp.ColliderChildren[i]!;
            var rb = fp.RigidChildren[i]!;
            var q = c.Transform.Position;
            bool inBlast = Vector3.DistanceSquared(hit, q) <= radius * radius;
            if (!inBlast && !all) continue;
            c.Enabled = true;
            rb.IsKinematic = false;
            if (inBlast) rb.AddForce(Vector3.Normalize(blast - q) * force);
            freed.Add(rb);
        }
        return freed;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Pieces_freed_inside_a_standing_building_are_not_shot_out_of_its_shell(int seed)
    {
        var (h, fp) = Town(seed);
        using var _ = h;
        fp.SwitchToFractured();
        var freed = Free(fp, new Vector3(0, 4, 10 - Nz * Cell / 2), Vector3.UnitZ, 2.5f, 600, all: false);
        Assert.InRange(freed.Count, 4, 30);

        // The push alone gives each piece 600 N over one 1/60 s step: 5 m/s at 2 kg.
        float fastest = 0;
        for (int i = 0; i < 180; i++)
        {
            h.Step();
            foreach (var rb in freed) fastest = MathF.Max(fastest, rb.Velocity.Length());
        }
        Assert.True(fastest < 12f, $"a freed piece reached {fastest:0.0} m/s");
        Assert.All(fp.RigidChildren.Except(freed), rb => Assert.True(rb!.IsKinematic));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_destroyed_building_comes_down_into_a_heap_that_settles_and_sleeps(int seed)
    {
        var (h, fp) = Town(seed);
        using var _ = h;
        var before = fp.ColliderChildren.Average(c => c!.Transform.Position.Y);
        fp.SwitchToFractured();
        var freed = Free(fp, new Vector3(0, 4, 10 - Nz * Cell / 2), Vector3.UnitZ, 2.5f, 600, all: true);
        foreach (var c in fp.GetComponents<Collider>()) SceneObject.DestroyNow(c);

        h.Host.RunSeconds(12);
        var heights = freed.Select(rb => rb.Transform.Position.Y).ToArray();
        Assert.All(heights, y => Assert.True(y > 0f, $"a piece sank to {y}"));
        // Down: the pieces lie, on average, at well under two thirds of the height they stood at.
        Assert.True(heights.Average() < before * 0.65f, $"pieces at {heights.Average():0.00} on average, from {before:0.00}");
        // Settled: nothing moves any more, and nearly everything sleeps.
        Assert.All(freed, rb => Assert.True(rb.Velocity.Length() < 0.5f, $"still moving at {rb.Velocity.Length():0.00}"));
        var asleep = freed.Count(rb => rb.IsSleeping);
        Assert.True(asleep >= freed.Count * 0.9f, $"{asleep} of {freed.Count} asleep");
    }
}

/// <summary>The same with the generated buildings of the first towns and the game's content.</summary>
public class TownBuildingPhysicsTests
{
    [Theory]
    [InlineData("Town01")]
    [InlineData("Town06")]
    public void A_generated_building_brought_down_settles_on_the_ground_and_sleeps(string town)
    {
        var dir = Scratch.NewPath();
        using var host = new HeadlessHost(RealContent.Settings(dir, deterministicPhysics: true));
        var scene = host.Runtime.Scenes.LoadScene(town, makeActive: false);
        host.Step(30);
        var fp = scene.FindComponents<FracturedParent>(false).OrderBy(b => b.Transform.Position.Length()).First();
        Assert.InRange(fp.Children.Length, 20, 150);
        var before = fp.ColliderChildren.Average(c => c!.Transform.Position.Y);
        var hit = fp.Transform.Position + new Vector3(0, 3, -fp.GetComponent<MeshRenderer>()!.LocalBounds.Extents.Z);

        // A destroying hit: everything freed, the pieces near the hit thrown in, the shell's colliders gone.
        fp.SwitchToFractured();
        var freed = new List<Rigidbody>();
        float pushed = 0;
        for (int i = 0; i < fp.ColliderChildren.Length; i++)
        {
            var c = fp.ColliderChildren[i]!;
            var rb = fp.RigidChildren[i]!;
            c.Enabled = true;
            rb.IsKinematic = false;
            var q = c.Transform.Position;
            if (Vector3.Distance(hit, q) <= 3f)
            {
                rb.AddForce(Vector3.Normalize(hit + Vector3.UnitZ * 3 - q) * 900);
                pushed = MathF.Max(pushed, 900 * Time.FixedDeltaTime / rb.Mass);
            }
            freed.Add(rb);
        }
        foreach (var c in fp.GetComponents<Collider>()) SceneObject.DestroyNow(c);
        float fastest = 0;
        for (int i = 0; i < 15 * 60; i++)
        {
            host.Step();
            if (i < 120) foreach (var rb in freed) fastest = MathF.Max(fastest, rb.Velocity.Length());
        }

        var heights = freed.Select(rb => rb.Transform.Position.Y).ToArray();
        Assert.All(heights, y => Assert.True(y > -0.05f, $"a piece sank to {y}"));
        Assert.True(heights.Average() < before * 0.75f, $"pieces at {heights.Average():0.00} on average, from {before:0.00}");
        // No faster than the push itself plus a fall from the roof: nothing is shot out of an overlap.
        Assert.True(fastest < pushed + 15f, $"a piece was shot out at {fastest:0.0} m/s (pushed to {pushed:0.0})");
        var asleep = freed.Count(rb => rb.IsSleeping || rb.Velocity.Length() < 0.05f);
        Assert.True(asleep >= freed.Count * 0.9f, $"{asleep} of {freed.Count} at rest");
    }
}
