using System.Collections;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Owns the replay clock every replayable object records against and restores from. It stores no motion:
/// it moves the clock (forward while recording or playing back, down to 0 in a rewind, or by a jump),
/// and resets or freezes the registered objects together.
/// </summary>
/// <remarks>
/// Relies on the frame order: this component's frame update advances the clock, a rewind writes it in
/// the sequence step, and the objects read it in their after-frame updates.
/// </remarks>
public sealed class ReplayManager : Component, AutoRegisterModule
{
    // One clock for the whole game (its runtime), kept across levels until a full reset.
    sealed class Clock
    {
        internal float Timer, PrevTimer, HighestTimer, SnapshotTime;
        internal bool Frozen;
        internal ReplayManager? Instance;
    }

    static Clock Game => EngineRuntime.Current.Service<Clock>();
    static Clock? GameOrNull => EngineRuntime.CurrentOrNull?.Service<Clock>();

    public static float Timer { get => GameOrNull?.Timer ?? 0f; private set => Game.Timer = value; }
    /// <summary>The clock before its latest change; below <see cref="Timer"/> means it is moving forward.</summary>
    public static float PrevTimer { get => GameOrNull?.PrevTimer ?? 0f; private set => Game.PrevTimer = value; }
    /// <summary>Highest clock reached while recording since the last full reset: the timeline's length.</summary>
    public static float HighestTimer { get => GameOrNull?.HighestTimer ?? 0f; private set => Game.HighestTimer = value; }
    public static ReplayManager? instance { get => GameOrNull?.Instance; private set => Game.Instance = value; }
    /// <summary>Minimum clock interval between two snapshots of one object.</summary>
    public static float SnapshotTime { get => GameOrNull?.SnapshotTime ?? 0f; set => Game.SnapshotTime = value; }
    static bool frozen { get => GameOrNull?.Frozen ?? false; set => Game.Frozen = value; }

    [RuntimeState] public readonly List<ReplayableObject> replayables = new();
    [RuntimeState] public bool recording;
    [RuntimeState] public bool playback;

    public static bool Recording => instance != null && instance.recording;
    public static bool MovingForward => PrevTimer < Timer;
    /// <summary>Objects registered while this is set start frozen.</summary>
    public static bool Frozen => frozen;

    protected override void OnCreate() => instance = this;

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        var c = Game;
        if (recording)
        {
            c.PrevTimer = c.Timer;
            c.Timer += dt;
            c.HighestTimer = MathF.Max(c.Timer, c.HighestTimer);
        }
        // No clamp: the clock stops at the first value at or past the end, within one frame step.
        if (playback && c.Timer < c.HighestTimer)
        {
            c.PrevTimer = c.Timer;
            c.Timer += dt;
        }
    }

    public static void AddObject(ReplayableObject ro)
    {
        if (instance == null)
        {
            Log.Error("No replay manager to register " + ro + " with; it will not be reset or frozen.");
            return;
        }
        if (frozen) ro.freeze = true;
        instance.replayables.Add(ro);
        if (ro.CanBatch && !ro.batched) instance.AddToBatch(ro);
    }

    // The batch: every replayable object but the camera, updated in one pass from this manager's after-frame
    // update instead of one call each from the runtime's walk (a town has up to 2,000 of them), in the order
    // they registered. Removed objects are dropped from it at the next pass.
    ReplayableObject?[] _batch = new ReplayableObject?[64];
    int _batchCount;
    bool _batchHoles;

    void AddToBatch(ReplayableObject ro)
    {
        if (_batchCount == _batch.Length)
        {
            Array.Resize(ref _batch, _batch.Length * 2);
            Array.Resize(ref _asleep, _batch.Length);
        }
        ro.batchIndex = _batchCount;
        _batch[_batchCount++] = ro;
        ro.JoinBatch();
    }

    // Sleepers: objects left out of the recording pass. While the clock records forward, most of a town stands
    // still and only adds a held cell each pass (a count and a time, the same for all of them). Such an object
    // sleeps from the pass that found it untouched until its transform moves (it raises its flag), the pass is
    // anything but a plain recording pass, or anything reads its recording; waking it gives it the cells of the
    // passes it slept through. The walk reads only this array for a sleeper, not the object or its transform.
    bool[] _asleep = new bool[64];
    int _asleepCount;
    readonly MoveFlags _moves = new();
    // The latest pass the sleepers recorded in: its clock, and its place in the clock log.
    float _asleepTime;
    int _asleepLog;

    void Sleep(ReplayableObject ro, in Pass pass)
    {
        int i = ro.batchIndex;
        // Where its newest cell is in the log: this pass's place, the same for every object asleep.
        _asleepLog = ro.HeldLogEnd;
        _asleepTime = pass.Timer;
        _asleep[i] = true;
        _asleepCount++;
        ro.asleep = true;
        ro.sleepManager = this;
        _moves.EnsureSlots(_batch.Length);
        _moves.Lower(i);
        ro.Transform.WatchMoves(_moves, i);
    }

    internal void Wake(ReplayableObject ro)
    {
        int i = ro.batchIndex;
        _asleep[i] = false;
        _asleepCount--;
        ro.Transform.WatchMoves(null, 0);
        _moves.Lower(i);
        ro.Woken(_asleepLog, _asleepTime);
    }

    void WakeAll()
    {
        for (int i = 0, n = _batchCount; i < n && _asleepCount > 0; i++)
            if (_asleep[i]) Wake(_batch[i]!);
    }

    void WakeMoved()
    {
        var raised = _moves.Raised;
        for (int i = 0, n = Math.Min(_batchCount, raised.Length); i < n; i++)
        {
            if (raised[i] == 0) continue;
            _moves.Lower(i);
            if (_asleep[i]) Wake(_batch[i]!);
        }
        _moves.Seen();
    }

    /// <summary>Lets the sleepers record this pass without visiting them, or wakes them all where the pass is not one
    /// in which each would only add a held cell.</summary>
    void PassSleepers(in Pass pass)
    {
        if (_moves.Any) WakeMoved();
        if (_asleepCount == 0) return;
        if (pass.Recording && pass.Timer > _asleepTime && pass.Timer - _asleepTime >= pass.SnapshotTime)
        {
            // The log place each sleeper's own held cell would have taken (the first asks, the rest find it).
            _asleepLog = ReplaySnapshots.LogPlace(pass.Timer, pass.Log);
            _asleepTime = pass.Timer;
        }
        else WakeAll();
    }

    /// <summary>The clock as the objects see it in one after-frame update: read once for the whole pass (each read
    /// finds the running game's clock, which cost more than the rest of a still object's update).</summary>
    internal readonly struct Pass
    {
        internal readonly float Timer, PrevTimer, SnapshotTime;
        internal readonly bool Recording;
        internal readonly ReplaySnapshots.Log Log;

        internal Pass(float timer, float prevTimer, float snapshotTime, bool recording, ReplaySnapshots.Log log)
        {
            Timer = timer;
            PrevTimer = prevTimer;
            SnapshotTime = snapshotTime;
            Recording = recording;
            Log = log;
        }

        internal bool MovingForward => PrevTimer < Timer;
    }

    internal static Pass CurrentPass()
    {
        var c = Game;
        return new Pass(c.Timer, c.PrevTimer, c.SnapshotTime, Recording, ReplaySnapshots.GameLog);
    }

    protected override void OnAfterFrame()
    {
        if (_batchHoles) CloseBatchHoles();
        var batch = _batch;
        // Replayed events (a boost, an explosion) never move the clock, so one reading holds for the pass.
        var pass = CurrentPass();
        if (_asleepCount > 0 || _moves.Any) PassSleepers(pass);
        var asleep = _asleep;
        for (int i = 0, n = _batchCount; i < n; i++)
        {
            if (asleep[i]) continue;
            var ro = batch[i]!;
            if (!ro.active || ro.IsDestroyed) continue;
            try
            {
                ro.Step(pass);
                if (pass.Recording && ro.CanSleep) Sleep(ro, pass);
            }
            catch (Exception e) { Log.Error($"{ro} failed in AfterFrame: {e}"); }
        }
    }

    void CloseBatchHoles()
    {
        WakeAll(); // their flags and places move
        int k = 0;
        for (int i = 0; i < _batchCount; i++)
            if (_batch[i] is { } ro)
            {
                ro.batchIndex = k;
                _batch[k++] = ro;
            }
        Array.Clear(_batch, k, _batchCount - k);
        _batchCount = k;
        _batchHoles = false;
    }

    /// <summary>Room for the first recording of every registered object, made as the level loads (never
    /// while recording, where a drained pool would be refilled for the whole town in one frame).</summary>
    internal static void PrewarmRecording()
    {
        if (instance is { recording: false } m) ReplaySnapshots.EnsurePooled(m.replayables.Count * ReplaySnapshots.ChunksAhead);
    }

    public static void RemoveObject(ReplayableObject ro)
    {
        if (instance == null) return;
        instance.replayables.Remove(ro);
        if (!ro.batched || instance.replayables.Contains(ro)) return; // listed twice: still in
        var b = instance._batch;
        for (int i = instance._batchCount - 1; i >= 0; i--)
            if (b[i] == ro)
            {
                if (ro.asleep) instance.Wake(ro);
                b[i] = null;
                ro.batchIndex = -1;
                instance._batchHoles = true;
                break;
            }
    }

    public void StartRecording() { recording = true; playback = false; }
    public void StopRecording() => recording = false;
    public void StartPlayback() { recording = false; playback = true; }
    public void StopPlayBack() => playback = false;

    public void FreezeAll()
    {
        frozen = true;
        foreach (var ro in replayables.ToArray()) ro.Freeze();
    }

    public void UnfreezeAll()
    {
        frozen = false;
        foreach (var ro in replayables.ToArray()) ro.Unfreeze();
    }

    /// <summary>Jumps the clock. Overriding the previous value makes the clock count as standing still.</summary>
    public void SetTime(float time, bool overridePrevTimer)
    {
        PrevTimer = overridePrevTimer ? time : Timer;
        Timer = time;
    }

    public float GetTime() => Timer;

    /// <summary>Stops recording at once and runs the clock linearly down to 0 over <paramref name="duration"/> seconds.</summary>
    public void Rewind(float duration)
    {
        recording = false;
        StartSequence(RewindSequence(duration));
    }

    IEnumerator RewindSequence(float duration)
    {
        float start = Timer, end = 0f, elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            PrevTimer = Timer;
            Timer = start + (end - start) * MathF.Min(1f, elapsed / duration);
            yield return null;
        }
    }

    /// <summary>Clears every recording not marked as kept; a full reset also zeroes the clock.</summary>
    public void ResetRecorder(bool fullReset)
    {
        for (int i = 0; i < replayables.Count; i++) replayables[i].ResetReplay(); // clearing a recording never changes the list
        if (!fullReset) return;
        Timer = 0f;
        PrevTimer = 0f;
        HighestTimer = 0f;
    }
}
