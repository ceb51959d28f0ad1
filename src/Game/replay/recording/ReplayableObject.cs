using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Slingtown.Engine;

/// <summary>
/// Records its object's pose on every after-frame update while the replay clock records past its last
/// snapshot, and drives the object from that recording whenever the clock stands before it. Recorded
/// callbacks re-run while the clock moves forward over them.
/// </summary>
public sealed class ReplayableObject : Component
{
    const float EmptyFirst = 2147483648f;   // 2^31: every clock value is before it
    const float EmptyLast = -2147483648f;   // -2^31: every clock value is after it, so nothing is restored

    ReplaySnapshots _snapshots = new();
    /// <summary>The recording (in place: hold it as a ref, never in a copy that is added to).</summary>
    public ref ReplaySnapshots snapshots { get { WakeUp(); return ref _snapshots; } }
    [RuntimeState] public readonly List<ReplayableEvent> events = new();
    float _lastTimeMarker;
    internal float lastTimeMarker { get { WakeUp(); return _lastTimeMarker; } }
    int _lastIndex;
    internal int lastIndex { get { WakeUp(); return _lastIndex; } }
    /// <summary>When set, resets keep the recording (the shot's car and everything it touched).</summary>
    public bool KeepReplay;
    internal float firstSnapshotTime = EmptyFirst;
    float lastSnapshotTime = EmptyLast;
    /// <summary>Logs a status line on every after-frame update.</summary>
    public bool debug;
    internal bool isCamera;
    internal Camera? theCamera;
    internal bool freeze;

    public float FirstSnapshotTime => firstSnapshotTime;
    public float LastSnapshotTime { get { WakeUp(); return lastSnapshotTime; } }
    public bool IsFrozen => freeze;

    /// <summary>True while the clock stands before the end of the recording.</summary>
    public bool isReplaying => ReplayManager.Timer < LastSnapshotTime;

    protected override void OnStart()
    {
        _lastIndex = 0;
        firstSnapshotTime = EmptyFirst;
        lastSnapshotTime = EmptyLast;
        _transform = Transform;
        theCamera = GetComponent<Camera>();
        isCamera = theCamera != null;
        ReplayManager.AddObject(this);
        ReplayManager.PrewarmRecording();
    }

    // Set while the manager updates this object in its batch; the camera is never batched, as it must record
    // and restore after the camera's own follow update.
    internal bool batched;
    // On while active and enabled, i.e. while the runtime would call its after-frame update.
    internal bool active;
    Transform _transform = null!;

    internal bool CanBatch => !isCamera;

    internal void JoinBatch()
    {
        batched = true;
        LeaveAfterFrameWalk();
    }

    protected override void OnActivate() => active = true;
    protected override void OnDeactivate()
    {
        WakeUp();
        active = false;
    }

    // Left out of the recording pass by its manager: held, untouched, and recording every pass. Its count, last
    // time and clock marker are then the manager's to tell (see ReplayManager's sleepers); anything that reads or
    // changes the recording wakes it first.
    internal bool asleep;
    internal ReplayManager? sleepManager;
    internal int batchIndex = -1;

    void WakeUp()
    {
        if (asleep) sleepManager!.Wake(this);
    }

    /// <summary>Makes a sleeping object's recording what the passes it was left out of would have made it: one held
    /// cell for every log entry up to <paramref name="lastLog"/>, the last at <paramref name="lastTime"/>.</summary>
    internal void Woken(int lastLog, float lastTime)
    {
        asleep = false;
        sleepManager = null;
        _snapshots.SetHeldCount(lastLog - _snapshots.HeldFrom + 1);
        _lastIndex = _snapshots.Count - 1;
        lastSnapshotTime = lastTime;
        _lastTimeMarker = lastTime;
    }

    /// <summary>True when the last pass recorded a held pose copied from before (nothing moved it): from now on the
    /// object can be left out of the passes that only add such a cell.</summary>
    /// <summary>The log place of a held recording's newest cell.</summary>
    internal int HeldLogEnd => _snapshots.HeldFrom + _snapshots.Count - 1;

    internal bool CanSleep => _copiedHeld && batched && !debug;

    protected override void OnAfterFrame()
    {
        if (!batched) Step(ReplayManager.CurrentPass());
    }

    /// <summary>One after-frame update: record past the end of the recording, restore before it.</summary>
    internal void Step(in ReplayManager.Pass pass)
    {
        if (debug) Log.Info(StatusLine());
        _copiedHeld = false;
        var t = pass.Timer;
        if (pass.Recording && t > lastSnapshotTime) Record(pass);
        else if (t < lastSnapshotTime)
        {
            if (freeze) return;
            Restore(t, pass.MovingForward);
        }
        _lastTimeMarker = t;
    }

    protected override void OnDestroy()
    {
        WakeUp();
        ReplayManager.RemoveObject(this);
        ClearSnapshots(); // its chunks go back to the pool
    }

    void ClearSnapshots()
    {
        _snapshots.Clear();
        _chunk = null;
        _restoredFirst = false;
        _blendIndex = -1;
    }

    /// <summary>Records <paramref name="action"/> at the current clock; dropped unless the clock is recording.</summary>
    public void AddEventAction(Action action)
    {
        if (!ReplayManager.Recording) return;
        WakeUp();
        // A recording with events is played back cell by cell.
        _snapshots.WriteOut();
        _hasEvents = true;
        events.Add(new ReplayableEvent(ReplayManager.Timer, action));
    }

    public void ResetReplay()
    {
        WakeUp();
        if (KeepReplay) return;
        ClearSnapshots();
        events.Clear();
        _hasEvents = false;
        _lastIndex = 0;
        firstSnapshotTime = EmptyFirst;
        lastSnapshotTime = EmptyLast;
    }

    public void Record()
    {
        WakeUp();
        Record(ReplayManager.CurrentPass());
    }

    void Record(in ReplayManager.Pass pass)
    {
        var now = pass.Timer;
        if (now - lastSnapshotTime < pass.SnapshotTime) return;
        var t = _transform ?? Transform;
        ReplayCell cell;
        bool copied = false;
        if (_snapshots.Count > 0 && !isCamera && t.Version == _recordedVersion)
        {
            copied = true;
            // Nothing moved it since the last snapshot, so its pose reads the same bits: copied from that
            // snapshot rather than read again (most of a town stands still, and its transforms lie all over the heap).
            cell = new ReplayCell(_snapshots.Newest(), now);
        }
        else
        {
            cell = new ReplayCell(t, now);
            if (isCamera) cell.extraFloat = theCamera!.fieldOfView;
            if (_snapshots.Count == 0) _held = true;
            else if (_held) _held = SamePose(cell, _snapshots.Newest());
            _recordedVersion = t.Version;
        }
        if (_held && !isCamera && !_hasEvents) _snapshots.AddHeld(cell, pass.Log);
        else _snapshots.Add(cell, pass.Log);
        _lastIndex = _snapshots.Count - 1;
        if (_snapshots.Count == 1) firstSnapshotTime = now;
        lastSnapshotTime = now;
        _copiedHeld = copied && _snapshots.KeptHeld;
    }

    public void Freeze() => freeze = true;
    public void Unfreeze() => freeze = false;

    /// <summary>Places the object at recorded time <paramref name="timeMarker"/>, which is before the last snapshot.</summary>
    void Restore(float timeMarker, bool movingForward)
    {
        // A recording of one pose held all along (most of a town in a shot: only what the car hits moves)
        // restores that pose whatever the clock; without events there is nothing else to replay.
        if (timeMarker <= firstSnapshotTime || (_held && !isCamera && events.Count == 0))
        {
            RestoreFrom(0);
            return;
        }
        // Searching from last frame's index keeps steady playback or rewinding to a step or two.
        // The start index can lie after the clock although the clock has not moved back since the last
        // update (it jumped to or before the first snapshot, or moved while frozen); a forward search
        // from there would blend toward a later pose, or past the end of the list, so search back instead.
        // Both searches stop inside the recording: the clock is past the first snapshot and before the last.
        int i = _lastIndex;
        // The same blend as the last pass (the clock standing while aiming or waiting), onto a transform nobody
        // touched since: the same sums give the same pose, so there is nothing to compute or write. The search
        // from the index it left would stop where it is.
        if (i == _blendIndex && BitConverter.SingleToInt32Bits(timeMarker) == BitConverter.SingleToInt32Bits(_blendTime)
            && _restored && !isCamera && _transform.Version == _restoredVersion && (!movingForward || events.Count == 0)) return;
        // A pair to blend: a held recording's cells are written out for it (as reading its second cell would), so
        // the reads below find every cell in a chunk.
        if (_snapshots.KeptHeld)
        {
            _snapshots.WriteOut();
            _chunk = null;
        }
        if (timeMarker < _lastTimeMarker || CellOut(i).time > timeMarker)
            while (CellOut(i).time > timeMarker) i--;
        else
            while (CellOut(i + 1).time <= timeMarker) i++;
        _lastIndex = i;
        RestoreFrom(i, i + 1, timeMarker, movingForward);
        _blendIndex = i;
        _blendTime = timeMarker;
    }

    // The pair and clock of the last blend (-1: the last restore was no blend, or the cells changed since).
    int _blendIndex = -1;
    float _blendTime;

    /// <summary>Applies one snapshot exactly.</summary>
    void RestoreFrom(int index)
    {
        // The first snapshot again, onto a transform nobody touched since: nothing to read or write.
        if (index == 0 && _restoredFirst && !isCamera && _transform.Version == _restoredVersion) return;
        ref readonly var s = ref Cell(index);
        _blendIndex = -1;
        Apply(s.position, s.rotation, s.scale);
        _restoredFirst = index == 0;
        if (isCamera && theCamera.Alive()) theCamera.fieldOfView = s.extraFloat;
    }

    /// <summary>Applies the blend of two snapshots; re-fires the events between them while the clock runs forward.</summary>
    void RestoreFrom(int index1, int index2, float time, bool movingForward)
    {
        ref readonly var a = ref CellOut(index1);
        ref readonly var b = ref CellOut(index2);
        var span = b.time - a.time;
        var u = span == 0f ? 0f : Math.Clamp((time - a.time) / span, 0f, 1f);
        // Quaternion.Lerp takes the short way round and normalizes.
        Apply(Vector3.Lerp(a.position, b.position, u), Quaternion.Lerp(a.rotation, b.rotation, u), Vector3.Lerp(a.scale, b.scale, u));
        _restoredFirst = false;
        if (isCamera && theCamera.Alive()) theCamera.fieldOfView = a.extraFloat + (b.extraFloat - a.extraFloat) * u;

        if (!movingForward || events.Count == 0) return;
        float from = a.time, to = b.time;
        for (int i = 0, n = events.Count; i < n; i++)
        {
            var e = events[i];
            if (e.TimeStamp < from || e.TimeStamp > to) continue;
            try { e.EventAction(); }
            catch (Exception ex) { Log.Error("Replayed event on " + Name + " failed: " + ex); }
        }
    }

    // Every snapshot so far has the first one's pose, bit for bit.
    bool _held;
    // The last pass added a held cell copied from before (the transform had not changed).
    bool _copiedHeld;
    // An event was recorded since the last reset (the recording then keeps every cell).
    bool _hasEvents;
    // The transform's version when the last snapshot read it.
    int _recordedVersion;

    static bool SamePose(in ReplayCell a, in ReplayCell b) =>
        SameBits(a.position, b.position) && SameBits(a.rotation, b.rotation) && SameBits(a.scale, b.scale)
        && BitConverter.SingleToInt32Bits(a.extraFloat) == BitConverter.SingleToInt32Bits(b.extraFloat);

    // The chunk the last restore read from, kept at hand: a restore reads a cell or two each frame, and going
    // through the recording's chunk list for each cost a walk of four objects per replayed object per frame.
    ReplayCell[]? _chunk;
    int _chunkFirst;

    /// <summary>A cell of a recording written out into chunks: from the chunk at hand when it holds it.</summary>
    ref readonly ReplayCell CellOut(int index)
    {
        var chunk = _chunk;
        int k = index - _chunkFirst;
        if (chunk != null && (uint)k < (uint)chunk.Length) return ref chunk[k];
        return ref Cell(index);
    }

    ref readonly ReplayCell Cell(int index)
    {
        if (_snapshots.KeptHeld)
        {
            if (index == 0) return ref _snapshots.At(0);
            _snapshots.WriteOut();
            _chunk = null;
        }
        int k = index - _chunkFirst;
        if (_chunk == null || (uint)k >= ReplaySnapshots.ChunkSize)
        {
            _chunk = _snapshots.ChunkOf(index);
            _chunkFirst = index & ~ReplaySnapshots.Mask;
            k = index - _chunkFirst;
        }
        return ref _chunk[k];
    }

    // What the last restore wrote, and the transform's version just after. Most restored objects stand still
    // (a held pose, or the clock stopped at 0 while aiming): writing the same values to a transform nobody has
    // touched since changes nothing, yet it marked the transform moved, so its body was synced again and the
    // renderer refreshed it. The values are compared bit for bit, so what is written is exactly what was.
    bool _restored;
    // The last restore wrote (or found already there) the recording's first snapshot.
    bool _restoredFirst;
    int _restoredVersion;
    Vector3 _restoredPosition, _restoredScale;
    Quaternion _restoredRotation;

    void Apply(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var t = _transform;
        if (_restored && t.Version == _restoredVersion && SameBits(position, _restoredPosition)
            && SameBits(rotation, _restoredRotation) && SameBits(scale, _restoredScale)) return;
        t.SetPositionAndRotation(position, rotation);
        // Recorded scales rarely change: setting the same one again only marked the transform moved a second time.
        if (!SameBits(scale, t.LocalScale)) t.LocalScale = scale;
        _restoredPosition = position;
        _restoredRotation = rotation;
        _restoredScale = scale;
        _restoredVersion = t.Version;
        _restored = true;
    }

    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool SameBits(Quaternion a, Quaternion b) =>
        Unsafe.BitCast<Quaternion, Vector128<int>>(a) == Unsafe.BitCast<Quaternion, Vector128<int>>(b);

    string StatusLine() => string.Create(CultureInfo.InvariantCulture,
        $"Updating replayObject on: {Name} Time: {ReplayManager.Timer} [ {firstSnapshotTime} -> {lastSnapshotTime} ] Snapshots: {_snapshots.Count}{(ReplayManager.Timer > lastSnapshotTime ? " | RECORDING" : " | DOING NOTHING")}");
}
