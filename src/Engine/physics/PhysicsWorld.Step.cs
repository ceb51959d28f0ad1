using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Parallelization;
using Batch = Jitter2.Parallelization.Parallel.Batch;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slingtown.Engine.Physics;

// The physics step: gravity, queued forces and wakes, Jitter2's step, poses back to transforms, scene sync.
public sealed partial class PhysicsWorld
{
    protected internal override void OnPhysicsStep(float dt)
    {
        Sync();
        ApplyQueuedForces(dt);
        // Threads pay off only with enough awake bodies: a sleeping town steps faster on one.
        int awake = _world.RigidBodies.ActiveCount;
        LastStepMultithreaded = Multithreaded && awake >= MultithreadFromAwake;
        _world.Step(dt, LastStepMultithreaded);
        _stepIndex++;
        Runtime?.Profiler?.AddPhysicsStep(StageNames, _world.DebugTimings, awake);
        RewakeLost();
        PullPoses();
        if (_stale.Count > 0) ExpireStale();
    }

    protected internal override void OnAfterPhysicsStep() => DeliverContacts();

    Vector3 _gravityStep;
    bool[] _pullLater = [];
    bool _pulledOnThreads;

    // Jitter2's own timing of its last step, by stage, for --profile.
    static readonly string[] StageNames = Enum.GetNames<World.Timings>()[..(int)World.Timings.Last]
        .Select(n => char.ToLowerInvariant(n[0]) + n[1..]).ToArray();

    void ApplyGravity(TimeStep ts)
    {
        var dv = _gravity * ts.SubstepDt;
        if (dv == Vector3.Zero) return;
        _gravityStep = dv;
        // On the step's threads when it has them: they are awake for it anyway.
        if (LastStepMultithreaded) _world.RigidBodies.ParallelForBatch(512, _gravityBatch);
        else ApplyGravity(new Batch(0, _world.RigidBodies.ActiveCount));
    }

    void ApplyGravity(Batch batch)
    {
        JVector jdv = _gravityStep;
        var active = _world.RigidBodies.Active;
        // Straight into the body data: the Velocity setter would wake the body and reset its sleep timer,
        // so nothing resting would ever fall asleep. Sleeping bodies are not in this list and feel no gravity.
        for (int i = batch.Start; i < batch.End; i++)
            if (active[i] is { Tag: PhysicsBody { Rigidbody: { UseGravity: true, IsKinematic: false } } } jb) jb.Data.Velocity += jdv;
    }

    /// <summary>
    /// Wakes a body, and wakes it again after the next step if that step put it to sleep: Jitter2 decides at
    /// the end of a step which islands sleep at the start of the next, and a wake in between is lost.
    /// </summary>
    internal void Wake(JBody jb)
    {
        if (jb.MotionType == MotionType.Static) return;
        jb.SetActivationState(true);
        _toWake.Add(jb);
    }

    void RewakeLost()
    {
        if (_toWake.Count == 0) return;
        _wakeScratch.AddRange(_toWake);
        _toWake.Clear();
        foreach (var jb in _wakeScratch) if (jb.IsValid && !jb.IsActive) jb.SetActivationState(true);
        _wakeScratch.Clear();
    }

    void ApplyQueuedForces(float dt)
    {
        if (_forced.Count == 0) return;
        foreach (var rb in _forced)
        {
            rb.HasPendingForce = false;
            var f = rb.PendingForce; var a = rb.PendingAcceleration;
            rb.PendingForce = rb.PendingAcceleration = Vector3.Zero;
            if (rb.Body == null || rb.IsKinematic) continue;
            var dv = (f / MathF.Max(rb.Mass, 1e-6f) + a) * dt;
            var jb = rb.Body.Body;
            jb.Velocity = (Vector3)jb.Velocity + dv;
            Wake(jb);
        }
        _forced.Clear();
    }

    internal void QueueForce(Rigidbody rb)
    {
        if (rb.HasPendingForce) return;
        rb.HasPendingForce = true;
        _forced.Add(rb);
    }

    /// <summary>
    /// A multithreaded step's poses go back to their transforms on its own threads, from its end (while they
    /// are still awake), where a transform's pose can be set alongside others (see <see cref="Transform.PoseSetAlone"/>);
    /// the rest wait for <see cref="PullPoses"/>.
    /// </summary>
    void PullPosesOnThreads(TimeStep _)
    {
        if (!LastStepMultithreaded) return;
        int n = _world.RigidBodies.ActiveCount;
        if (_pullLater.Length < n) _pullLater = new bool[Math.Max(n, _pullLater.Length * 2)];
        _world.RigidBodies.ParallelForBatch(256, _pullBatch);
        _pulledOnThreads = true;
    }

    void PullPoses(Batch batch)
    {
        var active = _world.RigidBodies.Active;
        for (int i = batch.Start; i < batch.End; i++)
        {
            var jb = active[i];
            bool later = false;
            if (jb.Tag is PhysicsBody { Rigidbody: not null } b)
            {
                // Kinematic bodies and cleared velocities write to Jitter2's lists: one thread, after the step.
                if (jb.MotionType == MotionType.Dynamic && !b.ClearVelocityAfterStep && b.Transform.PhysicsBody == b && b.Transform.PoseSetAlone) b.PullPose();
                else later = true;
            }
            _pullLater[i] = later;
        }
    }

    void PullPoses()
    {
        var active = _world.RigidBodies.Active; // only awake bodies can have moved
        if (_pulledOnThreads)
        {
            _pulledOnThreads = false;
            for (int i = 0; i < active.Length; i++) if (_pullLater[i]) PullPose(active[i]);
            return;
        }
        foreach (var jb in active) PullPose(jb);
    }

    void PullPose(JBody jb)
    {
        if (jb.Tag is not PhysicsBody { Rigidbody: not null } b) return;
        if (jb.MotionType == MotionType.Kinematic && !b.ClearVelocityAfterStep &&
            ((Vector3)jb.Velocity).LengthSquared() == 0 && ((Vector3)jb.AngularVelocity).LengthSquared() == 0) return;
        b.PullPose();
        if (b.ClearVelocityAfterStep)
        {
            b.ClearVelocityAfterStep = false;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>Brings the simulation up to date with the scene: new and removed colliders, changed shapes, moved transforms.</summary>
    internal void Sync()
    {
        if (_pending.Count > 0) ResolvePending();
        if (_dirty.Count > 0) RebuildDirty();
        foreach (var b in _polled) b.TransformChanged();
        if (_moved.Count == 0) return;
        // In the order of the bodies, as a look at every body would go: a few are sorted, many are met by going through all.
        if (_moved.Count <= _bodies.Count / 8)
        {
            SortByIndex(_moved);
            foreach (var b in _moved) { b.Queued = false; if (!b.Removed) SyncMoved(b); }
        }
        else
        {
            foreach (var b in _moved) b.Queued = false;
            foreach (var b in _bodies) SyncMoved(b);
        }
        _moved.Clear();
    }

    // Sorted by their indices as keys: the same order as comparing the bodies (a live body's index is its own; only a
    // removed one, skipped, can share one), without a call per comparison (a replay moves hundreds of bodies a step).
    int[] _sortKeys = new int[64];

    void SortByIndex(List<PhysicsBody> bodies)
    {
        int n = bodies.Count;
        if (_sortKeys.Length < n) _sortKeys = new int[Math.Max(n, _sortKeys.Length * 2)];
        var keys = _sortKeys.AsSpan(0, n);
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bodies);
        for (int i = 0; i < n; i++) keys[i] = items[i].Index;
        keys.Sort(items);
    }

    void SyncMoved(PhysicsBody b)
    {
        var t = b.Transform;
        bool moved = t.Version != b.SyncedVersion;
        if (moved && Vector3.DistanceSquared(t.LossyScale, b.BuiltScale) > 1e-12f) { Rescale(b); return; }
        if (b.HasChildColliders && b.ChildCollidersMoved()) { Rebuild(b); return; }
        if (!moved) return;
        // A replay rewrites every recorded object's pose each frame, mostly with the pose it already
        // has: moving a body wakes it and refits the broad phase, so only a real move is passed on.
        if (b.PoseMatches()) { b.SyncedVersion = t.Version; t.HasChanged = false; return; }
        b.PushPose();
        t.HasChanged = false;
    }

    /// <summary>Like <see cref="Sync"/> for one body: structural changes, then this body's pose.</summary>
    internal void SyncBody(PhysicsBody b)
    {
        if (_pending.Count > 0) ResolvePending();
        if (_dirty.Count > 0) RebuildDirty();
        if (b.Removed || b.Transform.Version == b.SyncedVersion) return;
        if (Vector3.DistanceSquared(b.Transform.LossyScale, b.BuiltScale) > 1e-12f) Rescale(b);
        else { b.PushPose(); b.Transform.HasChanged = false; }
    }
}
