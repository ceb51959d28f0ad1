/*
 * Builds, resizes and measures a physics sphere from a local radius and a scale, with one shared
 * radius calculation so that shape and volume agree.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Slingtown.Engine.Physics;

/// <summary>A sphere collider; under non-uniform scale it takes the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [Designer] float radius = 0.5f;

    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }

    /// <summary>
    /// Signs are dropped from scale and radius alike: radius 0.5 at scale (1, -3, 2) gives 1.5.
    /// </summary>
    float WorldRadius(Vector3 s) => Abs(radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))));

    internal override RigidBodyShape CreateShape(Vector3 s) => new SphereColliderShape(WorldRadius(s), this);

    internal override bool Resize(RigidBodyShape shape, Vector3 s)
    {
        // A shape of another type is left untouched and reported as false.
        if (shape is not SphereColliderShape sphere) return false;
        sphere.Radius = WorldRadius(s);
        return true;
    }

    internal override float Volume(Vector3 s)
    {
        var r = WorldRadius(s);
        return 4f / 3f * MathF.PI * r * r * r;
    }
}
