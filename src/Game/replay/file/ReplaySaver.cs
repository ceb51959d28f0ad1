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
    Action? _onStarted, _onLoaded;
    Action<Vector3, int>? _onCoin;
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
        _onStarted = Save;
        _onLoaded = _coins.Clear;
        _onCoin = (p, v) =>
        {
            if (ReplayManager.Recording) _coins.Add(new ReplayMark { Kind = eReplayMarkKind.Coin, Time = ReplayManager.Timer, Position = p, Value = v });
        };
        events.AddAction(EventsIds.FinalReplayStarted, _onStarted);
        events.AddAction(EventsIds.LoadingStarted, _onLoaded);
        CollectedCoinAnimation.CoinSpilled += _onCoin;
    }

    protected override void OnDestroy()
    {
        // Quitting right after a win must not lose the file being written.
        if (_writing != null)
        {
            if (_writing.Wait(TimeSpan.FromSeconds(10))) Report();
            else Log.Error("Replay not kept: the game ended while it was being written.");
        }
        if (_onCoin != null) CollectedCoinAnimation.CoinSpilled -= _onCoin;
        var events = Modules.EventsSystem;
        if (events == null) return;
        if (_onStarted != null) events.RemoveAction(EventsIds.FinalReplayStarted, _onStarted);
        if (_onLoaded != null) events.RemoveAction(EventsIds.LoadingStarted, _onLoaded);
    }

    /// <summary>Objects taken per frame: a big town's lists are copied over the replay's first second, about 1 ms a frame (250 made 15-20 ms frames in Town12).</summary>
    public const int ObjectsPerFrame = 25;

    void Save()
    {
        if (!SaveEnabled || Suspended) return;
        var gc = Modules.Get<GameController>();
        if (gc == null) return;
        StartSequence(SaveSequence(gc));
    }

    System.Collections.IEnumerator SaveSequence(GameController gc)
    {
        var rt = EngineRuntime.Current;
        var folder = ReplayLibrary.Folder(rt.DataDirectory);
        var contentRoot = rt.Content.Root;
        var zone = DeviceClock.Current.Zone; // read here: the registry belongs to the main thread
        var scenes = Modules.Get<LevelsManager>()?.GetLevel(gc.currentLevelIndex)?.scenes.Select(s => s.sceneName).ToArray() ?? Array.Empty<string>();
        ReplayFile? file = null;
        double copyMs = 0, longestMs = 0;
        var clock = new Stopwatch();
        using (var steps = ReplayCapture.Capture(gc, _coins, ObjectsPerFrame).GetEnumerator())
        {
            while (true)
            {
                clock.Restart();
                var more = steps.MoveNext();
                var ms = clock.Elapsed.TotalMilliseconds;
                copyMs += ms;
                longestMs = Math.Max(longestMs, ms);
                if (!more) break;
                if ((file = steps.Current) != null) break;
                yield return null;
            }
        }
        if (file == null) yield break;
        _writing = Task.Run(() =>
        {
            var w = Stopwatch.StartNew();
            try
            {
                ReplayCapture.Complete(file);
                file.ContentVersion = ReplayCapture.ContentVersion(contentRoot, file.LevelName, scenes);
                var path = ReplayLibrary.Save(folder, file, out var bytes, zone);
                return new SaveResult(path, bytes.Length, copyMs, longestMs, w.Elapsed.TotalMilliseconds, path == null ? "the file could not be written" : null);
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
