using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slingtown.Engine.Physics;

/// <summary>
/// One Jitter2 body and the scene object it mirrors: a rigidbody's object (with the colliders on it and on
/// its children), or a single collider without a rigidbody (static). Bodies of rigidbodies sit at their
/// centre of mass, so the transform's origin is offset by <see cref="Com"/>.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(long id, JBody body, SceneObject owner, Rigidbody? rigidbody, List<PhysicsBody> moved)
    {
        Id = id; Body = body; Owner = owner; Rigidbody = rigidbody; Transform = owner.Transform; _moved = moved;
        Watch(Transform);
    }

    // The world's list of bodies whose transforms changed since its last sync.
    readonly List<PhysicsBody> _moved;
    /// <summary>In the world's list of moved bodies.</summary>
    public bool Queued;
    /// <summary>A transform of this body tells another body of its changes: the sync looks at this one every step.</summary>
    public bool Polled;
    bool _pulling;

    /// <summary>Called by a watched transform (the owner's, or a child collider's) whenever it changes.</summary>
    public void TransformChanged()
    {
        if (Queued || _pulling) return;
        Queued = true;
        _moved.Add(this);
    }

    public void Watch(Transform t)
    {
        if (t.PhysicsBody == null || t.PhysicsBody == this) t.PhysicsBody = this;
        else Polled = true; // a transform has one listener; a second body keeps looking itself
    }

    public static void Unwatch(Transform t, PhysicsBody b)
    {
        if (t.PhysicsBody == b) t.PhysicsBody = null;
    }

    public readonly long Id;
    public readonly JBody Body;
    public readonly SceneObject Owner;
    public readonly Transform Transform;
    public readonly Rigidbody? Rigidbody;
    public readonly List<Collider> Colliders = new();

    /// <summary>Centre of mass in the owner's rotated frame, in world units (scale applied).</summary>
    public Vector3 Com;
    public int SyncedVersion = int.MinValue;
    public Vector3 BuiltScale;
    public bool Dirty, Removed, HasShapes;
    /// <summary>Some collider sits on a child object, so local moves of children change the shape.</summary>
    public bool HasChildColliders;
    public int Index;
    /// <summary>Velocity was set by MovePosition/MoveRotation for one step only.</summary>
    public bool ClearVelocityAfterStep;

    public bool IsStatic => Rigidbody == null;

    /// <summary>Rebuilds every shape from the colliders' current sizes, centres, poses and scales.</summary>
    public void Rebuild()
    {
        var t = Owner.Transform;
        var origin = t.Position;
        var rot = t.Rotation;
        var inv = Quaternion.Inverse(rot);
        var parts = new List<(RigidBodyShape shape, Vector3 at, Quaternion rel, Collider c)>(Colliders.Count);
        Vector3 weighted = Vector3.Zero;
        float volume = 0;
        HasChildColliders = false;
        foreach (var c in Colliders)
        {
            var ct = c.Transform;
            var scale = ct.LossyScale;
            var at = Vector3.Transform(ct.TransformPoint(c.LocalCenter) - origin, inv);
            var rel = Quaternion.Normalize(inv * ct.Rotation);
            parts.Add((c.CreateShape(scale), at, rel, c));
            c.RecordBuiltPose(at, rel, scale);
            var v = c.Volume(scale);
            weighted += at * v;
            volume += v;
            if (c.SceneObject != Owner) { HasChildColliders = true; Watch(ct); }
        }
        Com = Rigidbody != null && volume > 0 ? weighted / volume : Vector3.Zero;

        if (Body.Shapes.Count > 0) Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        foreach (var c in Colliders) c.Shape = null;
        if (parts.Count > 0)
        {
            var shapes = new List<RigidBodyShape>(parts.Count);
            foreach (var (shape, at, rel, c) in parts)
            {
                var offset = at - Com;
                RigidBodyShape cs = offset.LengthSquared() < 1e-12f && MathF.Abs(rel.W) > 1f - 1e-7f
                    ? shape
                    : new ColliderShape(shape, offset, JMatrix.CreateFromQuaternion(rel), c);
                c.Shape = cs;
                shapes.Add(cs);
            }
            Body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
        HasShapes = parts.Count > 0;
        if (Rigidbody != null) ApplyMass();
        BuiltScale = t.LossyScale;
        PushPose();
    }

    /// <summary>
    /// Resizes the one shape of a body with a single collider on its own object (a car growing in on the
    /// slingshot) where it is, instead of making a new shape every step of the scale: Jitter2 keeps its contacts.
    /// </summary>
    public bool TryResizeShape()
    {
        if (Rigidbody == null || Colliders.Count != 1 || Body.Shapes.Count != 1) return false;
        var c = Colliders[0];
        var t = Owner.Transform;
        if (c.SceneObject != Owner || c.Shape == null || c.Shape != Body.Shapes[0] || !c.Resize(c.Shape, t.LossyScale)) return false;
        // As a rebuild puts it: one collider's centre is the body's centre of mass, so its shape sits there unwrapped.
        Com = Vector3.Transform(t.TransformPoint(c.LocalCenter) - t.Position, Quaternion.Inverse(t.Rotation));
        c.RecordBuiltPose(Com, Quaternion.Identity, t.LossyScale);
        ApplyMass();
        BuiltScale = t.LossyScale;
        PushPose();
        return true;
    }

    public void ApplyMass()
    {
        try { Body.SetMassInertia(MathF.Max(Rigidbody!.Mass, 1e-6f)); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Error($"{Owner.Name}: cannot compute the body's inertia ({e.Message}); keeping the previous mass");
        }
    }

    /// <summary>Moves the body to where the transform says.</summary>
    public void PushPose()
    {
        var t = Owner.Transform;
        var rot = t.Rotation;
        Body.Position = t.Position + Vector3.Transform(Com, rot);
        Body.Orientation = rot;
        SyncedVersion = t.Version;
    }

    /// <summary>True when the body already stands where the transform says (nothing to push).</summary>
    public bool PoseMatches()
    {
        var t = Owner.Transform;
        var rot = t.Rotation;
        Quaternion have = Body.Orientation;
        // A pose read back through a parent's matrices comes back a few ulps off: that is no move.
        if (MathF.Abs(Quaternion.Dot(have, rot)) < 1f - 1e-7f) return false;
        Vector3 pos = Body.Position;
        return Vector3.DistanceSquared(pos, t.Position + Vector3.Transform(Com, rot)) < 1e-10f;
    }

    /// <summary>Moves the transform to where the body is.</summary>
    public void PullPose()
    {
        Quaternion rot = Body.Orientation;
        Vector3 pos = Body.Position;
        var t = Owner.Transform;
        // The body's own pose coming back is no move to pass on to it.
        _pulling = true;
        t.SetPositionAndRotation(pos - Vector3.Transform(Com, rot), rot);
        _pulling = false;
        SyncedVersion = t.Version;
    }

    /// <summary>True when a collider on a child object has moved, turned or scaled relative to the owner.</summary>
    public bool ChildCollidersMoved()
    {
        var t = Owner.Transform;
        Quaternion inv = default;
        Vector3 origin = default;
        bool have = false;
        foreach (var c in Colliders)
        {
            if (c.SceneObject == Owner) continue;
            var ct = c.Transform;
            if (ct.Version == c.SyncedVersion) continue;
            c.SyncedVersion = ct.Version;
            if (!have) { inv = Quaternion.Inverse(t.Rotation); origin = t.Position; have = true; }
            var at = Vector3.Transform(ct.TransformPoint(c.LocalCenter) - origin, inv);
            var rel = Quaternion.Normalize(inv * ct.Rotation);
            if (c.BuiltPoseDiffers(at, rel, ct.LossyScale)) return true;
        }
        return false;
    }

    /// <summary>World box around every shape of the body.</summary>
    public Bounds WorldBounds()
    {
        if (Body.Shapes.Count == 0) return new Bounds(Body.Position, Vector3.Zero);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var s in Body.Shapes)
        {
            var box = s.WorldBoundingBox;
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
        }
        return Bounds.FromMinMax(min, max);
    }
}
