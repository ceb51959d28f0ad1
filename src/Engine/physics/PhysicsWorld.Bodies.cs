using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slingtown.Engine.Physics;

// Bodies and colliders: making, filing, rebuilding and removing Jitter2 bodies for the scene's components.
public sealed partial class PhysicsWorld
{
    PhysicsBody CreateBody(SceneObject owner, Rigidbody? rb)
    {
        var jb = _world.CreateRigidBody();
        var b = new PhysicsBody(++_nextBodyId, jb, owner, rb, _moved) { Index = _bodies.Count };
        if (b.Polled) _polled.Add(b);
        jb.Tag = b;
        jb.AffectedByGravity = false;
        if (rb == null) jb.MotionType = MotionType.Static;
        else
        {
            jb.MotionType = rb.MotionType;
            jb.EnableCcd = rb.ContinuousCollision;
        }
        jb.BeginCollide += arb => { if (arb.Body1 == jb) OnBeginCollide(arb); };
        jb.EndCollide += arb => { if (arb.Body1 == jb) OnEndCollide(arb); };
        _bodies.Add(b);
        b.PushPose();
        return b;
    }

    void RemoveBody(PhysicsBody b)
    {
        if (b.Removed) return;
        b.Removed = true;
        WakeTouching(b.Body);
        _world.Remove(b.Body);
        var last = _bodies[^1];
        _bodies[b.Index] = last;
        last.Index = b.Index;
        _bodies.RemoveAt(_bodies.Count - 1);
        ForgetPairs(b.Id, stale: false);
        PhysicsBody.Unwatch(b.Transform, b);
        if (b.Polled) _polled.Remove(b);
        foreach (var c in b.Colliders) { PhysicsBody.Unwatch(c.Transform, b); c.Body = null; c.Shape = null; }
        b.Colliders.Clear();
    }

    internal void RigidbodyActivated(Rigidbody rb)
    {
        if (rb.Body != null) return;
        var b = CreateBody(rb.SceneObject, rb);
        rb.Body = b;
        ApplyDamping(rb);
        var (v, w) = rb.TakeStoredVelocity();
        if (v != Vector3.Zero) b.Body.Velocity = v;
        if (w != Vector3.Zero) b.Body.AngularVelocity = w;
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(includeInactive: false))
            if (c.IsActiveAndEnabled) MarkPending(c);
        MarkDirty(b);
    }

    internal void RigidbodyDeactivated(Rigidbody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        rb.Body = null;
        foreach (var c in b.Colliders) MarkPending(c); // they fall back to static or to an outer rigidbody
        RemoveBody(b);
    }

    internal void ColliderActivated(Collider c) => MarkPending(c);

    internal void ColliderDeactivated(Collider c)
    {
        Detach(c);
        c.Pending = false; // left in the list; skipped there
    }

    void MarkPending(Collider c)
    {
        if (c.Pending) return;
        c.Pending = true;
        _pending.Add(c);
    }

    internal void MarkDirty(PhysicsBody b)
    {
        if (b.Dirty || b.Removed) return;
        b.Dirty = true;
        _dirty.Add(b);
    }

    void Detach(Collider c)
    {
        var b = c.Body;
        if (b == null) return;
        if (c.Shape != null && !b.Removed)
        {
            WakeTouching(b.Body);
            b.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve); // gone at once; mass is redone below
            ForgetPairs(b.Id, stale: true);
        }
        c.Shape = null;
        c.Body = null;
        b.Colliders.Remove(c);
        if (c.SceneObject != b.Owner) PhysicsBody.Unwatch(c.Transform, b);
        if (b.IsStatic && b.Colliders.Count == 0) RemoveBody(b);
        else MarkDirty(b);
    }

    /// <summary>Wakes the bodies resting on a body about to lose a shape (and restarts their sleep timers), so they do not hang in the air.</summary>
    void WakeTouching(JBody jb)
    {
        foreach (var shape in jb.Shapes)
        {
            var box = shape.WorldBoundingBox;
            var pad = new JVector(0.05f);
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, new JBoundingBox(box.Min - pad, box.Max + pad));
            foreach (var p in _candidates)
                if (p is RigidBodyShape { RigidBody: var other } && other != jb && other.MotionType == MotionType.Dynamic)
                    Wake(other);
        }
        _candidates.Clear();
    }

    void ResolvePending()
    {
        var list = _pending.ToArray();
        _pending.Clear();
        foreach (var c in list)
        {
            if (!c.Pending) continue;
            c.Pending = false;
            if (!c.IsActiveAndEnabled) { Detach(c); continue; }
            var rb = FindRigidbody(c.SceneObject);
            PhysicsBody target;
            if (rb != null) target = rb.Body!;
            else if (c.Body is { IsStatic: true } own) target = own;
            else
            {
                Detach(c);
                target = CreateBody(c.SceneObject, null);
            }
            if (c.Body == target) continue;
            Detach(c);
            c.Body = target;
            target.Colliders.Add(c);
            MarkDirty(target);
        }
    }

    static Rigidbody? FindRigidbody(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            foreach (var comp in x.Components)
                if (comp is Rigidbody { Body: not null } rb && !rb.IsDestroyed) return rb;
        return null;
    }

    void RebuildDirty()
    {
        var list = _dirty.ToArray();
        _dirty.Clear();
        foreach (var b in list)
        {
            b.Dirty = false;
            if (!b.Removed) Rebuild(b);
        }
    }

    // A new scale alone: a one-collider body's shape is resized where it is (PushPose refits it in the broad phase).
    void Rescale(PhysicsBody b)
    {
        if (!b.TryResizeShape()) { Rebuild(b); return; }
        b.Owner.Transform.HasChanged = false;
        Wake(b.Body);
    }

    void Rebuild(PhysicsBody b)
    {
        if (b.HasShapes) ForgetPairs(b.Id, stale: true);
        bool polled = b.Polled;
        b.Rebuild();
        if (b.Polled && !polled) _polled.Add(b);
        b.Owner.Transform.HasChanged = false;
        if (!b.IsStatic) Wake(b.Body);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var jb = rb.Body!.Body;
        jb.MotionType = rb.MotionType;
        // Made kinematic, Jitter2 drops its contacts with static and kinematic bodies without an end of
        // contact: those pairs must not stay touching, or the next real contact would not count as a first.
        RecountPairs(rb.Body);
        if (rb.IsKinematic)
        {
            // Jitter2 keeps the velocity of a body made kinematic; ours stops where it is.
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else rb.Body.ApplyMass();
        Wake(jb);
    }

    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb.Body == null) return;
        var dt = StepSeconds;
        // Per-second drag as Jitter2's per-step factor: v *= 1 / (1 + drag * dt).
        static float PerStep(float d, float dt) => Math.Clamp(1f - 1f / (1f + d * dt), 0f, 1f);
        rb.Body.Body.Damping = (PerStep(rb.Drag, dt), PerStep(rb.AngularDrag, dt));
    }
}
