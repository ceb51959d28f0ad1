using System.Diagnostics;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Keeps each won level's replay: when the final replay starts (every recording is complete then) it copies
/// the timeline's lists on the frame and makes and writes the file on a worker thread, so the replay on screen never waits
/// for the disk. The player can turn it off in the settings.
/// </summary>
public sealed class ReplaySaver : Component, AutoRegisterModule
{
    [RuntimeState] readonly List<ReplayMark> _coins = new();
    Action? _onStarted, _onLoaded, _onWon;
    // The town is won and its final replay not begun yet (the rewind takes three seconds): a quit now keeps it too.
    bool _won;
    Action<Vector3, int>? _onCoin;
    Action? _onQuitting;
    EngineRuntime? _runtime;
    Capture? _pending;
    Task<SaveResult>? _writing;

    /// <summary>What the last save did: the file, its size, how long the copy on the frames took (in all, and in its longest frame) and the write.</summary>
    public sealed record SaveResult(string? Path, long Bytes, double CopyMs, double LongestCopyFrameMs, double WriteMs, string? Error);

    public SaveResult? LastSave { get; private set; }
    /// <summary>The write in progress, if any (tests wait for it).</summary>
    public Task<SaveResult>? Writing => _writing;

    sealed class State { internal bool Suspended; }

    /// <summary>Set while a saved replay is being watched: nothing it plays is a new win.</summary>
    public static bool Suspended
    {
        get => EngineRuntime.CurrentOrNull?.Service<State>().Suspended ?? false;
        set => EngineRuntime.Current.Service<State>().Suspended = value;
    }

    public static bool SaveEnabled => Modules.Storage?.GetValue(StorageIds.Settings_, ReplayLibrary.SaveSettingId, true) ?? true;

    protected override void OnCreate()
    {
        var events = Modules.EventsSystem;
        if (events == null)
        {
            Log.Error("ReplaySaver: no event bus; won levels are not kept as replays.");
            return;
        }
        // A write cut short by a kill or a power cut leaves its temporary file: nothing else ever finishes it.
        ReplayLibrary.RemoveTemporaryFiles(ReplayLibrary.Folder(EngineRuntime.Current.DataDirectory));
        _onStarted = Save;
        _onLoaded = () => { _coins.Clear(); _won = false; };
        _onWon = () => _won = true;
        _onCoin = (p, v) =>
        {
            if (ReplayManager.Recording) _coins.Add(new ReplayMark { Kind = eReplayMarkKind.Coin, Time = ReplayManager.Timer, Position = p, Value = v });
        };
        _onQuitting = FinishCaptureNow;
        _runtime = EngineRuntime.Current;
        _runtime.Quitting += _onQuitting;
        events.AddAction(EventsIds.FinalReplayStarted, _onStarted);
        events.AddAction(EventsIds.LoadingStarted, _onLoaded);
        events.AddAction(EventsIds.FinalReplay, _onWon);
        CollectedCoinAnimation.CoinSpilled += _onCoin;
    }

    /// <summary>How long a quit waits for a replay being written.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(5);

    protected override void OnDestroy()
    {
        // Quitting right after a win must not lose the file being written.
        if (_writing != null)
        {
            if (_writing.Wait(QuitWait)) Report();
            else Log.Error("Replay not kept: the game ended while it was being written.");
        }
        if (_runtime != null && _onQuitting != null) _runtime.Quitting -= _onQuitting;
        if (_onCoin != null) CollectedCoinAnimation.CoinSpilled -= _onCoin;
        var events = Modules.EventsSystem;
        if (events == null) return;
        if (_onStarted != null) events.RemoveAction(EventsIds.FinalReplayStarted, _onStarted);
        if (_onLoaded != null) events.RemoveAction(EventsIds.LoadingStarted, _onLoaded);
        if (_onWon != null) events.RemoveAction(EventsIds.FinalReplay, _onWon);
    }

    /// <summary>Objects taken per frame: a big town's lists are copied over the replay's first second, about 1 ms a frame (250 made 15-20 ms frames in Town12).</summary>
    public const int ObjectsPerFrame = 25;
    /// <summary>The slice this saver takes a frame (tests take one object a frame, to quit in the middle of a copy).</summary>
    internal int objectsPerFrame = ObjectsPerFrame;

    /// <summary>Whether a won level's timeline is being copied out now.</summary>
    public bool Copying => _pending != null;

    void Save()
    {
        _won = false;
        if (!SaveEnabled || Suspended) return;
        var gc = Modules.Get<GameController>();
        if (gc == null) return;
        var rt = EngineRuntime.Current;
        _pending = new Capture(
            ReplayCapture.Capture(gc, _coins, objectsPerFrame).GetEnumerator(),
            ReplayLibrary.Folder(rt.DataDirectory),
            rt.Content.Root,
            Modules.Get<LevelsManager>()?.GetLevel(gc.currentLevelIndex)?.scenes.Select(s => s.sceneName).ToArray() ?? Array.Empty<string>(),
            DeviceClock.Current.Zone); // read here: the registry belongs to the main thread
        StartSequence(SaveSequence(_pending));
    }

    /// <summary>A copy of the timeline under way: taken a slice a frame, or all at once when the game is quitting.</summary>
    sealed class Capture(IEnumerator<ReplayFile?> steps, string folder, string contentRoot, string[] scenes, TimeZoneInfo zone)
    {
        public readonly IEnumerator<ReplayFile?> Steps = steps;
        public readonly string Folder = folder, ContentRoot = contentRoot;
        public readonly string[] Scenes = scenes;
        public readonly TimeZoneInfo Zone = zone;
        public double CopyMs, LongestMs;
        readonly Stopwatch _clock = new();

        /// <summary>One slice; true when there is more to take. The file, once taken, is in <paramref name="file"/>.</summary>
        public bool Step(out ReplayFile? file)
        {
            _clock.Restart();
            var more = Steps.MoveNext();
            var ms = _clock.Elapsed.TotalMilliseconds;
            CopyMs += ms;
            LongestMs = Math.Max(LongestMs, ms);
            file = more ? Steps.Current : null;
            return more && file == null;
        }
    }

    System.Collections.IEnumerator SaveSequence(Capture c)
    {
        while (_pending == c)
        {
            var more = c.Step(out var file);
            if (!more) { Finish(c, file); yield break; }
            yield return null;
        }
    }

    /// <summary>The town is about to be left (a restart, another town): what is left of the copy is taken now, while its objects are there.</summary>
    public void FinishCapture() => FinishCaptureNow();

    // A quit (the pause menu, a signal, the frame limit) after a win, while the timeline is being copied or
    // before its copy began: take it now, while every object is still there, so the write starts and the quit
    // waits for it like any other.
    void FinishCaptureNow()
    {
        if (_won && _pending == null && _writing == null) Save();
        if (_pending is not { } c) return;
        ReplayFile? file;
        while (c.Step(out file)) { }
        Finish(c, file);
    }

    void Finish(Capture c, ReplayFile? file)
    {
        if (_pending != c) return;
        _pending = null;
        c.Steps.Dispose();
        if (file == null) return;
        double copyMs = c.CopyMs, longestMs = c.LongestMs;
        _writing = Task.Run(() =>
        {
            var w = Stopwatch.StartNew();
            try
            {
                ReplayCapture.Complete(file);
                file.ContentVersion = ReplayCapture.ContentVersion(c.ContentRoot, file.LevelName, c.Scenes);
                var path = ReplayLibrary.Save(c.Folder, file, out var bytes, out var error, c.Zone);
                return new SaveResult(path, bytes.Length, copyMs, longestMs, w.Elapsed.TotalMilliseconds, error);
            }
            catch (Exception e)
            {
                return new SaveResult(null, 0, copyMs, longestMs, w.Elapsed.TotalMilliseconds, e.Message);
            }
        });
    }

    // Told on the main thread, where the log lives.
    protected override void OnFrame() => Report();

    void Report()
    {
        if (_writing is not { IsCompleted: true } done) return;
        _writing = null;
        var r = LastSave = done.Result;
        if (r.Error != null) Log.Error("Replay not kept: " + r.Error + ".");
        else Log.Info($"Replay kept: {r.Path} ({r.Bytes / 1024.0:0.0} KB; copied in {r.CopyMs:0.0} ms, at most {r.LongestCopyFrameMs:0.0} ms in one frame; written in {r.WriteMs:0.0} ms).");
    }
}
