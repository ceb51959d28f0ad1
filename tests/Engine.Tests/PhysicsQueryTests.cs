/*
 * Checks ray casts, sphere overlaps and box collider sizing against shapes whose faces can be
 * worked out by hand. Each test opens its own TestHost, builds colliders and queries them with no
 * physics step in between, so new and changed colliders must be visible to queries at once. Masks
 * are bit sets: layer 0 is 1, layer 9 is 512 and layer 11 is 2048.
 */
using System.Numerics;

namespace Slingtown.EngineTests;

public class PhysicsQueryTests
{
    /// <summary>Three boxes along +x from the origin: layer 0 at x=5, layer 11 at x=10, layer 9 at x=15.</summary>
    static (BoxCollider near, BoxCollider prop, BoxCollider building) Row() => (
        Build.Box(new Vector3(5, 0, 0), Vector3.One, 0, "near"),
        Build.Box(new Vector3(10, 0, 0), Vector3.One, 11, "prop"),
        Build.Box(new Vector3(15, 0, 0), Vector3.One, 9, "building"));

    /// <summary>
    /// The boxes are 1 wide, so a hit lies 0.5 before the centre: 15 gives 14.5. With 512 | 2048
    /// two boxes qualify and the prop wins by being nearer, while 0 and 1 &lt;&lt; 3 select no box.
    /// </summary>
    [Theory]
    [InlineData(512, "building", 14.5f)]
    [InlineData(2048, "prop", 9.5f)]
    [InlineData(512 | 2048, "prop", 9.5f)]
    [InlineData(Physics.AllLayers, "near", 4.5f)]
    [InlineData(0, null, 0f)]
    [InlineData(1 << 3, null, 0f)]
    public void A_ray_hits_the_nearest_collider_on_the_masked_layers(int mask, string? expected, float distance)
    {
        using var h = new TestHost();
        Row();
        // The direction has length 2, yet the distance must come back in world units, not in
        // multiples of that length.
        var hit = Physics.Raycast(Vector3.Zero, new Vector3(2, 0, 0), 100, mask, out var r); // direction need not be unit
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, r.SceneObject.Name);
        Assert.Equal(distance, r.Distance, 3);
        Assert.Equal(new Vector3(distance, 0, 0), r.Point);
        Assert.True(r.Normal.X < -0.99f, $"normal {r.Normal} faces the origin");
        Assert.Same(r.Collider, r.SceneObject.GetComponent<BoxCollider>());
    }

    [Fact]
    public void A_ray_stops_at_its_length_and_RaycastAll_lists_every_hit_nearest_first()
    {
        using var h = new TestHost();
        var (near, prop, building) = Row();
        // The building's near face is at 14.5, so a length of 14 falls short and 14.6 just reaches
        // it.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 14f, 512, out _));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 14.6f, 512, out _));
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 100);
        Assert.Equal(new Collider[] { near, prop, building }, all.Select(x => (Collider)x.Collider));
        Assert.Equal(new[] { 4.5f, 9.5f, 14.5f }, all.Select(x => MathF.Round(x.Distance, 3)));
        Assert.Equal(2, Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 100, 512 | 1).Length);
    }

    [Fact]
    public void A_sphere_overlap_returns_only_colliders_of_the_masked_layers_that_really_touch_it()
    {
        using var h = new TestHost();
        var inside = Build.Box(new Vector3(1, 0, 0), Vector3.One, 11, "prop in");
        var touching = Build.Box(new Vector3(0, 0, 3.4f), Vector3.One, 11, "prop at edge"); // face at 2.9
        // The nearest corner is at (2.4, 2.4), about 3.39 from the centre and so outside the
        // radius of 3.
        var cornerOut = Build.Box(new Vector3(2.9f, 2.9f, 0), Vector3.One, 11, "prop corner"); // boxes overlap, shapes do not
        var far = Build.Box(new Vector3(10, 0, 0), Vector3.One, 11, "prop far");
        var building = Build.Box(new Vector3(-1, 0, 0), Vector3.One, 9, "building");
        var ground = Build.Ground();
        var ball = Build.Ball(new Vector3(0, 1.5f, 0), layer: 11); // a rigidbody's collider counts too

        var found = Physics.OverlapSphere(Vector3.Zero, 3f, 2048);
        // Compared as sets, so the order of the results does not matter.
        Assert.Equal(new HashSet<Collider> { inside, touching, ball.GetComponent<Collider>()! }, found.ToHashSet());
        Assert.DoesNotContain(cornerOut, found);
        Assert.DoesNotContain(far, found);
        Assert.Equal(new HashSet<Collider> { building, ground.GetComponent<Collider>()! }, Physics.OverlapSphere(Vector3.Zero, 3f, 512 | 1).ToHashSet());
        // A zero radius finds nothing, even though the ground's top face passes through the
        // centre.
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 0f));
    }

    // On a body of its own (a car scaled in on its slingshot) the shape is resized in place rather than made anew.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_collider_fits_the_mesh_bounds_and_follows_scale_and_size_changes(bool onKinematicBody)
    {
        using var h = new TestHost();
        var o = new SceneObject("piece");
        o.Transform.Position = new Vector3(0, 0, 10);
        if (onKinematicBody) o.AddComponent<Rigidbody>().IsKinematic = true;
        var mesh = o.AddComponent<FakeMesh>();
        mesh.boundsCenter = new Vector3(0, 1, 0);
        mesh.boundsSize = new Vector3(2, 2, 4);
        // The collider comes after the mesh has its bounds, because its size and centre must match
        // them as soon as it is added.
        var box = o.AddComponent<BoxCollider>();
        Assert.Equal(new Vector3(2, 2, 4), box.Size);
        Assert.Equal(new Vector3(0, 1, 0), box.Center);
        Assert.Equal(2f, TopAt(new Vector3(0, 0, 10)), 3);

        o.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(4f, TopAt(new Vector3(0, 0, 10)), 3); // centre 2 + half size 2
        // The height drops from 2 to 2 / 3.5 while the local centre stays at 1. Scale 2 doubles
        // the centre to 2 and cancels the halving of the height, so the top is at about 2.571.
        box.Size /= 1.75f * 2;
        Assert.Equal(2f + 2f / 3.5f, TopAt(new Vector3(0, 0, 10)), 3);
        Assert.Equal(2f + 2f / 3.5f, box.Bounds.Max.Y, 3);
        Assert.Equal(10f - 4f / 3.5f, box.Bounds.Min.Z, 3);

        // With no mesh on its object the box falls back to a unit cube.
        var plain = new SceneObject("plain").AddComponent<BoxCollider>();
        Assert.Equal(Vector3.One, plain.Size);

        static float TopAt(Vector3 xz)
        {
            Assert.True(Physics.Raycast(xz + new Vector3(0, 50, 0), -Vector3.UnitY, out var hit));
            return hit.Point.Y;
        }
    }
}
