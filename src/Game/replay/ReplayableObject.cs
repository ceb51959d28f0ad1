using System.Globalization;
using System.Numerics;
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

    [RuntimeState] public readonly ReplaySnapshots snapshots = new();
    [RuntimeState] public readonly List<ReplayableEvent> events = new();
    internal float lastTimeMarker;
    internal int lastIndex;
    /// <summary>When set, resets keep the recording (the shot's car and everything it touched).</summary>
    public bool KeepReplay;
    internal float firstSnapshotTime = EmptyFirst;
    internal float lastSnapshotTime = EmptyLast;
    /// <summary>Logs a status line on every after-frame update.</summary>
    public bool debug;
    internal bool isCamera;
    internal Camera? theCamera;
    internal bool freeze;

    public float FirstSnapshotTime => firstSnapshotTime;
    public float LastSnapshotTime => lastSnapshotTime;
    public bool IsFrozen => freeze;

    /// <summary>True while the clock stands before the end of the recording.</summary>
    public bool isReplaying => ReplayManager.Timer < lastSnapshotTime;

    protected override void OnStart()
    {
        lastIndex = 0;
        firstSnapshotTime = EmptyFirst;
        lastSnapshotTime = EmptyLast;
        ReplayManager.AddObject(this);
        ReplayManager.PrewarmRecording();
        theCamera = GetComponent<Camera>();
        isCamera = theCamera != null;
    }

    protected override void OnAfterFrame()
    {
        if (debug) Log.Info(StatusLine());
        var t = ReplayManager.Timer;
        if (ReplayManager.Recording && t > lastSnapshotTime) Record();
        else if (t < lastSnapshotTime)
        {
            if (freeze) return;
            Restore(t);
        }
        lastTimeMarker = ReplayManager.Timer;
    }

    protected override void OnDestroy()
    {
        ReplayManager.RemoveObject(this);
        snapshots.Clear(); // its chunks go back to the pool
    }

    /// <summary>Records <paramref name="action"/> at the current clock; dropped unless the clock is recording.</summary>
    public void AddEventAction(Action action)
    {
        if (ReplayManager.Recording) events.Add(new ReplayableEvent(ReplayManager.Timer, action));
    }

    public void ResetReplay()
    {
        if (KeepReplay) return;
        snapshots.Clear();
        events.Clear();
        lastIndex = 0;
        firstSnapshotTime = EmptyFirst;
        lastSnapshotTime = EmptyLast;
    }

    public void Record()
    {
        var now = ReplayManager.Timer;
        if (now - lastSnapshotTime < ReplayManager.SnapshotTime) return;
        var cell = new ReplayCell(SceneObject);
        if (isCamera) cell.extraFloat = theCamera!.fieldOfView;
        snapshots.Add(cell);
        lastIndex = snapshots.Count - 1;
        if (snapshots.Count == 1) firstSnapshotTime = now;
        lastSnapshotTime = now;
    }

    public void Freeze() => freeze = true;
    public void Unfreeze() => freeze = false;

    /// <summary>Places the object at recorded time <paramref name="timeMarker"/>, which is before the last snapshot.</summary>
    void Restore(float timeMarker)
    {
        if (timeMarker <= firstSnapshotTime)
        {
            RestoreFrom(0);
            return;
        }
        // Searching from last frame's index keeps steady playback or rewinding to a step or two.
        // The start index can lie after the clock although the clock has not moved back since the last
        // update (it jumped to or before the first snapshot, or moved while frozen); a forward search
        // from there would blend toward a later pose, or past the end of the list, so search back instead.
        if (timeMarker < lastTimeMarker || snapshots[lastIndex].time > timeMarker)
        {
            for (int i = lastIndex; i >= 0; i--)
                if (snapshots[i].time <= timeMarker) { lastIndex = i; break; }
        }
        else
        {
            for (int i = lastIndex, last = snapshots.Count - 1; i < last; i++)
                if (snapshots[i + 1].time > timeMarker) { lastIndex = i; break; }
        }
        RestoreFrom(lastIndex, lastIndex + 1, timeMarker);
    }

    /// <summary>Applies one snapshot exactly.</summary>
    void RestoreFrom(int index)
    {
        var s = snapshots[index];
        Transform.SetPositionAndRotation(s.position, s.rotation);
        Transform.LocalScale = s.scale;
        if (isCamera && theCamera.Alive()) theCamera!.fieldOfView = s.extraFloat;
    }

    /// <summary>Applies the blend of two snapshots; re-fires the events between them while the clock runs forward.</summary>
    void RestoreFrom(int index1, int index2, float time)
    {
        var a = snapshots[index1];
        var b = snapshots[index2];
        var span = b.time - a.time;
        var u = span == 0f ? 0f : Math.Clamp((time - a.time) / span, 0f, 1f);
        // Quaternion.Lerp takes the short way round and normalizes.
        Transform.SetPositionAndRotation(Vector3.Lerp(a.position, b.position, u), Quaternion.Lerp(a.rotation, b.rotation, u));
        Transform.LocalScale = Vector3.Lerp(a.scale, b.scale, u);
        if (isCamera && theCamera.Alive()) theCamera!.fieldOfView = a.extraFloat + (b.extraFloat - a.extraFloat) * u;

        if (!ReplayManager.MovingForward) return;
        for (int i = 0, n = events.Count; i < n; i++)
        {
            var e = events[i];
            if (e.TimeStamp < a.time || e.TimeStamp > b.time) continue;
            try { e.EventAction(); }
            catch (Exception ex) { Log.Error("Replayed event on " + Name + " failed: " + ex); }
        }
    }

    string StatusLine() => string.Create(CultureInfo.InvariantCulture,
        $"Updating replayObject on: {Name} Time: {ReplayManager.Timer} [ {firstSnapshotTime} -> {lastSnapshotTime} ] Snapshots: {snapshots.Count}{(ReplayManager.Timer > lastSnapshotTime ? " | RECORDING" : " | DOING NOTHING")}");
}
