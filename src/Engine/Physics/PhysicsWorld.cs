/*
 * Keeps a Jitter2 world and the scene in step through deferred work lists. Activation and change
 * notices only fill _pending and _dirty; Sync empties them, pending first, and then pushes moved
 * transforms into their bodies. Both the physics step and the queries start with Sync, so either
 * one sees the current scene. During the world step, collision events pass through the counts in
 * _touching and the marks in _stale into _contacts, which OnAfterPhysicsStep empties. The scratch
 * lists and ray fields are shared between calls, so queries must not overlap one another.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slingtown.Engine;

/// <summary>
/// The rigid-body simulation of a runtime, over one Jitter2 world. Each physics step it moves bodies to
/// where code put their transforms, applies gravity and queued forces, steps the world, writes the poses of
/// moving bodies back to their transforms, and then delivers the first contact of every new pair of bodies
/// to both objects. Contacts are collected during the step and delivered after it, so whatever a contact
/// handler changes (motion types, removals) happens outside Jitter2's step.
/// </summary>
/// <remarks>
/// A delivered <see cref="Contact"/> names the other body's object (its rigidbody's object, or the
/// collider's object when it is static); each point's normal points from the other body towards the
/// receiver, and the relative velocity is the other body's velocity minus the receiver's just before impact.
/// Multithreaded steps are faster for large scenes but differ from run to run; single-threaded steps repeat
/// exactly within one process, and deterministic mode repeats across processes.
/// </remarks>
public sealed class PhysicsWorld : EngineSubsystem
{
    readonly World _world;
    readonly LayerFilter _filter;
    /// <summary>
    /// Unordered: each body's Index equals its slot here, which lets RemoveBody take it out without
    /// a search.
    /// </summary>
    readonly List<PhysicsBody> _bodies = new();
    /// <summary>
    /// An entry counts only while its collider's Pending flag is set; ResolvePending skips the
    /// others.
    /// </summary>
    readonly List<Collider> _pending = new();
    readonly List<PhysicsBody> _dirty = new();
    readonly List<Rigidbody> _forced = new();
    readonly List<PendingContact> _contacts = new();
    /// <summary>
    /// Number of live arbiters per body pair, keyed with the smaller id first. A missing key means
    /// the bodies are not touching.
    /// </summary>
    readonly Dictionary<(long, long), int> _touching = new();
    // Pairs whose contacts were dropped by a shape rebuild: their re-made contact is not a new one.
    readonly Dictionary<(long, long), long> _stale = new();
    readonly List<IDynamicTreeProxy> _candidates = new();
    readonly List<(long, long)> _scratchKeys = new();
    /// <summary>
    /// _stepIndex counts finished steps and is the clock that the marks in _stale expire by.
    /// </summary>
    long _nextBodyId, _stepIndex;
    /// <summary>
    /// The ray filter is created once in the constructor, so each query hands it the layer mask
    /// through this field.
    /// </summary>
    int _rayMask;
    readonly DynamicTree.RayCastFilterPre _rayPre;
    List<RaycastHit>? _rayAll;
    readonly DynamicTree.RayCastFilterPost _rayCollect;
    Vector3 _gravity;

    public PhysicsWorld(ProjectSettings settings)
    {
        Settings = settings;
        _world = new World
        {
            SubstepCount = settings.Substeps,
            SolverIterations = (settings.SolverIterations, settings.RelaxIterations),
            AllowDeactivation = settings.AllowSleeping,
            Gravity = JVector.Zero, // applied per body in PreSubStep; see ApplyGravity
        };
        if (settings.Deterministic) _world.SolveMode = SolveMode.Deterministic;
        _filter = new LayerFilter(settings.CollisionMasks);
        _world.BroadPhaseFilter = _filter;
        _world.PreSubStep += ApplyGravity;
        _gravity = settings.Gravity;
        Multithreaded = settings.Multithreaded;
        // A layer passes when its bit is set in the mask: mask 5 (binary 101) accepts layers 0 and
        // 2.
        _rayPre = p => p is ColliderShape s && (_rayMask & (1 << s.Layer)) != 0;
        _rayCollect = r =>
        {
            if (r.Entity is ColliderShape s) _rayAll!.Add(MakeHit(s, r.Lambda, r.Normal));
            return false; // keep looking: every hit is wanted
        };
    }

    /// <summary>Loads the project settings, applies them to the runtime and adds the simulation to it.</summary>
    public static PhysicsWorld Attach(EngineRuntime runtime)
    {
        var settings = ProjectSettings.Load(runtime.Content);
        settings.ApplyTo(runtime);
        return runtime.AddSubsystem(new PhysicsWorld(settings));
    }

    /// <summary>The simulation of the current runtime, if it has one.</summary>
    public static PhysicsWorld? Current => EngineRuntime.CurrentOrNull?.GetSubsystem<PhysicsWorld>();

    public ProjectSettings Settings { get; }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            // Bodies with a rigidbody are woken because ApplyGravity visits only active ones; a
            // sleeping body would otherwise ignore the new value.
            _gravity = value;
            foreach (var b in _bodies) if (b.Rigidbody != null) b.Body.SetActivationState(true);
        }
    }

    public bool Multithreaded { get; set; }

    /// <summary>Number of simulated bodies (one per rigidbody, one per static collider).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>
    /// Falls back to the settings' step length while there is no runtime to ask.
    /// </summary>
    internal float StepSeconds => Runtime?.Clock.FixedDeltaTime ?? Settings.FixedDeltaTime;

    // ---------- the step ----------

    protected internal override void OnPhysicsStep(float dt)
    {
        // Sync comes first so that forces and the world step act on current bodies, shapes and
        // poses. Poses are read back only after the step, and the index is raised before stale
        // marks are compared with it.
        Sync();
        ApplyQueuedForces(dt);
        _world.Step(dt, Multithreaded);
        _stepIndex++;
        PullPoses();
        if (_stale.Count > 0) ExpireStale();
    }

    protected internal override void OnAfterPhysicsStep()
    {
        if (_contacts.Count == 0) return;
        // The batch is copied and the list cleared before delivery, so handlers can cause new
        // contacts without disturbing this loop.
        var batch = _contacts.ToArray();
        _contacts.Clear();
        var rt = Runtime;
        foreach (var c in batch)
        {
            var forA = new ContactPoint[c.Points.Length];
            var forB = new ContactPoint[c.Points.Length];
            for (int i = 0; i < c.Points.Length; i++)
            {
                // The stored normal runs from A to B. A must get one pointing from B towards
                // itself, hence the minus sign; B takes it unchanged.
                forA[i] = new ContactPoint(c.Points[i], -c.Normal);
                forB[i] = new ContactPoint(c.Points[i], c.Normal);
            }
            // If A is static and B falls at (0, -5, 0), A is told (0, -5, 0) and B is told (0, 5,
            // 0).
            rt.DeliverContact(c.A, new Contact(c.B, forA, c.VelocityB - c.VelocityA));
            rt.DeliverContact(c.B, new Contact(c.A, forB, c.VelocityA - c.VelocityB));
        }
    }

    void ApplyGravity(TimeStep ts)
    {
        // Runs before each substep and adds gravity straight to velocity, so mass plays no part:
        // -9.81 over a substep of 0.005 s adds -0.04905.
        var dv = _gravity * ts.SubstepDt;
        if (dv == Vector3.Zero) return;
        JVector jdv = dv;
        foreach (var jb in _world.RigidBodies.Active) // sleeping bodies feel no gravity
            if (jb.Tag is PhysicsBody { Rigidbody: { UseGravity: true, IsKinematic: false } }) jb.Velocity += jdv;
    }

    void ApplyQueuedForces(float dt)
    {
        if (_forced.Count == 0) return;
        foreach (var rb in _forced)
        {
            // The flag and the amounts are cleared before the skip below, so a force queued on a
            // kinematic or bodiless rigidbody is dropped, not saved for later, and the rigidbody
            // can be queued again.
            rb.HasPendingForce = false;
            var f = rb.PendingForce; var a = rb.PendingAcceleration;
            rb.PendingForce = rb.PendingAcceleration = Vector3.Zero;
            if (rb.Body == null || rb.IsKinematic) continue;
            // Force is divided by mass while acceleration is not: force 10, mass 2, acceleration 1
            // and dt 0.02 give (5 + 1) * 0.02 = 0.12. The floor under the mass avoids a division
            // by zero.
            var dv = (f / MathF.Max(rb.Mass, 1e-6f) + a) * dt;
            var jb = rb.Body.Body;
            jb.Velocity = (Vector3)jb.Velocity + dv;
            jb.SetActivationState(true);
        }
        _forced.Clear();
    }

    internal void QueueForce(Rigidbody rb)
    {
        // The flag keeps a rigidbody in the list once however often it is pushed in a step; the
        // amounts wait in its own pending fields.
        if (rb.HasPendingForce) return;
        rb.HasPendingForce = true;
        _forced.Add(rb);
    }

    void PullPoses()
    {
        foreach (var jb in _world.RigidBodies.Active) // only awake bodies can have moved
        {
            if (jb.Tag is not PhysicsBody { Rigidbody: not null } b) continue;
            // A kinematic body with no velocity was not moved by the step, so its transform is
            // left alone. One flagged for clearing goes on regardless, because its flag must still
            // be reset.
            if (jb.MotionType == MotionType.Kinematic && !b.ClearVelocityAfterStep &&
                ((Vector3)jb.Velocity).LengthSquared() == 0 && ((Vector3)jb.AngularVelocity).LengthSquared() == 0) continue;
            b.PullPose();
            // The flag limits a velocity to a single step. It is zeroed after the pose has been
            // read, so the body does not coast on into the next step.
            if (b.ClearVelocityAfterStep)
            {
                b.ClearVelocityAfterStep = false;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
        }
    }

    /// <summary>Brings the simulation up to date with the scene: new and removed colliders, changed shapes, moved transforms.</summary>
    internal void Sync()
    {
        // Pending colliders go first because assigning them marks bodies dirty, and the rebuild
        // right after then covers those too.
        if (_pending.Count > 0) ResolvePending();
        if (_dirty.Count > 0) RebuildDirty();
        // This loop enumerates _bodies, so nothing reached from it may create or remove a body.
        foreach (var b in _bodies)
        {
            var t = b.Transform;
            bool moved = t.Version != b.SyncedVersion;
            // Shapes are built for one scale, so a scale change needs a rebuild while a plain move
            // needs only a new pose. The limit is a squared distance: 1e-12 means a change of
            // about 1e-6.
            if (moved && Vector3.DistanceSquared(t.LossyScale, b.BuiltScale) > 1e-12f) { Rebuild(b); continue; }
            // Tested even when the body's own transform has not moved, since a child collider can
            // shift within the body.
            if (b.HasChildColliders && b.ChildCollidersMoved()) { Rebuild(b); continue; }
            if (!moved) continue;
            b.PushPose();
            t.HasChanged = false;
        }
    }

    /// <summary>Like <see cref="Sync"/> for one body: structural changes, then this body's pose.</summary>
    internal void SyncBody(PhysicsBody b)
    {
        if (_pending.Count > 0) ResolvePending();
        if (_dirty.Count > 0) RebuildDirty();
        // Resolving pending colliders can take the last collider from a static body and remove it,
        // so b may be gone by now.
        if (b.Removed || b.Transform.Version == b.SyncedVersion) return;
        if (Vector3.DistanceSquared(b.Transform.LossyScale, b.BuiltScale) > 1e-12f) Rebuild(b);
        else { b.PushPose(); b.Transform.HasChanged = false; }
    }

    // ---------- bodies and colliders ----------

    PhysicsBody CreateBody(SceneObject owner, Rigidbody? rb)
    {
        var jb = _world.CreateRigidBody();
        // Ids start at 1 and are not reused, so pair keys of a removed body cannot match a later
        // one. Index is read before the body is added, which makes it the slot the body is about
        // to fill.
        var b = new PhysicsBody(++_nextBodyId, jb, owner, rb) { Index = _bodies.Count };
        jb.Tag = b;
        // ApplyGravity adds gravity itself, respecting UseGravity, so Jitter2's own handling is
        // switched off.
        jb.AffectedByGravity = false;
        if (rb == null) jb.MotionType = MotionType.Static;
        else
        {
            jb.MotionType = rb.MotionType;
            jb.EnableCcd = rb.ContinuousCollision;
        }
        // Each body subscribes, so an arbiter is handled only by the handler of its Body1;
        // otherwise one touch could be counted twice.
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
        _world.Remove(b.Body);
        // The last body fills the freed slot: removing p from [p, q, r] leaves [r, q] with r.Index
        // = 0. If b is itself the last, it is written over itself and then cut off.
        var last = _bodies[^1];
        _bodies[b.Index] = last;
        last.Index = b.Index;
        _bodies.RemoveAt(_bodies.Count - 1);
        ForgetPairs(b.Id, stale: false);
        foreach (var c in b.Colliders) { c.Body = null; c.Shape = null; }
        b.Colliders.Clear();
    }

    internal void RigidbodyActivated(Rigidbody rb)
    {
        if (rb.Body != null) return;
        var b = CreateBody(rb.SceneObject, rb);
        // Must be set before the colliders are resolved, because FindRigidbody passes over
        // rigidbodies without a body.
        rb.Body = b;
        ApplyDamping(rb);
        var (v, w) = rb.TakeStoredVelocity();
        if (v != Vector3.Zero) b.Body.Velocity = v;
        if (w != Vector3.Zero) b.Body.AngularVelocity = w;
        // Colliders below this object may belong to static bodies or an outer rigidbody. Resolving
        // them again moves them here, except those with a nearer rigidbody of their own.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(includeInactive: false))
            if (c.IsActiveAndEnabled) MarkPending(c);
        MarkDirty(b);
    }

    internal void RigidbodyDeactivated(Rigidbody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        // Cleared first so that resolving the colliders no longer finds this rigidbody. They must
        // be marked before RemoveBody, which empties the list being walked.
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
        // A collider switched off and on again before the next Sync can be in the list twice; the
        // first entry clears the flag and the second is then skipped.
        if (c.Pending) return;
        c.Pending = true;
        _pending.Add(c);
    }

    internal void MarkDirty(PhysicsBody b)
    {
        // However many changes a body gets between two syncs, it is queued once and rebuilt once.
        if (b.Dirty || b.Removed) return;
        b.Dirty = true;
        _dirty.Add(b);
    }

    void Detach(Collider c)
    {
        var b = c.Body;
        if (b == null) return;
        // Shape is null when the collider was assigned to the body but not yet built, and then
        // there is nothing to take out of the world.
        if (c.Shape != null && !b.Removed)
        {
            b.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve); // gone at once; mass is redone below
            ForgetPairs(b.Id, stale: true);
        }
        c.Shape = null;
        c.Body = null;
        b.Colliders.Remove(c);
        // A static body exists only for its collider and goes with it. A rigidbody's body stays
        // without colliders and is rebuilt.
        if (b.IsStatic && b.Colliders.Count == 0) RemoveBody(b);
        else MarkDirty(b);
    }

    void ResolvePending()
    {
        // Works on a copy, so colliders marked while this runs wait for the next pass and do not
        // alter the loop.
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
        // Walks from the object up through its parents, so the nearest rigidbody with a body owns
        // the collider. Null means the collider is to be static.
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
            // Cleared before the rebuild, so a change made during it can queue the body again.
            b.Dirty = false;
            if (!b.Removed) Rebuild(b);
        }
    }

    void Rebuild(PhysicsBody b)
    {
        // Done while the old shapes still exist: the pairs they were touching get stale marks, so
        // touching again with the new shapes is not reported as a fresh hit.
        if (b.HasShapes) ForgetPairs(b.Id, stale: true);
        b.Rebuild();
        b.Owner.Transform.HasChanged = false;
        if (!b.IsStatic) b.Body.SetActivationState(true);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        // The rigidbody must already have a body. Turning dynamic applies the mass again, and the
        // body is woken in either case so the new type takes effect.
        var jb = rb.Body!.Body;
        jb.MotionType = rb.MotionType;
        if (rb.IsKinematic)
        {
            // Jitter2 keeps the velocity of a body made kinematic; ours stops where it is.
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else rb.Body.ApplyMass();
        jb.SetActivationState(true);
    }

    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb.Body == null) return;
        var dt = StepSeconds;
        // Per-second drag as Jitter2's per-step factor: v *= 1 / (1 + drag * dt).
        static float PerStep(float d, float dt) => Math.Clamp(1f - 1f / (1f + d * dt), 0f, 1f);
        // The factor is the share of speed lost per step: drag 0.5 at dt 0.02 gives 1 - 1 / 1.01,
        // about 0.0099. It depends on the step length at the time of the call, so it must be
        // applied again if that length changes.
        rb.Body.Body.Damping = (PerStep(rb.Drag, dt), PerStep(rb.AngularDrag, dt));
    }

    // ---------- contacts ----------

    static (long, long) Key(long a, long b) => a < b ? (a, b) : (b, a);

    void OnBeginCollide(Arbiter arb)
    {
        if (arb.Body1.Tag is not PhysicsBody a || arb.Body2.Tag is not PhysicsBody b) return;
        var key = Key(a.Id, b.Id);
        _touching.TryGetValue(key, out var n);
        _touching[key] = n + 1;
        // Only the first arbiter of a pair goes on; further shape pairs of the same two bodies
        // just raise the count.
        if (n > 0) return;
        // Using up the mark here makes it excuse one re-made contact; a real separation and return
        // afterwards is reported.
        if (_stale.Remove(key)) return;

        ref var cd = ref arb.Handle.Data;
        var points = new List<Vector3>(4);
        JVector normal = JVector.Zero;
        var p1 = arb.Body1.Position; var p2 = arb.Body2.Position;
        if ((cd.UsageMask & ContactData.MaskContact0) != 0) Add(ref cd.Contact0);
        if ((cd.UsageMask & ContactData.MaskContact1) != 0) Add(ref cd.Contact1);
        if ((cd.UsageMask & ContactData.MaskContact2) != 0) Add(ref cd.Contact2);
        if ((cd.UsageMask & ContactData.MaskContact3) != 0) Add(ref cd.Contact3);
        // With no contact slot in use, the midpoint between the two bodies stands in, so a contact
        // has at least one point.
        if (points.Count == 0) points.Add((Vector3)((p1 + p2) * 0.5f));
        var nrm = (Vector3)normal;
        nrm = nrm.LengthSquared() > 0 ? Vector3.Normalize(nrm) : Vector3.UnitY;
        // Velocities are captured now because delivery happens after the step, when the collision
        // has already changed them.
        _contacts.Add(new PendingContact(a.Owner, b.Owner, points.ToArray(), nrm,
            a.IsStatic ? Vector3.Zero : arb.Body1.Velocity, b.IsStatic ? Vector3.Zero : arb.Body2.Velocity));

        void Add(ref ContactData.Contact c)
        {
            var w1 = p1 + c.RelativePosition1;
            var w2 = p2 + c.RelativePosition2;
            // Each body has its own idea of where the contact lies, so the point halfway between
            // the two is reported.
            points.Add((Vector3)((w1 + w2) * 0.5f));
            normal = c.Normal; // positive impulses push Body2 along it: from a towards b
        }
    }

    void OnEndCollide(Arbiter arb)
    {
        if (arb.Body1.Tag is not PhysicsBody a || arb.Body2.Tag is not PhysicsBody b) return;
        var key = Key(a.Id, b.Id);
        if (!_touching.TryGetValue(key, out var n)) return;
        // The pair counts as separated only when its last arbiter ends; until then a new shape
        // contact is no new hit.
        if (n <= 1) _touching.Remove(key);
        else _touching[key] = n - 1;
    }

    void ForgetPairs(long id, bool stale)
    {
        if (_touching.Count > 0)
        {
            _scratchKeys.Clear();
            foreach (var k in _touching.Keys) if (k.Item1 == id || k.Item2 == id) _scratchKeys.Add(k);
            foreach (var k in _scratchKeys)
            {
                _touching.Remove(k);
                // A rebuild in the Sync at index 10 gives 12, so the mark covers that step and the
                // next and expires after the second.
                if (stale) _stale[k] = _stepIndex + 2;
            }
        }
        // With stale false the body is going away for good, so marks left by its earlier rebuilds
        // are dropped as well.
        if (!stale && _stale.Count > 0)
        {
            _scratchKeys.Clear();
            foreach (var k in _stale.Keys) if (k.Item1 == id || k.Item2 == id) _scratchKeys.Add(k);
            foreach (var k in _scratchKeys) _stale.Remove(k);
        }
    }

    void ExpireStale()
    {
        _scratchKeys.Clear();
        foreach (var (k, until) in _stale) if (until <= _stepIndex) _scratchKeys.Add(k);
        foreach (var k in _scratchKeys) _stale.Remove(k);
    }

    // ---------- layers ----------

    protected internal override void OnLayerChanged(SceneObject o)
    {
        // A shape keeps the layer its object had when it was built, so a new layer reaches the
        // filters and queries only through a rebuild.
        foreach (var c in o.Components)
            if (c is Collider { Body: { } b }) MarkDirty(b);
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        // LayersCollide equal to ignore means the setting has to flip; otherwise it already holds
        // and no body needs rebuilding.
        if (Settings.LayersCollide(a, b) != ignore) return;
        Settings.IgnoreLayerCollision(a, b, ignore);
        foreach (var body in _bodies)
            foreach (var c in body.Colliders)
                if (c.SceneObject.Layer == a || c.SceneObject.Layer == b) { MarkDirty(body); break; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !Settings.LayersCollide(a, b);

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        // The pair is stored by collider id, so it can be set before either collider has a body;
        // those that have one are rebuilt.
        if (!_filter.SetIgnored(a.Id, b.Id, ignore)) return;
        if (a.Body != null) MarkDirty(a.Body);
        if (b.Body != null) MarkDirty(b.Body);
    }

    // ---------- queries ----------

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        // TryRay scales the direction to length 1, which makes lambda a distance in world units.
        if (!TryRay(ref direction, maxDistance)) return false;
        Sync();
        _rayMask = layerMask;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin, direction, _rayPre, null, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape s) return false;
        hit = MakeHit(s, lambda, normal, origin, direction);
        return true;
    }

    /// <summary>Every collider the ray passes, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!TryRay(ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        Sync();
        _rayMask = layerMask;
        _rayAll = new List<RaycastHit>();
        // The collecting callback gets only the shape, lambda and normal, so the ray itself is
        // left in fields for MakeHit.
        _rayOrigin = origin; _rayDirection = direction;
        if (float.IsPositiveInfinity(maxDistance)) _world.DynamicTree.RayCast(origin, direction, _rayPre, _rayCollect, out _, out _, out _);
        else _world.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, _rayCollect, out _, out _, out _);
        var all = _rayAll;
        _rayAll = null;
        // Hits are collected in whatever order the tree finds them, so they must be sorted by
        // distance.
        all.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        return all.ToArray();
    }

    Vector3 _rayOrigin, _rayDirection;

    static bool TryRay(ref Vector3 direction, float maxDistance)
    {
        var len = direction.Length();
        // The negated comparisons also reject NaN, for which every comparison is false. A
        // maxDistance of 0 or infinity passes; a zero direction does not.
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0)) return false;
        direction /= len;
        return true;
    }

    RaycastHit MakeHit(ColliderShape s, float lambda, JVector normal) => MakeHit(s, lambda, normal, _rayOrigin, _rayDirection);

    static RaycastHit MakeHit(ColliderShape s, float lambda, JVector normal, Vector3 origin, Vector3 dir)
    {
        Vector3 n = normal;
        if (n.LengthSquared() > 0) n = Vector3.Normalize(n);
        // From origin (0, 3, 0) along (0, -1, 0), lambda 2 puts the point at (0, 1, 0).
        return new RaycastHit(origin + dir * lambda, n, lambda, s.Collider);
    }

    /// <summary>Colliders on the masked layers that overlap the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask)
    {
        if (!(radius > 0) || !float.IsFinite(radius)) return Array.Empty<Collider>();
        Sync();
        _candidates.Clear();
        // The box around the sphere only narrows the candidates; its corners reach beyond the
        // sphere, so each one is tested exactly below.
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _world.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var found = new List<Collider>();
        JVector c = center;
        JQuaternion identity = JQuaternion.Identity;
        foreach (var p in _candidates)
        {
            if (p is not ColliderShape s || (layerMask & (1 << s.Layer)) == 0) continue;
            var body = s.RigidBody;
            // The shape is expressed in its body's frame, so the test takes the body's pose and
            // not the collider's transform.
            JQuaternion ori = body.Orientation;
            JVector pos = body.Position;
            if (NarrowPhase.Overlap(sphere, s, identity, ori, c, pos)) found.Add(s.Collider);
        }
        _candidates.Clear();
        return found.ToArray();
    }

    // ---------- lifecycle ----------

    protected internal override void OnComponentDestroyed(Component c)
    {
        // Deactivation normally took these out already; this covers components never deactivated.
        if (c is Rigidbody { Body: not null } rb) RigidbodyDeactivated(rb);
        else if (c is Collider { Body: not null } col) ColliderDeactivated(col);
    }

    public override void Dispose()
    {
        _world.Dispose();
        _bodies.Clear();
    }

    /// <summary>
    /// Normal points from A to B, and the velocity of a static side is zero.
    /// </summary>
    readonly record struct PendingContact(SceneObject A, SceneObject B, Vector3[] Points, Vector3 Normal, Vector3 VelocityA, Vector3 VelocityB);

    /// <summary>The layer collision matrix plus pairs of colliders told to ignore each other. Read-only during a step.</summary>
    sealed class LayerFilter(uint[] masks) : IBroadPhaseFilter
    {
        readonly HashSet<(int, int)> _ignored = new();

        public bool SetIgnored(int a, int b, bool ignore)
        {
            // Ordered by id, so (a, b) and (b, a) are one entry. The result is true only if the
            // set changed, which IgnoreCollision uses to avoid needless rebuilds.
            var k = a < b ? (a, b) : (b, a);
            return ignore ? _ignored.Add(k) : _ignored.Remove(k);
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            // Only the row of the first shape's layer is read, so masks must hold a pair in both
            // rows. A row of binary 101 lets its layer meet layers 0 and 2.
            if ((masks[a.Layer] & (1u << b.Layer)) == 0) return false;
            if (_ignored.Count == 0) return true;
            var ia = a.Collider.Id; var ib = b.Collider.Id;
            return !_ignored.Contains(ia < ib ? (ia, ib) : (ib, ia));
        }
    }
}
