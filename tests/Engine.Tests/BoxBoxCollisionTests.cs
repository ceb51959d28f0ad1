using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Slingtown.EngineTests;

/// <summary>
/// The engine's box-box contacts against Jitter2's generic path (MPR, which the engine used before) on the
/// same pairs: the same verdict, a normal that measures the overlap as well, the same depth, and every
/// contact point inside both boxes.
/// </summary>
public class BoxBoxCollisionTests
{
    readonly record struct Box(Vector3 Half, Quaternion Rot, Vector3 Pos);

    static Quaternion Turn(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180, x * MathF.PI / 180, z * MathF.PI / 180);

    static readonly Vector3 Cube = new(0.4f);

    // name -> (A, B, points expected, or -1 for any)
    static readonly Dictionary<string, (Box a, Box b, int points)> Cases = new()
    {
        ["cube resting on a cube"] = (new(Cube, Quaternion.Identity, Vector3.Zero), new(Cube, Quaternion.Identity, new(0, 0.79f, 0)), 4),
        ["cube half off the one below"] = (new(Cube, Quaternion.Identity, Vector3.Zero), new(Cube, Quaternion.Identity, new(0.5f, 0.79f, 0.2f)), 4),
        ["cube turned 45 degrees on a cube"] = (new(Cube, Quaternion.Identity, Vector3.Zero), new(Cube, Turn(0, 45, 0), new(0, 0.785f, 0)), 4),
        ["cube on the ground"] = (new(new(200, 0.5f, 200), Quaternion.Identity, new(0, -0.5f, 0)), new(Cube, Turn(0, 30, 0), new(3, 0.39f, -2)), 4),
        ["cube tilted onto its edge"] = (new(new(200, 0.5f, 200), Quaternion.Identity, new(0, -0.5f, 0)), new(Cube, Turn(0, 0, 20), new(0, 0.4f * (MathF.Cos(0.349f) + MathF.Sin(0.349f)) - 0.01f, 0)), 2),
        ["cube standing on a corner"] = (new(new(200, 0.5f, 200), Quaternion.Identity, new(0, -0.5f, 0)), new(Cube, Turn(-35.26f, 0, 45), new(0, 0.4f * MathF.Sqrt(3) - 0.01f, 0)), 1),
        ["crossed edges"] = (new(Cube, Turn(45, 0, 0), Vector3.Zero), new(Cube, Turn(0, 0, 45), new(0, 0.4f * MathF.Sqrt(2) * 2 - 0.02f, 0)), 1),
        ["side by side, pressed"] = (new(Cube, Quaternion.Identity, Vector3.Zero), new(Cube, Turn(0, 10, 0), new(0.77f, 0.1f, 0)), -1),
        ["deep overlap"] = (new(Cube, Quaternion.Identity, Vector3.Zero), new(Cube, Turn(5, 0, 3), new(0.1f, 0.5f, 0)), -1),
        ["long beam across a slab"] = (new(new(1, 0.1f, 1), Quaternion.Identity, Vector3.Zero), new(new(2, 0.1f, 0.1f), Turn(0, 30, 2), new(0.2f, 0.17f, 0)), -1),
        ["a gap of a centimetre"] = (new(Cube, Quaternion.Identity, Vector3.Zero), new(Cube, Turn(0, 20, 0), new(0, 0.81f, 0)), 0),
        ["apart along an edge axis only"] = (new(Cube, Turn(45, 0, 0), Vector3.Zero), new(Cube, Turn(0, 0, 45), new(0, 0.4f * MathF.Sqrt(2) * 2 + 0.02f, 0)), 0),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory, MemberData(nameof(Names))]
    public void A_box_pair_gets_the_contact_of_the_generic_path(string name)
    {
        var (a, b, points) = Cases[name];
        var m = Check(a, b);
        if (points >= 0) Assert.Equal(points, m.Count);
        // The same pair the other way round: the same contact, its normal turned over.
        Assert.True(BoxBoxCollision.Collide(b.Half, b.Rot, b.Pos, a.Half, a.Rot, a.Pos, out var back) == m.Count > 0);
        // (Either box may give the face when both give about the same depth.)
        if (m.Count > 0) Assert.True(Vector3.Dot(back.Normal, -m.Normal) > 0.99f, $"{back.Normal} against {m.Normal}");
    }

    [Fact]
    public void The_manifold_goes_to_Jitter2_in_one_call()
    {
        // The engine fills Jitter2's manifold struct by its layout; after an update of the library that no
        // longer matches, every point would go in with a lock of its own.
        Assert.True(PhysicsWorld.ManifoldImage.Fits);
    }

    [Fact]
    public void Random_box_pairs_get_the_contact_of_the_generic_path()
    {
        var rng = new Random(7);
        float R(float lo, float hi) => lo + rng.NextSingle() * (hi - lo);
        Quaternion Q() => Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
        int touching = 0;
        for (int i = 0; i < 600; i++)
        {
            var a = new Box(new(R(0.1f, 1), R(0.1f, 1), R(0.1f, 1)), Q(), Vector3.Zero);
            var b = new Box(new(R(0.1f, 1), R(0.1f, 1), R(0.1f, 1)), i % 3 == 0 ? a.Rot : Q(), Vector3.Zero);
            // Mostly as in a simulation: B pressed a few centimetres into A, or just short of it, from any side;
            // some anywhere near A, deep inside it too.
            var dir = Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)));
            var at = i % 4 == 0 ? new Vector3(R(-1.5f, 1.5f), R(-1.5f, 1.5f), R(-1.5f, 1.5f)) : dir * (Touching(a, b, dir) - R(-0.02f, 0.06f));
            if (Check(a, b with { Pos = at }, $"pair {i}").Count > 0) touching++;
        }
        Assert.InRange(touching, 200, 550); // the table has both kinds
    }

    /// <summary>How far from A along dir B first touches it, by the generic test.</summary>
    static float Touching(Box a, Box b, Vector3 dir)
    {
        float lo = 0, hi = Reach(a, dir) + Reach(b, dir);
        for (int k = 0; k < 30; k++)
        {
            float mid = (lo + hi) / 2;
            if (Generic(a, b with { Pos = dir * mid }, out _, out _)) lo = mid; else hi = mid;
        }
        return lo;
    }

    static bool Generic(Box a, Box b, out JVector normal, out float depth)
    {
        var sa = new BoxShape(2 * a.Half.X, 2 * a.Half.Y, 2 * a.Half.Z);
        var sb = new BoxShape(2 * b.Half.X, 2 * b.Half.Y, 2 * b.Half.Z);
        JQuaternion ra = a.Rot, rb = b.Rot;
        JVector pa = a.Pos, pb = b.Pos;
        return NarrowPhase.MprEpa(sa, sb, ra, rb, pa, pb, out _, out _, out normal, out depth);
    }

    static BoxManifold Check(Box a, Box b, string what = "")
    {
        bool hit = BoxBoxCollision.Collide(a.Half, a.Rot, a.Pos, b.Half, b.Rot, b.Pos, out var m);
        bool generic = Generic(a, b, out var gn, out var gDepth);
        // Barely touching pairs may go either way in either test.
        if (!generic || gDepth > 1e-3f) Assert.True(hit == generic, $"{what}: box test {hit}, generic {generic} (depth {gDepth})");
        if (!hit) { Assert.Equal(0, m.Count); return m; }
        if (m.Count == 0) return m; // left to the generic path by the caller

        var n = m.Normal;
        Assert.True(MathF.Abs(n.Length() - 1) < 1e-4f, $"{what}: normal {n} {Dump(a, b, m)}");
        // The normal is a separating direction at least as good as the generic one: moving B along it by
        // the depth separates the boxes, and it is no longer than the generic one's (within the margin
        // by which the box test keeps a face over a slightly better edge).
        float along = Overlap(a, b, n);
        float depth = 0;
        for (int i = 0; i < m.Count; i++) depth = MathF.Max(depth, Vector3.Dot(m.OnA[i] - m.OnB[i], n));
        Assert.True(MathF.Abs(along - depth) < 2e-3f + 0.05f * along, $"{what}: depth {depth}, boxes overlap {along} along {n}");
        if (generic) Assert.True(along <= Overlap(a, b, gn) * 1.06f + 2e-3f, $"{what}: overlap {along} along {n}, {Overlap(a, b, gn)} along the generic {(Vector3)gn}");
        if (generic && gDepth > 1e-3f) Assert.True(depth < gDepth * 1.06f + 2e-3f, $"{what}: depth {depth}, generic {gDepth}");

        // Points inside both boxes as long as they are no deeper than a step of a collapse moves them
        // (further in, two edges' closest points may lie outside the other box).
        for (int i = 0; i < m.Count && depth < 0.1f; i++)
        {
            Assert.True(Inside(a, m.OnA[i]) && Inside(b, m.OnA[i]), $"{what}: point {i} on A {m.OnA[i]} not in both boxes {Dump(a, b, m)}");
            Assert.True(Inside(a, m.OnB[i]) && Inside(b, m.OnB[i]), $"{what}: point {i} on B {m.OnB[i]} not in both boxes {Dump(a, b, m)}");
            var gap = m.OnA[i] - m.OnB[i];
            Assert.True(Vector3.Dot(gap, n) >= -1e-4f && (gap - Vector3.Dot(gap, n) * n).Length() < 1e-4f, $"{what}: point pair {i} not along the normal");
        }
        return m;
    }

    static string Dump(Box a, Box b, BoxManifold m)
    {
        var sb = new System.Text.StringBuilder($"A {a} B {b} n {m.Normal} count {m.Count}");
        for (int i = 0; i < m.Count; i++) sb.Append($" [{Local(a, m.OnA[i])} {Local(b, m.OnA[i])} | {Local(a, m.OnB[i])} {Local(b, m.OnB[i])}]");
        return sb.ToString();
    }
    static Vector3 Local(Box x, Vector3 p) => Vector3.Transform(p - x.Pos, Quaternion.Inverse(x.Rot));

    /// <summary>How far B must move along n (from A towards B) to clear A.</summary>
    static float Overlap(Box a, Box b, Vector3 n) => Reach(a, n) + Reach(b, -n) - Vector3.Dot(b.Pos - a.Pos, n);

    static float Reach(Box x, Vector3 n)
    {
        var local = Vector3.Transform(n, Quaternion.Inverse(x.Rot));
        return MathF.Abs(local.X) * x.Half.X + MathF.Abs(local.Y) * x.Half.Y + MathF.Abs(local.Z) * x.Half.Z;
    }

    static bool Inside(Box x, Vector3 p)
    {
        var local = Vector3.Transform(p - x.Pos, Quaternion.Inverse(x.Rot));
        const float tol = 1e-3f;
        return MathF.Abs(local.X) <= x.Half.X + tol && MathF.Abs(local.Y) <= x.Half.Y + tol && MathF.Abs(local.Z) <= x.Half.Z + tol;
    }
}

/// <summary>Stacks and heaps of boxes under the box-box contacts, beside Jitter2's generic ones: they stand and rest as built, and nothing sinks into the ground.</summary>
public class BoxContactSimulationTests
{
    static TestHost Host(bool boxContacts) => new(projectSettings: File.ReadAllText(Repo.File("content/settings/project.json"))
        .Replace("\"physics\": {", $"\"physics\": {{ \"boxContacts\": {(boxContacts ? "true" : "false")},"));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tower_and_a_brick_wall_stand_as_built_and_fall_asleep(bool boxContacts)
    {
        using var h = Host(boxContacts);
        Assert.Equal(boxContacts, PhysicsWorld.Current!.BoxContacts);
        Build.Ground();
        var placed = new List<(Rigidbody rb, Vector3 at)>();
        void Add(Vector3 at, Vector3 size)
        {
            var rb = Build.Box(at, size).SceneObject.AddComponent<Rigidbody>();
            rb.Mass = 5;
            placed.Add((rb, at));
        }
        for (int y = 0; y < 6; y++) Add(new Vector3(-3, 0.4f + y * 0.8f, 0), new Vector3(0.8f));
        // Bricks laid in bond: every other row shifted by half a brick, with half bricks at its ends.
        for (int y = 0; y < 5; y++)
        {
            for (int x = 0; x < 4 - y % 2; x++)
                Add(new Vector3(2 + x * 0.8f + (y % 2) * 0.4f, 0.2f + y * 0.4f, 0), new Vector3(0.8f, 0.4f, 0.4f));
            if (y % 2 == 0) continue;
            Add(new Vector3(1.8f, 0.2f + y * 0.4f, 0), new Vector3(0.4f));
            Add(new Vector3(4.6f, 0.2f + y * 0.4f, 0), new Vector3(0.4f));
        }
        h.Step(300);
        foreach (var (rb, at) in placed)
        {
            var p = rb.Transform.Position;
            Assert.True(new Vector2(p.X - at.X, p.Z - at.Z).Length() < 0.02f, $"{at} moved sideways to {p}");
            // Each contact may sink by Jitter2's allowed penetration (1 cm); a box rests on at most as many as its row.
            int row = at.X < 0 ? (int)MathF.Round((at.Y - 0.4f) / 0.8f) : (int)MathF.Round((at.Y - 0.2f) / 0.4f);
            Assert.True(MathF.Abs(p.Y - at.Y) < 0.015f * (row + 1), $"{at} (row {row}) now at height {p.Y}");
            Assert.True(MathF.Abs(rb.Transform.Rotation.W) > 0.9999f, $"{at} turned by more than 1.6 degrees");
            Assert.True(rb.IsSleeping, $"{at} still awake");
        }
    }

    // A body of one box grown in place (a car scaling in on its slingshot) keeps its shape and resizes it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_box_grown_in_place_holds_what_lands_on_it_at_its_new_size(bool boxContacts)
    {
        using var h = Host(boxContacts);
        Build.Ground();
        var stand = Build.Box(new Vector3(0, 1, 0), new Vector3(2));
        stand.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        for (int i = 1; i <= 10; i++)
        {
            stand.Transform.LocalScale = new Vector3(i / 10f);
            h.Step(1);
        }
        var dropped = Build.Box(new Vector3(0.3f, 4, -0.2f), new Vector3(0.8f)).SceneObject.AddComponent<Rigidbody>();
        dropped.Mass = 5;
        h.Step(120);
        Assert.True(MathF.Abs(dropped.Transform.Position.Y - 2.4f) < 0.03f, $"landed at height {dropped.Transform.Position.Y}, the grown box's top is at 2");
    }

    // A town's ground and props have boxes off their object's centre, turned in it, or several to a body.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Boxes_placed_off_their_objects_centre_or_turned_in_it_rest_where_they_stand(bool boxContacts)
    {
        using var h = Host(boxContacts);
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(5, 1, 1);
        ground.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var slab = ground.AddComponent<BoxCollider>();
        slab.Size = new Vector3(40, 1, 40);
        slab.Center = new Vector3(0, 1.5f, 0); // upside down: its top at y = 0
        var piece = Build.Box(new Vector3(-1, 0.6f, 2), new Vector3(0.8f)).SceneObject.AddComponent<Rigidbody>();
        // A body of two boxes: one at its centre's side, one lying across under the other end (turned a quarter about z).
        var body = new SceneObject("body");
        body.Transform.Position = new Vector3(2, 1.5f, -1);
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.2f);
        var flat = new SceneObject("flat");
        flat.Transform.SetParent(body.Transform, false);
        flat.Transform.LocalPosition = new Vector3(-1, 0, 0);
        flat.AddComponent<BoxCollider>().Size = new Vector3(1, 0.6f, 1);
        var lying = new SceneObject("lying");
        lying.Transform.SetParent(body.Transform, false);
        lying.Transform.LocalPosition = new Vector3(1, 0, 0);
        lying.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        lying.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1, 1); // 0.6 high once turned
        var rb = body.AddComponent<Rigidbody>();
        // And a box of the body's own dropped on its lying box.
        var dropAt = lying.Transform.Position + new Vector3(0, 1.5f, 0);
        var top = Build.Box(dropAt, new Vector3(0.5f)).SceneObject.AddComponent<Rigidbody>();
        h.Step(240);
        Assert.True(MathF.Abs(piece.Transform.Position.Y - 0.4f) < 0.015f, $"the piece rests at {piece.Transform.Position.Y}, on the slab at 0.4");
        Assert.True(MathF.Abs(flat.Transform.Position.Y - 0.3f) < 0.015f && MathF.Abs(lying.Transform.Position.Y - 0.3f) < 0.015f,
            $"the body's boxes rest at {flat.Transform.Position.Y} and {lying.Transform.Position.Y}, on the slab at 0.3");
        Assert.True(Vector3.Transform(Vector3.UnitY, body.Transform.Rotation).Y > 0.999f, "the body lies level");
        Assert.True(MathF.Abs(top.Transform.Position.Y - 0.85f) < 0.02f, $"the dropped box rests at {top.Transform.Position.Y}, on the lying box at 0.85");
        Assert.True(new Vector2(top.Transform.Position.X - dropAt.X, top.Transform.Position.Z - dropAt.Z).Length() < 0.1f, $"dropped at {dropAt}, rests at {top.Transform.Position}");
        Assert.True(piece.IsSleeping && rb.IsSleeping && top.IsSleeping);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_heap_of_tumbling_boxes_comes_to_rest_on_the_ground_without_sinking_into_it(bool boxContacts)
    {
        using var h = Host(boxContacts);
        Build.Ground();
        var rng = new Random(3);
        var boxes = new List<(Rigidbody rb, Vector3 half)>();
        for (int i = 0; i < 80; i++)
        {
            var half = new Vector3(0.2f + rng.NextSingle() * 0.3f, 0.2f + rng.NextSingle() * 0.3f, 0.2f + rng.NextSingle() * 0.3f);
            var b = Build.Box(new Vector3(rng.NextSingle() * 3 - 1.5f, 1 + i * 0.4f, rng.NextSingle() * 3 - 1.5f), 2 * half);
            b.Transform.Rotation = Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            var rb = b.SceneObject.AddComponent<Rigidbody>();
            rb.Mass = 5;
            rb.AngularVelocity = new Vector3(rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2);
            boxes.Add((rb, half));
        }
        h.Step(60 * 8);
        float lowest = float.MaxValue;
        foreach (var (rb, half) in boxes)
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
                lowest = MathF.Min(lowest, Vector3.Transform(corner, rb.Transform.Rotation).Y + rb.Transform.Position.Y);
            }
        Assert.True(lowest > -0.02f, $"a corner sank to {lowest}");
        var resting = boxes.Count(b => b.rb.IsSleeping || b.rb.Velocity.Length() < 0.05f);
        Assert.True(resting >= boxes.Count * 0.9f, $"{resting} of {boxes.Count} at rest");
    }
}
