using System.Collections;

namespace Slingtown.Engine.Core;

/// <summary>Wait this many seconds of game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of real (unscaled) time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until after the next physics step.</summary>
public sealed class WaitPhysicsStep
{
    public static readonly WaitPhysicsStep Instance = new();
}

/// <summary>Wait one frame (same as yielding null).</summary>
public sealed class WaitFrame
{
    public static readonly WaitFrame Instance = new();
}

/// <summary>Wait until the predicate holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

public sealed class SequenceHandle
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Wait;
    internal double Due;
    internal long WaitFrame;
    internal long WaitPhysicsStep;
    internal object? WaitObject;
    readonly SequenceScheduler _owner;

    internal SequenceHandle(SequenceScheduler owner, Component host) { _owner = owner; Host = host; }

    public Component Host { get; }
    internal bool BelongsTo(SequenceScheduler s) => _owner == s;
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the sequence; its remaining steps never run. Stopping a finished one does nothing.</summary>
    public void Stop() => _owner.Stop(this);
}

internal enum WaitKind { Frame, Seconds, RealSeconds, PhysicsStep, Handle, Until }

/// <summary>Runs C# iterators across frames.</summary>
public sealed class SequenceScheduler
{
    readonly EngineRuntime _rt;
    readonly List<SequenceHandle> _running = new();
    const double Epsilon = 1e-6;

    internal SequenceScheduler(EngineRuntime rt) => _rt = rt;

    public int RunningCount => _running.Count;

    internal SequenceHandle Start(Component host, IEnumerator sequence) => Begin(new SequenceHandle(this, host), host, sequence);

    /// <summary>Starts a sequence on <paramref name="finished"/>, a handle of the same host whose sequence is
    /// over, instead of a new one: a sequence started again and again (a hop, a release) makes no garbage.
    /// A running handle, or another host's, is left alone and a new one is made.</summary>
    internal SequenceHandle Restart(SequenceHandle? finished, Component host, IEnumerator sequence)
    {
        if (finished == null || finished.IsRunning || finished.Host != host || !finished.BelongsTo(this)) return Start(host, sequence);
        finished.IsRunning = true;
        finished.Wait = WaitKind.Frame;
        finished.Due = 0;
        finished.WaitFrame = finished.WaitPhysicsStep = 0;
        finished.WaitObject = null;
        return Begin(finished, host, sequence);
    }

    SequenceHandle Begin(SequenceHandle h, Component host, IEnumerator sequence)
    {
        if (host.IsDestroyed || !host.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Cannot start a timed sequence on {host}: its object is inactive or destroyed.");
            h.IsRunning = false;
            return h;
        }
        h.Stack.Push(sequence);
        _running.Add(h);
        Advance(h);
        return h;
    }

    internal void Stop(SequenceHandle h)
    {
        if (!h.IsRunning) return;
        h.IsRunning = false;
        h.Stack.Clear();
        _running.Remove(h);
    }

    internal void StopAll(Component host)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].Host == host) { var h = _running[i]; h.IsRunning = false; h.Stack.Clear(); _running.RemoveAt(i); }
    }

    internal void StopAllOn(SceneObject obj)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].Host.SceneObject == obj) { var h = _running[i]; h.IsRunning = false; h.Stack.Clear(); _running.RemoveAt(i); }
    }

    /// <summary>The frame's sequence step: resumes every sequence whose wait is over.</summary>
    internal void StepFrame()
    {
        if (_running.Count == 0) return;
        var snapshot = TakeSnapshot(out int n);
        var prof = _rt.Profiler;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var h = snapshot[i];
                if (!h.IsRunning || h.Wait == WaitKind.PhysicsStep) continue;
                if (!IsDue(h)) continue;
                if (prof == null) { Advance(h); continue; }
                // Profiling: the time of each resumed sequence, by the iterator it resumes (the innermost one).
                var kind = h.Stack.Count > 0 ? h.Stack.Peek().GetType() : null;
                long since = FrameProfiler.Now;
                Advance(h);
                if (kind != null) prof.AddSequenceTime(kind, since);
            }
        }
        finally { GiveBack(snapshot, n); }
    }

    // The list is walked over a copy, as steps start and stop sequences; the copy is reused so that a
    // step makes no garbage (a nested step, should one ever happen, takes its own).
    SequenceHandle[] _scratch = new SequenceHandle[16];
    bool _scratchTaken;

    SequenceHandle[] TakeSnapshot(out int n)
    {
        n = _running.Count;
        SequenceHandle[] a;
        if (_scratchTaken) a = new SequenceHandle[n];
        else
        {
            _scratchTaken = true;
            if (_scratch.Length < n) _scratch = new SequenceHandle[Math.Max(n, _scratch.Length * 2)];
            a = _scratch;
        }
        _running.CopyTo(a);
        return a;
    }

    void GiveBack(SequenceHandle[] a, int n)
    {
        if (a != _scratch) return;
        Array.Clear(a, 0, n); // no stopped sequence is kept alive by the copy
        _scratchTaken = false;
    }

    /// <summary>After a physics step: resumes sequences waiting for one.</summary>
    internal void StepPhysics()
    {
        if (_running.Count == 0) return;
        var snapshot = TakeSnapshot(out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var h = snapshot[i];
                if (h.IsRunning && h.Wait == WaitKind.PhysicsStep && _rt.PhysicsStepCount > h.WaitPhysicsStep) Advance(h);
            }
        }
        finally { GiveBack(snapshot, n); }
    }

    bool IsDue(SequenceHandle h)
    {
        if (_rt.Clock.FrameCount <= h.WaitFrame) return false;
        return h.Wait switch
        {
            WaitKind.Frame => true,
            WaitKind.Seconds => _rt.Clock.GameTime >= h.Due - Epsilon,
            WaitKind.RealSeconds => _rt.Clock.RealTime >= h.Due - Epsilon,
            WaitKind.Handle => !((SequenceHandle)h.WaitObject!).IsRunning,
            WaitKind.Until => SafePredicate(h),
            _ => false,
        };
    }

    bool SafePredicate(SequenceHandle h)
    {
        try { return ((WaitUntil)h.WaitObject!).Predicate(); }
        catch (Exception e) { Log.Error($"Timed sequence on {h.Host} failed: {e}"); Stop(h); return false; }
    }

    void Advance(SequenceHandle h)
    {
        while (h.IsRunning)
        {
            var top = h.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Timed sequence on {h.Host} failed: {e}");
                Stop(h);
                return;
            }
            if (!h.IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                h.Stack.Pop();
                if (h.Stack.Count == 0) { Stop(h); return; }
                continue;
            }
            h.WaitFrame = _rt.Clock.FrameCount;
            h.WaitObject = null;
            switch (top.Current)
            {
                case null:
                case WaitFrame:
                    h.Wait = WaitKind.Frame; return;
                case WaitSeconds s:
                    h.Wait = WaitKind.Seconds; h.Due = _rt.Clock.GameTime + s.Seconds; return;
                case WaitRealSeconds r:
                    h.Wait = WaitKind.RealSeconds; h.Due = _rt.Clock.RealTime + r.Seconds; return;
                case WaitPhysicsStep:
                    h.Wait = WaitKind.PhysicsStep; h.WaitPhysicsStep = _rt.PhysicsStepCount; return;
                case SequenceHandle other:
                    if (!other.IsRunning) continue;
                    h.Wait = WaitKind.Handle; h.WaitObject = other; return;
                case WaitUntil u:
                    h.Wait = WaitKind.Until; h.WaitObject = u; return;
                case IEnumerator nested:
                    h.Stack.Push(nested); continue;
                default:
                    h.Wait = WaitKind.Frame; return;
            }
        }
    }
}
