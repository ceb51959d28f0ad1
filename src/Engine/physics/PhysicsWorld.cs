using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slingtown.Engine.Physics;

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
public sealed partial class PhysicsWorld : EngineSubsystem
{
    readonly World _world;
    readonly LayerFilter _filter;
    readonly List<PhysicsBody> _bodies = new();
    readonly List<Collider> _pending = new();
    readonly List<PhysicsBody> _dirty = new();
    // Bodies whose transforms changed since the last sync (their transforms tell them), and the few that
    // share a transform with another body and so are looked at every step.
    readonly List<PhysicsBody> _moved = new(), _polled = new();
    readonly List<Rigidbody> _forced = new();
    List<PendingContact> _contacts = new(), _delivering = new();
    List<Vector3> _contactPoints = new(), _deliveringPoints = new();
    readonly Dictionary<(long, long), int> _touching = new();
    // Pairs whose contacts were dropped by a shape rebuild: their re-made contact is not a new one.
    readonly Dictionary<(long, long), long> _stale = new();
    readonly List<IDynamicTreeProxy> _candidates = new();
    readonly List<JBody> _toWake = new(), _wakeScratch = new();
    readonly List<(long, long)> _scratchKeys = new();
    long _nextBodyId, _stepIndex;
    int _rayMask;
    readonly DynamicTree.RayCastFilterPre _rayPre;
    List<RaycastHit>? _rayAll;
    readonly DynamicTree.RayCastFilterPost _rayCollect;
    Vector3 _gravity;
    readonly Action<Jitter2.Parallelization.Parallel.Batch> _gravityBatch, _pullBatch;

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
        _filter = new LayerFilter(settings.CollisionMasks, this);
        BoxContacts = settings.BoxContacts;
        _world.BroadPhaseFilter = _filter;
        _world.PreSubStep += ApplyGravity;
        _world.PostStep += PullPosesOnThreads;
        _gravityBatch = ApplyGravity;
        _pullBatch = PullPoses;
        _gravity = settings.Gravity;
        Multithreaded = settings.Multithreaded;
        MultithreadFromAwake = settings.MultithreadFromAwake;
        _rayPre = p => p is IColliderShape s && (_rayMask & (1 << s.Layer)) != 0;
        _rayCollect = r =>
        {
            if (r.Entity is IColliderShape s) _rayAll!.Add(MakeHit(s, r.Lambda, r.Normal));
            return false; // keep looking: every hit is wanted
        };
    }

    /// <summary>Loads the project settings, applies them to the runtime and adds the simulation to it.</summary>
    public static PhysicsWorld Attach(EngineRuntime runtime)
    {
        var settings = ProjectSettings.Load(runtime.Content);
        settings.ApplyTo(runtime);
        var world = runtime.AddSubsystem(new PhysicsWorld(settings));
        if (runtime.Settings.DeterministicPhysics) world.Deterministic = true;
        return world;
    }

    /// <summary>The simulation of the current runtime, if it has one.</summary>
    public static PhysicsWorld? Current => EngineRuntime.CurrentOrNull?.GetSubsystem<PhysicsWorld>();

    public ProjectSettings Settings { get; }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            foreach (var b in _bodies) if (b.Rigidbody != null) Wake(b.Body);
        }
    }

    /// <summary>Jitter2's deterministic solver: the same results in every process and on any number of threads, at about twice the cost.</summary>
    public bool Deterministic
    {
        get => _world.SolveMode == SolveMode.Deterministic;
        set => _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Box-box pairs get their contacts from <see cref="BoxBoxCollision"/> instead of Jitter2's generic path.</summary>
    public bool BoxContacts { get; set; }

    /// <summary>Whether steps may run on several threads (see <see cref="MultithreadFromAwake"/>).</summary>
    public bool Multithreaded { get; set; }

    /// <summary>A step runs on several threads when <see cref="Multithreaded"/> is on and at least this many bodies are awake.</summary>
    public int MultithreadFromAwake { get; set; }

    /// <summary>Whether the last step ran on several threads.</summary>
    public bool LastStepMultithreaded { get; private set; }

    /// <summary>Bodies the last step simulated (sleeping and static ones are not).</summary>
    public int AwakeBodyCount => _world.RigidBodies.ActiveCount;

    /// <summary>Number of simulated bodies (one per rigidbody, one per static collider).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>The Jitter2 world, for benchmarks and tests that look at its stage timings and contacts.</summary>
    internal World JitterWorld => _world;

    internal float StepSeconds => Runtime?.Clock.FixedDeltaTime ?? Settings.FixedDeltaTime;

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
}
