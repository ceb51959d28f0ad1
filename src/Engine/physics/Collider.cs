using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Slingtown.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest rigidbody on its object or an ancestor;
/// without one it is static. Disabling or destroying it takes it out of the simulation at once.
/// </summary>
public abstract class Collider : Component
{
    static int _nextId;

    /// <summary>Centre of the shape in the object's local space.</summary>
    [Designer] protected Vector3 center;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsWorld? World;
    internal PhysicsBody? Body;
    internal RigidBodyShape? Shape;
    internal bool Pending;
    internal int SyncedVersion = int.MinValue;
    Vector3 _builtAt, _builtScale;
    Quaternion _builtRel;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    /// <summary>The rigidbody this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>World-space box around the shape (empty at the object's position while not simulated).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Body != null) World?.SyncBody(Body);
            else World?.Sync(); // may be waiting to join a body
            if (Shape == null) return new Bounds(Transform.Position, Vector3.Zero);
            var b = Shape.WorldBoundingBox;
            return Bounds.FromMinMax(b.Min, b.Max);
        }
    }

    internal Vector3 LocalCenter => center;

    /// <summary>The Jitter2 shape for this collider at the given world scale, centred on the body frame origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 lossyScale);
    internal abstract float Volume(Vector3 lossyScale);
    /// <summary>Gives a shape this collider made the size <see cref="CreateShape"/> would give it now; false where it cannot.</summary>
    internal abstract bool Resize(RigidBodyShape shape, Vector3 lossyScale);

    /// <summary>Subclasses call this when a size changes at run time.</summary>
    protected void ShapeChanged()
    {
        if (Body != null && World != null) World.MarkDirty(Body);
    }

    internal void RecordBuiltPose(Vector3 at, Quaternion rel, Vector3 scale)
    {
        _builtAt = at; _builtRel = rel; _builtScale = scale;
        SyncedVersion = Transform.Version;
    }

    internal bool BuiltPoseDiffers(Vector3 at, Quaternion rel, Vector3 scale) =>
        Vector3.DistanceSquared(at, _builtAt) > 1e-10f || MathF.Abs(Quaternion.Dot(rel, _builtRel)) < 1f - 1e-7f ||
        Vector3.DistanceSquared(scale, _builtScale) > 1e-10f;

    protected internal sealed override void OnActivate()
    {
        World = PhysicsWorld.Current;
        World?.ColliderActivated(this);
    }

    protected internal sealed override void OnDeactivate() => World?.ColliderDeactivated(this);

    protected static float Abs(float v) => MathF.Max(MathF.Abs(v), MinExtent);

    /// <summary>Jitter2 cannot build inertia for flat shapes; this keeps every extent measurable.</summary>
    protected const float MinExtent = 1e-3f;
}
