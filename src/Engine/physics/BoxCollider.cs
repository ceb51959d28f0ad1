using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Slingtown.Engine.Physics;

/// <summary>
/// A box collider. Left without a size (zero), it fits itself to the bounds of the mesh shown on its object
/// when it is first used, or takes a unit cube when the object shows none.
/// </summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full size in the object's local space; zero means "fit to the mesh".</summary>
    [Designer] Vector3 size;

    public Vector3 Size
    {
        get { FitIfUnsized(); return size; }
        set { size = value; ShapeChanged(); }
    }

    void FitIfUnsized()
    {
        if (size != Vector3.Zero) return;
        foreach (var c in SceneObject.Components)
            if (c is IMeshBoundsSource src && !c.IsDestroyed)
            {
                var b = src.LocalBounds;
                if (b.Size == Vector3.Zero) continue;
                center = b.Center;
                size = b.Size;
                return;
            }
        size = Vector3.One;
    }

    protected internal override void OnCreate() => FitIfUnsized();

    internal override RigidBodyShape CreateShape(Vector3 s)
    {
        var z = Size;
        return new BoxColliderShape(Abs(z.X * s.X), Abs(z.Y * s.Y), Abs(z.Z * s.Z), this);
    }

    internal override bool Resize(RigidBodyShape shape, Vector3 s)
    {
        if (shape is not BoxColliderShape box) return false;
        var z = Size;
        box.Size = new JVector(Abs(z.X * s.X), Abs(z.Y * s.Y), Abs(z.Z * s.Z));
        return true;
    }

    internal override float Volume(Vector3 s)
    {
        var z = Size;
        return Abs(z.X * s.X) * Abs(z.Y * s.Y) * Abs(z.Z * s.Z);
    }
}
