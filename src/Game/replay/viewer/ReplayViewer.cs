using System.Collections;
using System.Globalization;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Plays a kept replay file: the game stands aside, the replay's town is loaded, its cars and slingshots are
/// placed, and every recorded object is posed from the file at the viewer's own clock, seen from the
/// final-replay camera. Normal speed, pause, ×0.25 and ×2, and scrubbing on the timeline bar; Esc (or Back)
/// returns to the game, which starts its stored level again.
/// </summary>
/// <remarks>
/// The game's replay clock and recorders are left alone: the file's tracks are sampled directly, so playing
/// a file can never change a recording or the final replay of the level being played.
/// </remarks>
public sealed partial class ReplayViewer : Component, AutoRegisterModule
{
    // The running game's launch choices and whether a file is playing.
    sealed class State
    {
        internal string? StartupFile, ExportFolder;
        internal bool QuitAtEnd, Active;
    }

    static State Game => EngineRuntime.Current.Service<State>();
    static State? GameOrNull => EngineRuntime.CurrentOrNull?.Service<State>();

    /// <summary>A file to play as soon as the game has started (--replay), and whether to quit at its end (headless, frame export).</summary>
    public static string? StartupFile { get => GameOrNull?.StartupFile; set => Game.StartupFile = value; }
    public static bool QuitAtEnd { get => GameOrNull?.QuitAtEnd ?? false; set => Game.QuitAtEnd = value; }
    /// <summary>With --export-frames: the folder the numbered pictures go to, one per 1/60 s of the replay.</summary>
    public static string? ExportFolder { get => GameOrNull?.ExportFolder; set => Game.ExportFolder = value; }

    public static bool Active { get => GameOrNull?.Active ?? false; private set => Game.Active = value; }

    [RuntimeState] public ReplayFile? file;
    [RuntimeState] public string? filePath;
    /// <summary>The viewer's clock, seconds of the replay.</summary>
    [RuntimeState] public float time;
    [RuntimeState] public float speed = 1f;
    [RuntimeState] public bool paused;
    /// <summary>The town is loaded and the objects are placed.</summary>
    [RuntimeState] public bool ready;
    /// <summary>The last message shown about a file that could not be played.</summary>
    [RuntimeState] public string? lastError;
    [RuntimeState] public int exportedFrames;

    int _levelIndex = -1;
    // The daily town the game was on before a daily replay of another day chose that one.
    LevelDescription? _dailyBefore;
    readonly List<(ReplayTrack track, Transform transform)> _placed = new();
    readonly List<SceneObject> _made = new();
    readonly Dictionary<int, CarController> _carOfTrack = new();
    readonly List<(Component c, bool enabled)> _switchedOff = new();
    readonly List<SceneObject> _hidden = new();
    Vector3[] _cameraPath = Array.Empty<Vector3>();
    Action? _onLoaded;
    int _coinsShown;
    float _holdUntil;

    /// <summary>The town's opening transition lasts this long after the loading is announced: the replay starts after it.</summary>
    public const float OpeningSeconds = 1.1f;

    public const float CameraStep = 1f / 60f;

    protected override void OnCreate()
    {
        _onLoaded = LevelLoaded;
        Modules.EventsSystem?.AddAction(EventsIds.LoadingFinished, _onLoaded);
        _onShotSaved = (path, _) => { if (IsExportFrame(path)) _framesWritten++; };
        _onShotFailed = FrameNotWritten;
        ScreenCapture.Saved += _onShotSaved;
        ScreenCapture.Failed += _onShotFailed;
        BuildHud();
    }

    Action<string, bool>? _onShotSaved;
    Action<string>? _onShotFailed;
    int _framesWritten;
    bool _exportStopped;

    bool IsExportFrame(string path) => ExportFolder != null && string.Equals(Path.GetDirectoryName(path), Path.GetFullPath(ExportFolder), StringComparison.Ordinal);

    // A frame that could not be written (a full disk) ends the export as a failure: frames missing from the
    // middle of a video are worse than no video.
    void FrameNotWritten(string path)
    {
        if (!IsExportFrame(path) || _exportStopped) return;
        _exportStopped = true;
        Log.Error($"Frame export stopped: {Path.GetFileName(path)} could not be written ({ScreenCapture.LastFailure}); {_framesWritten} frames written to {ExportFolder}.");
        EngineRuntime.Current.RequestQuit(1);
    }

    protected override void OnDestroy()
    {
        if (_onShotSaved != null) ScreenCapture.Saved -= _onShotSaved;
        if (_onShotFailed != null) ScreenCapture.Failed -= _onShotFailed;
        if (_onLoaded != null) Modules.EventsSystem?.RemoveAction(EventsIds.LoadingFinished, _onLoaded);
        if (Active) { Active = false; ReplaySaver.Suspended = false; }
    }

    protected override void OnStart()
    {
        if (StartupFile == null) return;
        var path = StartupFile;
        StartupFile = null;
        if (!Open(path))
        {
            Log.Error(lastError!);
            EngineRuntime.Current.RequestQuit(2);
        }
    }

    /// <summary>
    /// Starts playing a replay file. A file that cannot be played (damaged, from a newer game, its level gone)
    /// is shown as one message and nothing else changes: the game goes on as it was.
    /// </summary>
    public bool Open(string path)
    {
        if (Active) Close(restartGame: false);
        if (!ReplayLibrary.TryLoad(path, out var f, out var error)) return Refuse(error);
        var levels = Modules.Get<LevelsManager>();
        var gc = Modules.Get<GameController>();
        if (levels == null || gc == null) return Refuse("Cannot play " + Path.GetFileName(path) + ": the game is not running.");
        // A generated town is made again from the seed its name holds (a daily town from its own day).
        var dailyBefore = levels.Daily;
        var index = levels.IndexOfLevel(f!.LevelName) ?? -1;
        if (index == -1) return Refuse($"Cannot play {Path.GetFileName(path)}: its level (\"{f!.LevelName}\") no longer exists in the game.");

        lastError = null;
        HideMessage();
        file = f;
        filePath = path;
        _levelIndex = index;
        _dailyBefore ??= dailyBefore;
        time = 0f;
        speed = 1f;
        paused = false;
        ready = false;
        exportedFrames = 0;
        _coinsShown = 0;
        Active = true;
        ReplaySaver.Suspended = true;
        if (GamePause.Paused) GamePause.Resume();

        var loaded = gc.currentLevelIndex;
        gc.StandAside();
        SwitchOffGame(gc);
        levels.LoadLevel(index, loaded);
        Log.Info($"Playing the replay {Path.GetFileName(path)}: {f!.LevelName}, {f.Shots} shots, {f.Coins} coins, {f.Duration:0.0} s.");
        return true;
    }

    bool Refuse(string message)
    {
        lastError = message;
        Log.Info(message);
        ShowMessage(message);
        return false;
    }

    /// <summary>Leaves the replay; the game starts its stored level again (unless another replay follows at once).</summary>
    public void Close(bool restartGame = true)
    {
        if (!Active) return;
        Active = false;
        ReplaySaver.Suspended = false;
        ready = false;
        foreach (var o in _made) SceneObject.Destroy(o);
        _made.Clear();
        _placed.Clear();
        _carOfTrack.Clear();
        foreach (var (c, enabled) in _switchedOff) if (c.Alive()) c.Enabled = enabled;
        _switchedOff.Clear();
        foreach (var o in _hidden) if (o.Alive()) o.SetActive(true);
        _hidden.Clear();
        ShowHud(false);
        file = null;
        if (restartGame)
        {
            // The game goes back to the daily town it was on, whichever day's the replay showed.
            if (_dailyBefore != null && GeneratedTowns.DailyDate(_dailyBefore.AssetPath) is { } day) Modules.Get<LevelsManager>()?.ChooseDaily(day);
            _dailyBefore = null;
            Modules.Get<GameController>()?.ComeBack(_levelIndex);
        }
    }

    /// <summary>The game's own camera framing and its screens step back while the replay plays.</summary>
    void SwitchOffGame(GameController gc)
    {
        if (gc.cameraFollow is { } cf)
        {
            SwitchOff(cf);
            if (cf.GetComponent<ReplayableObject>() is { } ro) SwitchOff(ro);
        }
        var start = SceneObject.Scene;
        if (start == null) return;
        foreach (var canvas in start.FindComponents<Canvas>(includeInactive: false))
        {
            var o = canvas.SceneObject;
            // The loading transition stays: it covers the town while it loads.
            if (o == _canvas?.SceneObject || o.Transform.Parent != null || o.GetComponentInChildren<HoleFadeOut>(true) != null || o.GetComponent<LevelsManager>() != null) continue;
            if (o.GetComponentInParent<HoleFadeOut>() != null) continue;
            o.SetActive(false);
            _hidden.Add(o);
        }
    }

    void SwitchOff(Component c)
    {
        _switchedOff.Add((c, c.Enabled));
        c.Enabled = false;
    }

    /// <summary>The replay's town is in: place every recorded object and the cars, work out the camera's path.</summary>
    void LevelLoaded()
    {
        if (!Active || ready || file == null) return;
        var f = file;
        var gc = Modules.Get<GameController>();
        int missing = 0;
        var slings = new Dictionary<string, SlingShot>();
        int cars = 0;
        for (int k = 0; k < f.Tracks.Count; k++)
        {
            var track = f.Tracks[k];
            SceneObject? o = null;
            switch (track.Kind)
            {
                case eReplayObjectKind.SceneObject:
                    o = ReplayCapture.Resolve(track.Path);
                    if (o == null) { missing++; continue; }
                    StripPhysics(o);
                    break;
                case eReplayObjectKind.Car when gc?.carPrefab != null:
                    o = SceneObject.Instantiate(gc.carPrefab);
                    o.Name = "Replay car " + track.Path;
                    CarLivery.Apply(o, ++cars); // the shots' cars in their order, as they were painted
                    StripPhysics(o);
                    if (o.GetComponent<CarController>() is { } car) { car.Enabled = false; _carOfTrack[k] = car; }
                    _made.Add(o);
                    break;
                case eReplayObjectKind.Slingshot when gc?.slingshotPrefab != null:
                    o = SceneObject.Instantiate(gc.slingshotPrefab);
                    o.Name = "Replay slingshot " + track.Path;
                    if (o.GetComponent<SlingShot>() is { } sling) { sling.Enabled = false; slings[track.Path] = sling; }
                    _made.Add(o);
                    break;
            }
            if (o == null) continue;
            if (o.GetComponent<ReplayableObject>() is { } ro) ro.Enabled = false;
            _placed.Add((track, o.Transform));
        }
        // Each shot had its own slingshot (the same index as its car): it holds its car in the pouch, pulled,
        // until the car flies out, as in the game. With one slingshot for every shot there is no one car to hold.
        if (!f.SameSpot)
            foreach (var (k, car) in _carOfTrack)
                if (slings.TryGetValue(f.Tracks[k].Path, out var sling))
                {
                    sling.SetCar(car);
                    sling.holdsReplayedCar = true;
                    sling.Enabled = true;
                }
        foreach (var p in f.FracturedBuildings)
            ReplayCapture.Resolve(p)?.GetComponent<FracturedParent>()?.SwitchToFractured();
        if (missing > 0)
            Log.Info($"The replay {Path.GetFileName(filePath)} names {missing} objects this town no longer has (it was made with content {f.ContentVersion}); they stay where the town puts them.");
        _cameraPath = CameraPath(f);
        _holdUntil = Time.RealTime + OpeningSeconds;
        ready = true;
        ShowHud(true);
        Apply(0f, 0f, fire: false);
    }

    static void StripPhysics(SceneObject o)
    {
        foreach (var rb in o.GetComponentsInChildren<Rigidbody>(true)) SceneObject.DestroyNow(rb);
        foreach (var c in o.GetComponentsInChildren<Collider>(true)) SceneObject.DestroyNow(c);
    }

    /// <summary>
    /// The final-replay camera, frame by frame from where it stood: it drifts 3 % of the way a frame toward a
    /// point over the cars' middle (the game's own framing) while it looks at the town; as a path it can be
    /// scrubbed.
    /// </summary>
    public static Vector3[] CameraPath(ReplayFile f)
    {
        var cars = f.Tracks.Where(t => t.Kind == eReplayObjectKind.Car).ToList();
        var n = (int)MathF.Ceiling(f.Duration / CameraStep) + 2;
        var path = new Vector3[n];
        var p = f.CameraStart;
        for (int i = 0; i < n; i++)
        {
            path[i] = p;
            if (cars.Count == 0) continue;
            var centre = Vector3.Zero;
            foreach (var c in cars) { c.Sample((i + 1) * CameraStep, out var cp, out _, out _); centre += cp; }
            centre /= cars.Count;
            var target = (centre + f.CameraOffset * MathF.Sqrt(cars.Count)) * 0.9f + f.CameraStart * 0.1f;
            p = Vector3.Lerp(p, target, 0.03f);
        }
        return path;
    }

    public Vector3 CameraPosition(float t)
    {
        if (_cameraPath.Length == 0) return file?.CameraStart ?? Vector3.Zero;
        var x = Math.Clamp(t / CameraStep, 0f, _cameraPath.Length - 1);
        var i = Math.Min((int)x, _cameraPath.Length - 2);
        return i < 0 ? _cameraPath[0] : Vector3.Lerp(_cameraPath[i], _cameraPath[i + 1], x - i);
    }

    protected override void OnFrame()
    {
        if (!Active)
        {
            if (Keyboard.Pressed(Key.Escape) && _message?.SceneObject.ActiveSelf == true) HideMessage();
            return;
        }
        if (Keyboard.Pressed(Key.Escape)) { Close(); return; }
        if (!ready || file == null) return;
        if (Time.RealTime < _holdUntil) { Apply(0f, 0f, fire: false); return; }
        if (Keyboard.Pressed(Key.Space)) TogglePause();
        UpdateScrub();

        var before = time;
        if (_exportStopped) return;
        if (ExportFolder != null)
        {
            // Every picture is the next 1/60 s of the replay, however long the frame took to draw.
            if (exportedFrames > 0 || time > 0) time = Math.Min(file.Duration, time + CameraStep);
            ScreenCapture.Request(Path.Combine(ExportFolder, "frame_" + (exportedFrames + 1).ToString("00000", CultureInfo.InvariantCulture) + ".png"));
            exportedFrames++;
            if (exportedFrames == 1) time = Math.Max(time, 1e-6f);
        }
        else if (!paused && !_scrubbing) time = Math.Min(file.Duration, time + Time.UnscaledDeltaTime * speed);
        Apply(before, time, fire: !_scrubbing && time > before);
        UpdateHud();

        if (time >= file.Duration && !_scrubbing)
        {
            if (QuitAtEnd || ExportFolder != null)
            {
                Log.Info($"The replay is over ({file.Duration:0.00} s{(ExportFolder != null ? ", " + exportedFrames + " frames written to " + ExportFolder : "")}).");
                // The last frame is shot after this one is drawn; its failure, if any, still makes the exit 1.
                QuitAtEnd = false;
                EngineRuntime.Current.RequestQuit(0);
            }
            else paused = true;
        }
    }

    /// <summary>Poses everything at <paramref name="t"/>; effects and coins between the two times play when the replay runs forward.</summary>
    public void Apply(float from, float t, bool fire)
    {
        if (file == null) return;
        foreach (var (track, transform) in _placed)
        {
            if (!transform.SceneObject.Alive()) continue;
            track.Sample(t, out var p, out var r, out var s);
            transform.SetPositionAndRotation(p, r);
            transform.LocalScale = s;
            if (track.Kind == eReplayObjectKind.Car && file.SameSpot)
            {
                var on = t >= track.AppearAt;
                if (transform.SceneObject.ActiveSelf != on) transform.SceneObject.SetActive(on);
            }
        }
        var cam = Camera.Main;
        if (cam.Alive())
        {
            cam.Transform.Position = CameraPosition(t);
            cam.Transform.LookAt(file.CameraLook);
            cam.fieldOfView = file.CameraFieldOfView;
        }

        int coins = 0;
        foreach (var m in file.Marks)
        {
            if (m.Kind == eReplayMarkKind.Coin && m.Time <= t) coins += m.Value;
            if (!fire || !(m.Time > from && m.Time <= t)) continue;
            if (m.Kind == eReplayMarkKind.Coin) { SpillCoin(m); continue; }
            if (!_carOfTrack.TryGetValue(m.Track, out var car) || !car.Alive()) continue;
            switch (m.Kind)
            {
                case eReplayMarkKind.BoostOn: car.PlayBoost(); break;
                case eReplayMarkKind.BoostOff: car.StopBoost(); break;
                case eReplayMarkKind.Explosion: car.PlayExplosion(); break;
            }
        }
        if (!fire)
        {
            // A jump along the bar: each car's flame as the last boost mark before t left it, nothing else replays.
            foreach (var (k, car) in _carOfTrack)
            {
                var last = file.Marks.LastOrDefault(m => m.Track == k && m.Time <= t && m.Kind is eReplayMarkKind.BoostOn or eReplayMarkKind.BoostOff);
                if (last?.Kind == eReplayMarkKind.BoostOn) car.PlayBoost(); else car.StopBoost();
            }
        }
        _coinsShown = coins;
    }

    public void TogglePause()
    {
        if (file == null) return;
        if (paused && time >= file.Duration) { Seek(0f); paused = false; return; }
        paused = !paused;
    }

    public void SetSpeed(float s)
    {
        speed = s;
        paused = false;
    }

    public void Seek(float t)
    {
        if (file == null) return;
        var before = time;
        time = Math.Clamp(t, 0f, file.Duration);
        Apply(before, time, fire: false);
        UpdateHud();
    }
}
