/*
 * Supplies the physics tests with ready-made scene objects and two small components. Each builder
 * places an object, adds its collider and returns the part a test goes on to use, so callers reach
 * the rest through SceneObject. Only Ball adds a Rigidbody; a ground or box stays static until a
 * test adds one.
 */
using System.Numerics;

namespace Slingtown.EngineTests;

/// <summary>Records the first contacts delivered to its object.</summary>
public sealed class ContactProbe : Component
{
    public readonly List<Contact> Contacts = new();
    public Action<Contact>? OnHit;
    /// <summary>
    /// The contact is stored before OnHit runs, so it still counts when the handler destroys either
    /// object.
    /// </summary>
    protected internal override void OnContact(Contact contact) { Contacts.Add(contact); OnHit?.Invoke(contact); }
}

/// <summary>Stands in for a mesh renderer: a fixed local box.</summary>
public sealed class FakeMesh : Component, IMeshBoundsSource
{
    public Vector3 boundsCenter, boundsSize;
    public Bounds LocalBounds => new(boundsCenter, boundsSize);
}

internal static class Build
{
    /// <summary>A static slab whose top face is at y = 0.</summary>
    public static SceneObject Ground(int layer = 0, float top = 0)
    {
        var g = new SceneObject("ground") { Layer = layer };
        // The slab is 1 thick, so top -10 puts its centre at -10.5.
        g.Transform.Position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        return g;
    }

    public static Rigidbody Ball(Vector3 at, int layer = 0, float radius = 0.5f, float mass = 1f, bool gravity = true)
    {
        var o = new SceneObject("ball") { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    public static BoxCollider Box(Vector3 at, Vector3 size, int layer = 0, string name = "box")
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }
}
