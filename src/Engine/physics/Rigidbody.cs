using System.Numerics;
using Jitter2.Dynamics;

namespace Slingtown.Engine.Physics;

/// <summary>
/// Puts its object (and the colliders on it and its children) under the physics simulation. Drag-free by
/// default, so a thrown body follows the same path the game computes with the physics step and gravity.
/// </summary>
public sealed class Rigidbody : Component
{
    [Designer] float mass = 1f;
    [Designer] bool useGravity = true;
    [Designer] bool isKinematic;
    /// <summary>Linear drag per second; 0 keeps flights on their computed paths.</summary>
    [Designer] float drag;
    [Designer] float angularDrag = 0.05f;
    /// <summary>Sweeps fast bodies so they do not pass through thin ones (costs more).</summary>
    [Designer] bool continuousCollision;

    internal PhysicsWorld? World;
    internal PhysicsBody? Body;
    internal Vector3 PendingForce, PendingAcceleration;
    internal bool HasPendingForce;
    Vector3 _velocity, _angularVelocity;

    public float Mass
    {
        get => mass;
        set { mass = MathF.Max(value, 1e-6f); if (Body != null) Body.ApplyMass(); }
    }

    public bool UseGravity { get => useGravity; set { useGravity = value; if (value) WakeUp(); } }

    /// <summary>
    /// A kinematic body moves only when code moves it (its transform, MovePosition, or a velocity it is given)
    /// and pushes dynamic bodies without being pushed. Making a body kinematic stops it.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body != null) World!.ApplyMotionType(this);
        }
    }

    public float Drag { get => drag; set { drag = MathF.Max(0, value); World?.ApplyDamping(this); } }
    public float AngularDrag { get => angularDrag; set { angularDrag = MathF.Max(0, value); World?.ApplyDamping(this); } }

    public bool ContinuousCollision
    {
        get => continuousCollision;
        set { continuousCollision = value; if (Body != null) Body.Body.EnableCcd = value; }
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Body.Velocity : _velocity;
        set
        {
            if (Body == null) { _velocity = value; return; }
            Body.Body.Velocity = value;
            if (value != Vector3.Zero) Wake();
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.Body.AngularVelocity : _angularVelocity;
        set
        {
            if (Body == null) { _angularVelocity = value; return; }
            Body.Body.AngularVelocity = value;
            if (value != Vector3.Zero) Wake();
        }
    }

    /// <summary>World centre of mass (the object's position until the body is simulated).</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (Body == null) return Transform.Position;
            World!.SyncBody(Body);
            return Body.Body.Position;
        }
    }

    public bool IsSleeping => Body != null && !Body.Body.IsActive;

    public void WakeUp() => Wake();

    void Wake()
    {
        if (Body == null) return;
        if (World != null) World.Wake(Body.Body); else Body.Body.SetActivationState(true);
    }

    /// <summary>Puts the body to sleep from the next physics step until something touches or moves it.</summary>
    public void Sleep() => Body?.Body.SetActivationState(false);

    /// <summary>
    /// Kinematic bodies travel to the position during the next physics step, pushing what is in the way;
    /// other bodies are placed there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (Body == null || !isKinematic) { Transform.Position = position; return; }
        World!.SyncBody(Body);
        var dt = World.StepSeconds;
        var com = Body.Body.Position;
        var target = position + Vector3.Transform(Body.Com, Transform.Rotation);
        Body.Body.Velocity = (target - (Vector3)com) / dt;
        Wake();
        Body.ClearVelocityAfterStep = true;
    }

    /// <summary>Kinematic bodies turn to the rotation during the next physics step; others are turned at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (Body == null || !isKinematic) { Transform.Rotation = rotation; return; }
        World!.SyncBody(Body);
        var dt = World.StepSeconds;
        Quaternion current = Body.Body.Orientation;
        var delta = Quaternion.Normalize(rotation * Quaternion.Inverse(current));
        if (delta.W < 0) delta = -delta;
        var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var s = MathF.Sqrt(MathF.Max(0, 1 - delta.W * delta.W));
        var axis = s < 1e-6f ? Vector3.Zero : new Vector3(delta.X, delta.Y, delta.Z) / s;
        Body.Body.AngularVelocity = axis * (angle / dt);
        Wake();
        Body.ClearVelocityAfterStep = true;
    }

    /// <summary>Pushes the body; kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; World!.QueueForce(this); break;
            case ForceMode.Acceleration: PendingAcceleration += force; World!.QueueForce(this); break;
            case ForceMode.Impulse: Body.Body.ApplyImpulse(force); Wake(); break;
            case ForceMode.VelocityChange:
                Body.Body.Velocity = (Vector3)Body.Body.Velocity + force;
                Wake();
                break;
        }
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: bodies within <paramref name="explosionRadius"/> (measured
    /// to the nearest point of their colliders) are pushed away from it with a strength that falls linearly from
    /// <paramref name="explosionForce"/> at the centre to 0 at the radius; a radius of 0 reaches everything at
    /// full strength. A positive <paramref name="upwardsModifier"/> pushes as if the blast were that far lower,
    /// throwing bodies upward.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || isKinematic) return;
        World!.SyncBody(Body);
        var com = (Vector3)Body.Body.Position;
        var bounds = Body.HasShapes ? Body.WorldBounds() : new Bounds(com, Vector3.Zero);
        var distance = Vector3.Distance(bounds.ClosestPoint(explosionPosition), explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0)
        {
            if (distance > explosionRadius) return;
            falloff = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = com - from;
        var len = dir.Length();
        dir = len < 1e-6f ? Vector3.UnitY : dir / len;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal (Vector3 v, Vector3 w) TakeStoredVelocity()
    {
        var r = (_velocity, _angularVelocity);
        _velocity = _angularVelocity = Vector3.Zero;
        return r;
    }

    internal MotionType MotionType => isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    protected internal override void OnActivate()
    {
        World = PhysicsWorld.Current;
        World?.RigidbodyActivated(this);
    }

    protected internal override void OnDeactivate() => World?.RigidbodyDeactivated(this);
}
