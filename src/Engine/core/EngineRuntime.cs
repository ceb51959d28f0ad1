using System.Collections.Concurrent;
using System.Reflection;

namespace Slingtown.Engine.Core;

/// <summary>
/// The frame loop and everything it owns, with every piece of state that lives for one game (its services).
/// The current runtime is per flow of execution: the host that makes a runtime makes it current on its own
/// thread (and the tasks and threads started from there); another test on another thread has its own.
/// Frame order: physics steps due (components' physics callbacks, simulation, contacts, physics waits) →
/// "before first frame" calls → frame updates → timed sequence steps → after-frame updates →
/// deferred destruction → subsystems' frame end. The host renders after that.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    // Async-local rather than process-wide: tests run runtimes side by side, one per test, and a worker
    // started by a runtime (a task, a thread) inherits the runtime that started it.
    static readonly AsyncLocal<EngineRuntime?> _current = new();

    public static EngineRuntime Current => _current.Value ?? throw new InvalidOperationException("no engine runtime is running");
    public static EngineRuntime? CurrentOrNull => _current.Value;

    /// <summary>Makes <paramref name="runtime"/> current for this flow (a host resuming its own runtime), or none.</summary>
    public static void MakeCurrent(EngineRuntime? runtime) => _current.Value = runtime;

    // The runtime's services: one instance of each type per runtime, made on first use and disposed with it.
    object?[] _services = new object?[16];
    readonly object _servicesGate = new();

    /// <summary>This runtime's instance of <typeparamref name="T"/>, made on first use.</summary>
    public T Service<T>() where T : class, new()
    {
        var all = _services;
        int i = ServiceSlot<T>.Index;
        if (i < all.Length && all[i] is T t) return t;
        return MakeService<T>(i);
    }

    T MakeService<T>(int i) where T : class, new()
    {
        lock (_servicesGate)
        {
            if (i < _services.Length && _services[i] is T t) return t;
            var grown = _services;
            if (i >= grown.Length) Array.Resize(ref grown, Math.Max(i + 1, grown.Length * 2));
            var made = new T();
            grown[i] = made;
            _services = grown;
            return made;
        }
    }

    // Copied on write: a subsystem added from inside a hook (a contact, a click) joins from the next hook on.
    EngineSubsystem[] _subsystems = Array.Empty<EngineSubsystem>();
    readonly List<Component> _frameList = new(), _physicsList = new(), _afterList = new();
    List<Component> _startQueue = new(), _startSpare = new();
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    List<Component>? _batch;
    int _batchDepth;
    long _nextOrder;
    bool _listsDirty;

    public EngineRuntime(EngineSettings settings)
    {
        Settings = settings;
        Clock = new EngineClock { FixedDeltaTime = settings.FixedDeltaTime, MaxPhysicsStepsPerFrame = settings.MaxPhysicsStepsPerFrame };
        Random = new Random(settings.Seed);
        Content = new ContentLoader(settings.ContentRoot, settings.Types);
        DataDirectory = settings.DataDirectory;
        _current.Value = this;
        Sequences = new SequenceScheduler(this);
        Scenes = new SceneManager(this);
    }

    public EngineSettings Settings { get; }
    public EngineClock Clock { get; }
    public Random Random { get; set; }
    public SceneManager Scenes { get; }
    public SequenceScheduler Sequences { get; }
    public ContentLoader Content { get; }
    public string DataDirectory { get; }
    public long PhysicsStepCount { get; private set; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public IReadOnlyList<EngineSubsystem> Subsystems => _subsystems;

    /// <summary>When set, each frame's phases are timed into it (the host opens and closes the frame).</summary>
    public FrameProfiler? Profiler { get; set; }

    /// <summary>
    /// Raised once, on the main thread, when a quit is first asked for, while every object is still alive: the
    /// last chance to finish work that needs them (a won level's replay being copied out).
    /// </summary>
    public event Action? Quitting;

    public void RequestQuit(int exitCode = 0)
    {
        var first = !QuitRequested;
        QuitRequested = true;
        ExitCode = exitCode;
        if (first) Quitting?.Invoke();
    }

    int _quitAsked = -1;

    /// <summary>A quit asked for from another thread (a signal handler): it is made at the start of the next frame, on the main thread.</summary>
    public void RequestQuitFromAnyThread(int exitCode = 0) => Interlocked.CompareExchange(ref _quitAsked, exitCode, -1);

    /// <summary>Whether a quit was asked for, here or from another thread.</summary>
    public bool QuitAsked => QuitRequested || Volatile.Read(ref _quitAsked) >= 0;

    public T AddSubsystem<T>(T s) where T : EngineSubsystem
    {
        s.Runtime = this;
        _subsystems = [.. _subsystems, s];
        return s;
    }

    public T? GetSubsystem<T>() where T : class
    {
        foreach (var s in _subsystems) if (s is T t) return t;
        return null;
    }

    // ---------- frame ----------

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds (rendering is the host's job).</summary>
    public void Frame(float realDelta)
    {
        var c = Clock;
        c.FrameCount++;
        c.UnscaledDeltaTime = realDelta;
        c.RealTime += realDelta;
        var scaled = MathF.Min(realDelta, c.MaxDeltaTime) * c.TimeScale;
        c.DeltaTime = scaled;
        c.GameTime += scaled;

        if (!QuitRequested && Volatile.Read(ref _quitAsked) is >= 0 and var asked) RequestQuit(asked);
        var prof = Profiler;
        long mark = prof != null ? FrameProfiler.Now : 0;
        foreach (var s in _subsystems) s.OnFrameBegin();
        Scenes.StepOperations();
        if (prof != null) { prof.Add(FramePhase.FrameUpdates, mark); mark = FrameProfiler.Now; }
        if (_listsDirty) CompactLists(); // an unload's objects go at once, not after a frame of updates

        c.PhysicsAccumulator += scaled;
        int steps = 0;
        var fixedDt = c.FixedDeltaTime;
        while (c.PhysicsAccumulator >= fixedDt - 1e-7 && steps < c.MaxPhysicsStepsPerFrame)
        {
            c.PhysicsAccumulator -= fixedDt;
            PhysicsStep(fixedDt);
            steps++;
        }
        if (steps == c.MaxPhysicsStepsPerFrame && c.PhysicsAccumulator > fixedDt) c.PhysicsAccumulator = fixedDt;
        if (prof != null) { prof.Add(FramePhase.Physics, mark); mark = FrameProfiler.Now; }

        RunStarts();
        RunList(_frameList, CallbackMask.Frame);
        if (prof != null) { prof.Add(FramePhase.FrameUpdates, mark); mark = FrameProfiler.Now; }
        long seqBytes = prof != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        Sequences.StepFrame();
        if (prof != null)
        {
            prof.Allocated("sequences", GC.GetAllocatedBytesForCurrentThread() - seqBytes);
            prof.Add(FramePhase.Sequences, mark); mark = FrameProfiler.Now;
        }
        RunList(_afterList, CallbackMask.AfterFrame);
        ProcessDestroyQueue();
        foreach (var s in _subsystems) s.OnFrameEnd();
        if (_listsDirty) CompactLists();
        prof?.Add(FramePhase.AfterFrame, mark);
    }

    void PhysicsStep(float dt)
    {
        Clock.InPhysicsStep = true;
        Clock.PhysicsTime += dt;
        try
        {
            RunList(_physicsList, CallbackMask.Physics);
            var prof = Profiler;
            foreach (var s in _subsystems)
            {
                long before = prof != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                s.OnPhysicsStep(dt);
                prof?.Allocated(s.GetType(), "OnPhysicsStep", GC.GetAllocatedBytesForCurrentThread() - before);
            }
            PhysicsStepCount++;
            foreach (var s in _subsystems)
            {
                long before = prof != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                s.OnAfterPhysicsStep();
                prof?.Allocated(s.GetType(), "OnAfterPhysicsStep", GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }
        finally { Clock.InPhysicsStep = false; }
        Sequences.StepPhysics();
    }

    void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        if (_startingBatch)
        {
            var copy = _startQueue.ToArray();
            _startQueue.Clear();
            RunStartBatch(copy);
            return;
        }
        // The queue is swapped with a spare list (starts may queue more starts, for the next frame), so
        // objects switched on in play, like the aim's markers, start without garbage.
        var batch = _startQueue;
        _startQueue = _startSpare;
        _startSpare = batch;
        _startingBatch = true;
        try { RunStartBatch(batch); }
        finally { batch.Clear(); _startingBatch = false; }
    }

    bool _startingBatch;

    void RunStartBatch(IReadOnlyList<Component> batch)
    {
        for (int i = 0; i < batch.Count; i++)
        {
            var comp = batch[i];
            comp.StartQueued = false;
            if (comp.Started || comp.IsDestroyed) continue;
            if (!comp.IsActiveAndEnabled) continue; // queued again when it is next activated
            comp.Started = true;
            Guard(comp, static x => x.OnStart(), "OnStart");
        }
    }

    void RunList(List<Component> list, CallbackMask kind)
    {
        if (Profiler is { } prof) { RunListCounted(list, kind, prof); return; }
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var comp = list[i];
            if (!comp.Started || (comp.Callbacks & kind) == 0 || !comp.IsActiveAndEnabled) continue;
            Invoke(comp, kind);
        }
    }

    static void Invoke(Component comp, CallbackMask kind)
    {
        try
        {
            switch (kind)
            {
                case CallbackMask.Frame: comp.OnFrame(); break;
                case CallbackMask.Physics: comp.OnPhysicsStep(); break;
                case CallbackMask.AfterFrame: comp.OnAfterFrame(); break;
            }
        }
        catch (Exception e) { Log.Error($"{comp} failed in {kind}: {e}"); }
    }

    // The same walk, counting what each component's callback allocates (only while profiling).
    void RunListCounted(List<Component> list, CallbackMask kind, FrameProfiler prof)
    {
        int n = list.Count;
        var what = kind switch { CallbackMask.Frame => "OnFrame", CallbackMask.Physics => "OnPhysicsStep", _ => "OnAfterFrame" };
        for (int i = 0; i < n; i++)
        {
            var comp = list[i];
            if (!comp.Started || (comp.Callbacks & kind) == 0 || !comp.IsActiveAndEnabled) continue;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Invoke(comp, kind);
            prof.Allocated(comp.GetType(), what, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    /// <summary>Delivers a first contact to every enabled component of an object that listens for contacts.</summary>
    readonly Stack<List<Component>> _contactScratch = new();

    public void DeliverContact(SceneObject target, Contact contact)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        // A snapshot, as handlers may add or remove components; pooled, as a collapse delivers many.
        var list = _contactScratch.Count > 0 ? _contactScratch.Pop() : new List<Component>();
        list.AddRange(target._components);
        try
        {
            foreach (var comp in list)
            {
                if ((comp.Callbacks & CallbackMask.Contact) == 0 || !comp.IsActiveAndEnabled) continue;
                try { comp.OnContact(contact); }
                catch (Exception e) { Log.Error($"{comp} failed in OnContact: {e}"); }
            }
        }
        finally { list.Clear(); _contactScratch.Push(list); }
    }

    static void Guard(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"{c} failed in {what}: {e}"); }
    }

    // ---------- component lifecycle ----------

    internal void RegisterComponent(Component c)
    {
        c.Order = _nextOrder++;
        c.Callbacks = CallbackInfo.Of(c.GetType());
        if ((c.Callbacks & CallbackMask.Frame) != 0) _frameList.Add(c);
        if ((c.Callbacks & CallbackMask.Physics) != 0) _physicsList.Add(c);
        if ((c.Callbacks & CallbackMask.AfterFrame) != 0) _afterList.Add(c);
        foreach (var s in _subsystems) s.OnComponentAdded(c);
    }

    internal void CreateAndActivate(Component c) => ActivateAll(new List<Component> { c });

    internal void BeginBatchActivation()
    {
        if (_batchDepth++ == 0) _batch = new List<Component>();
    }

    internal void EndBatchActivation()
    {
        if (--_batchDepth > 0) return;
        var batch = _batch!;
        _batch = null;
        ActivateAll(batch);
    }

    /// <summary>Creation (first time) and activation callbacks, in execution order then scene order.</summary>
    internal void ActivateAll(List<Component> comps)
    {
        if (comps.Count == 0) return;
        if (_batch != null) { _batch.AddRange(comps); return; }
        var ordered = comps.Count > 1 && AnyOrdered(comps)
            ? comps.OrderBy(x => x.ExecutionOrder).ToList() // OrderBy is stable
            : comps;
        foreach (var c in ordered)
        {
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            if (!c.Created)
            {
                c.Created = true;
                Guard(c, static x => x.OnCreate(), "OnCreate");
                if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            }
            if (c.Enabled && !c.Activated)
            {
                c.Activated = true;
                Guard(c, static x => x.OnActivate(), "OnActivate");
                if (!c.Started && !c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); }
            }
        }
    }

    static bool AnyOrdered(List<Component> comps)
    {
        foreach (var c in comps) if (c.ExecutionOrder != 0) return true;
        return false;
    }

    internal void Deactivate(Component c)
    {
        if (c.Activated)
        {
            c.Activated = false;
            Guard(c, static x => x.OnDeactivate(), "OnDeactivate");
        }
        if (!c.SceneObject.ActiveInHierarchy) Sequences.StopAll(c);
    }

    internal void QueueDestroy(SceneObject o) => _destroyQueue.Add(o);
    internal void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);

    void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyComponentInternal(c, callDeactivate: true);
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objs) SceneObject.DestroyNow(o);
        }
    }

    internal void DestroyComponentInternal(Component c, bool callDeactivate)
    {
        if (c.IsDestroyed) return;
        if (callDeactivate && c.Activated) { c.Activated = false; Guard(c, static x => x.OnDeactivate(), "OnDeactivate"); }
        Sequences.StopAll(c);
        if (c.Created) Guard(c, static x => x.OnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        c.SceneObject._components.Remove(c);
        foreach (var s in _subsystems) s.OnComponentDestroyed(c);
        if (c.Callbacks != CallbackMask.None) _listsDirty = true;
    }

    internal void NotifyObjectDestroyed(SceneObject o)
    {
        Sequences.StopAllOn(o);
        foreach (var s in _subsystems) s.OnObjectDestroyed(o);
    }

    internal void NotifyLayerChanged(SceneObject o)
    {
        foreach (var s in _subsystems) s.OnLayerChanged(o);
    }

    /// <summary>Takes a component out of the after-frame walk for good (it is updated in a batch by its owner instead); it leaves the list at the next compaction.</summary>
    internal void LeaveAfterFrameWalk(Component c)
    {
        if ((c.Callbacks & CallbackMask.AfterFrame) == 0) return;
        c.Callbacks &= ~CallbackMask.AfterFrame;
        _listsDirty = true;
    }

    void CompactLists()
    {
        _listsDirty = false;
        _frameList.RemoveAll(static c => c.IsDestroyed);
        _physicsList.RemoveAll(static c => c.IsDestroyed);
        _afterList.RemoveAll(static c => c.IsDestroyed || (c.Callbacks & CallbackMask.AfterFrame) == 0);
    }

    /// <summary>Shuts down: destroys every object (so nothing outlives its runtime), then the subsystems.</summary>
    public void Dispose()
    {
        // However the run ended (a closed window, the frame limit), the quit's last chance comes first.
        if (_current.Value == this && !QuitRequested) RequestQuit(ExitCode);
        if (_current.Value == this)
        {
            foreach (var scene in Scenes.LoadedScenes.Append(Scenes.Persistent).ToArray())
                foreach (var root in scene.RootObjects.ToArray()) SceneObject.DestroyNow(root);
        }
        foreach (var s in _subsystems) s.Dispose();
        _subsystems = Array.Empty<EngineSubsystem>();
        object?[] services;
        lock (_servicesGate) { services = _services; _services = new object?[16]; }
        foreach (var s in services) (s as IDisposable)?.Dispose();
        if (_current.Value == this) _current.Value = null;
    }
}

static class ServiceSlots { internal static int Count; }

// One slot number per service type, handed out once per process.
static class ServiceSlot<T> { internal static readonly int Index = Interlocked.Increment(ref ServiceSlots.Count) - 1; }

internal static class CallbackInfo
{
    static readonly ConcurrentDictionary<Type, CallbackMask> _cache = new();

    public static CallbackMask Of(Type t) => _cache.GetOrAdd(t, static type =>
    {
        var m = CallbackMask.None;
        if (Overrides(type, nameof(Component.OnFrame))) m |= CallbackMask.Frame;
        if (Overrides(type, nameof(Component.OnPhysicsStep))) m |= CallbackMask.Physics;
        if (Overrides(type, nameof(Component.OnAfterFrame))) m |= CallbackMask.AfterFrame;
        if (Overrides(type, nameof(Component.OnContact))) m |= CallbackMask.Contact;
        return m;
    });

    static bool Overrides(Type type, string name)
    {
        var mi = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component);
    }
}
