using System.Collections;
using System.Globalization;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Runs the game: loads each level, sets up a slingshot and a car for every shot, turns the player's drag
/// into aim and pull, rewinds the level's timeline after every shot that did not win it, plays the whole
/// level back once the town is down, and moves on when the player asks.
/// </summary>
public sealed class GameController : Component, AutoInitializableInterface, AutoRegisterModule
{
    public CameraFollow? cameraFollow;
    public SceneObject? carPrefab;
    public SceneObject? slingshotPrefab;
    [RuntimeState] public SlingShot? slingShot;
    [RuntimeState] public Rigidbody? carRigidBody;
    [RuntimeState] public CarController? carController;
    public ReplayManager? replayManager;
    [RuntimeState] public float slingshotAngle;
    [RuntimeState] public float slingshotStrength;
    [RuntimeState] public int shotIndex;
    [RuntimeState] public int currentLevelIndex = -1;
    [RuntimeState] public readonly List<SceneObject> levelCreatedObjects = new();
    [RuntimeState] public bool gameInProgress;
    public bool useTactical;
    public bool useFreezeReplay;
    public bool useSameSpotForFiring;
    public float slingPointDistance = 6f;
    [RuntimeState] public readonly List<float> postSlingTimeMarks = new();
    [RuntimeState] public readonly List<Quaternion> slingAngles = new();
    [RuntimeState] public readonly List<SceneObject> cars = new();
    [RuntimeState] public bool passedTheSlingPoint;
    [RuntimeState] public bool blockRelease;

    /// <summary>A flying car below this height has left the world: it counts as hitting the ground there.</summary>
    public float killHeight = -25f;
    /// <summary>How the player's drag becomes aim and pull.</summary>
    public AimMapping aim = new();
    /// <summary>The player's choice to steer the boost the other way round (read by the car and the bot alike).</summary>
    public bool invertBoostSteering;
    /// <summary>A win saves the next town as the one to start with (and as reached), so quitting after it goes on
    /// from there; off, only a level start writes the saved town.</summary>
    public bool saveProgressOnWin = true;
    /// <summary>Coins that reached the counter since the running level started.</summary>
    [RuntimeState] public int levelCoins;
    /// <summary>Each new slingshot starts turned towards the middle of the buildings still standing (off: straight
    /// ahead). Later shots stand to the side, up to 39 units in the biggest shipped towns, where straight ahead misses the town.</summary>
    public bool aimAtStandingTown = true;
    /// <summary>The slingshots take the level's places (<see cref="LevelDescription.slingshotSpots"/>) and then
    /// start again from the centre; off, every second shot stands a step further aside without end, and a long
    /// run of misses leaves the town out of reach.</summary>
    public bool slingshotsComeRound = true;

    // The clock and the aim when the current car was fired: the mark of a car that never reached the
    // sling point, so the marks and angles keep one entry per car.
    float _flightStartMark;
    Quaternion _flightStartAngle = Quaternion.Identity;
    bool _levelDone;
    // Won (from the winning hit's final replay on): the town to go on to is decided.
    bool _won;
    int _nextLevel;
    float _clockAtGrab;
    // A town is being left for another (a restart, a pick on the town map): its sequences are stopped, and what
    // it still had under way (a rewind's delayed end) is not for the town that comes.
    bool _switching;
    bool _rewindPending;
    int _rewindsToIgnore;

    /// <summary>The final replay of the running level has finished; the next level may be started.</summary>
    public bool LevelDone => _levelDone;
    /// <summary>The running level has been won (its final replay may still be playing).</summary>
    public bool LevelWon => _won;
    /// <summary>A restart or another town is on its way: the running town is being left.</summary>
    public bool Switching => _switching;

    /// <summary>The town the game goes on to after the running one: the furthest town reached once this one is
    /// won (a won town played again does not move it), else the one after it.</summary>
    public int NextLevelIndex => _won ? _nextLevel : currentLevelIndex + 1;

    public void Initialize()
    {
        CodeWarmup.Start();
        var events = Modules.EventsSystem;
        if (events == null)
        {
            Log.Error(this + " cannot start: no event bus is registered.");
            return;
        }
        _subscriptions.Add(events, EventsIds.FinishedRewind, FinishedRewind);
        _subscriptions.Add(events, EventsIds.FinalReplay, FinalReplay);
        _subscriptions.Add(events, EventsIds.LoadingFinished, PrepareNextShot);
        _subscriptions.Add(events, EventsIds.GameLaunched, StartGame);
        _subscriptions.Add(events, EventsIds.StartNextLevel, NextLevel);
        _subscriptions.Add(events, EventsIds.RestartLevel, RestartLevel);
        if (Modules.Input is Quillon.EasyInput input) input.Devices = Controls = new KeysAndPad(this);
    }

    /// <summary>The keys and the pad, read as a second finger by the input service.</summary>
    public KeysAndPad? Controls { get; private set; }

    readonly EventSubscriptions _subscriptions = new();

    protected override void OnDestroy() => _subscriptions.RemoveAll();

    public void AddCoins(int coins)
    {
        var storage = Modules.Storage;
        if (storage == null) return;
        // Saturates: a full purse must not wrap round to a debt.
        storage.SetValue(StorageIds.Cash, int.CreateSaturating((long)storage.GetValue(StorageIds.Cash, 0) + coins));
        levelCoins = int.CreateSaturating((long)levelCoins + coins);
    }

    public static string ProgressionName(int levelIndex) => "Level" + levelIndex.ToString("000", CultureInfo.InvariantCulture);

    /// <summary>The analytics name of a level: <see cref="ProgressionName"/>, or "Daily" and its day for the daily town.</summary>
    static string ProgressionNameOf(int levelIndex) =>
        levelIndex == LevelsManager.DailyIndex && Modules.Get<LevelsManager>() is { } levels ? levels.RecordKey(levelIndex) : ProgressionName(levelIndex);

    static string Seconds(float t) => t.ToString("0.000", CultureInfo.InvariantCulture);

    static void Raise(EventsIds id) => Modules.EventsSystem?.InvokeEvent(id);

    // ---------- level flow ----------

    public void StartGame()
    {
        if (_standingAside) return;
        StartLevel(Modules.Storage?.GetValue(StorageIds.CurrentLevelIndex, 0) ?? 0);
    }

    // ---------- a saved replay plays ----------

    bool _standingAside;
    int _resumeLevel;

    /// <summary>A saved replay takes the screen: the running level stops (its cars and sequences go) and no shot starts until <see cref="ComeBack"/>.</summary>
    public void StandAside()
    {
        _standingAside = true;
        // A won level whose final replay is over is behind the player: coming back goes on to the next one.
        _resumeLevel = currentLevelIndex == -1 ? Modules.Storage?.GetValue(StorageIds.CurrentLevelIndex, 0) ?? 0
            : _won ? NextLevelIndex : currentLevelIndex;
        StopTheLevel();
    }

    /// <summary>Stops what the running level has under way: its sequences, the release, the recording and
    /// playback, a rewind in progress, the coming final replay; its cars and slingshots go.</summary>
    void StopTheLevel()
    {
        // A won level's replay still being copied out is finished first: its objects are about to go.
        Modules.Get<ReplaySaver>()?.FinishCapture();
        StopAllSequences();
        Modules.Get<HitFeel>()?.Stop();
        blockRelease = false;
        gameInProgress = false;
        _levelDone = false;
        _won = false;
        _switching = false;
        // A rewind's end is on its way as a delayed event: it must not prepare a shot in the level that follows.
        if (_rewindPending) { _rewindsToIgnore++; _rewindPending = false; }
        replayManager?.StopRecording();
        replayManager?.StopPlayBack();
        replayManager?.StopAllSequences();
        Modules.Get<FracturedDestructiblesManager>()?.StopAllSequences();
        Clear();
    }

    /// <summary>Back from a saved replay: the level that was being played starts again (the next one if it was won); <paramref name="loadedLevelIndex"/> is the level whose scenes are loaded now.</summary>
    public void ComeBack(int loadedLevelIndex)
    {
        _standingAside = false;
        currentLevelIndex = loadedLevelIndex;
        StartLevel(_resumeLevel);
    }

    public bool StandingAside => _standingAside;

    public void StartLevel(int index)
    {
        Modules.Get<AnalyticsInterface>()?.ProgressionEvent(ProgressionStatus.Start, ProgressionNameOf(index), 0);
        postSlingTimeMarks.Clear();
        slingAngles.Clear();
        cars.Clear();
        postSlingTimeMarks.Add(0f);
        replayManager?.ResetRecorder(true);
        Modules.Get<HitFeel>()?.Stop();
        Clear();
        _levelDone = false;
        _won = false;
        levelCoins = 0;
        var levels = Modules.Get<LevelsManager>();
        if (levels == null) Log.Error(this + " cannot load level " + index + ": no levels manager is registered.");
        else levels.LoadLevel(index, currentLevelIndex);
        gameInProgress = false;
        currentLevelIndex = index;
        // The daily town is played beside the road of towns: the town to go on with stays as it was.
        if (Modules.Storage is { } storage && index != LevelsManager.DailyIndex)
        {
            // Reached is kept first: a town played again must not lower it (older saves have only this value).
            TownRecords.Reach(storage, index);
            storage.SetValue(StorageIds.CurrentLevelIndex, index);
        }
        shotIndex = 0;
        if (useFreezeReplay) Modules.Get<ReplayManager>()?.FreezeAll();
    }

    public void Clear()
    {
        foreach (var o in levelCreatedObjects.Distinct().ToList()) SceneObject.Destroy(o);
        levelCreatedObjects.Clear();
        cameraFollow?.ClearReplayList();
        slingShot = null;
        carController = null;
        carRigidBody = null;
    }

    public void PrepareNextShot()
    {
        if (_standingAside) return;
        gameInProgress = true;
        shotIndex += 1;
        var n = shotIndex;
        var level = Modules.Get<LevelsManager>()?.GetLevel(currentLevelIndex);
        var sideOffset = Vector3.UnitX * SlingshotSpots.SideOffset(n, slingshotsComeRound ? level?.slingshotSpots ?? 0 : 0);

        if (!slingShot.Alive())
        {
            if (slingshotPrefab == null) { Log.Error(this + " has no slingshot template."); return; }
            var so = SceneObject.Instantiate(slingshotPrefab);
            slingShot = so.GetComponent<SlingShot>();
            if (slingShot == null) { Log.Error(slingshotPrefab.Name + " carries no SlingShot."); return; }
            var d = level?.slingshotDistance ?? 0;
            so.Transform.Position = new Vector3(0, 15, -d) + sideOffset;
            if (aimAtStandingTown && StandingMiddle() is { } middle) so.Transform.Rotation = FacingFrom(so.Transform.Position, middle);
            so.Transform.LocalScale = Vector3.Zero;
            Tween.Scale(so.Transform, Vector3.One, 1f);
        }
        var sling = slingShot;

        if (!carController.Alive())
        {
            if (carPrefab == null) { Log.Error(this + " has no car template."); return; }
            var co = SceneObject.Instantiate(carPrefab);
            carController = co.GetComponent<CarController>();
            if (carController == null) { Log.Error(carPrefab.Name + " carries no CarController."); return; }
            carController.gameController = this;
            CarLivery.Apply(co, n);
            carRigidBody = co.GetComponent<Rigidbody>();
            // It sits on the slingshot until launched: a dynamic car would drop to the ground while the
            // player looks at the town, and its contact there would swallow the real one later.
            if (carRigidBody != null) carRigidBody.IsKinematic = true;
            co.Transform.SetPositionAndRotation(sling.Transform.Position, sling.Transform.Rotation);
            cameraFollow?.SetupForCar(carController);
            co.Transform.LocalScale = Vector3.Zero;
            Tween.Scale(co.Transform, Vector3.One, 1f);
        }
        var car = carController;
        // The release and its handle are made before the first shot, so the first release frame makes no garbage either.
        _release ??= new DelayedRelease(this);
        _releaseHandle ??= StartSequence(Array.Empty<object>().GetEnumerator());

        sling.SetValues(0, 0);
        car.SetSlingshot(sling);
        sling.SetCar(car);
        cars.Add(car.SceneObject);
        levelCreatedObjects.Add(car.SceneObject);
        levelCreatedObjects.Add(sling.SceneObject);
        Raise(EventsIds.NextShot);
        if (useTactical) Modules.Get<TacticalPreview>()?.SetTactical(true);
        passedTheSlingPoint = false;
    }

    /// <summary>The middle of the buildings that still stand (the centres of their boxes), or none.</summary>
    static Vector3? StandingMiddle()
    {
        var manager = Modules.Get<FracturedDestructiblesManager>();
        if (manager == null) return null;
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var fp in manager.fracturedParents)
        {
            if (!fp.Alive() || fp.hitsToDestroy <= 0) continue;
            sum += fp.GetComponent<Collider>() is { } c && c.Enabled ? c.Bounds.Center : fp.Transform.Position;
            n++;
        }
        return n == 0 ? null : sum / n;
    }

    /// <summary>A turn about the vertical that points the forward axis from <paramref name="from"/> at <paramref name="at"/>.</summary>
    public static Quaternion FacingFrom(Vector3 from, Vector3 at)
    {
        var d = at - from;
        if (d.X * d.X + d.Z * d.Z < 1e-6f) return Quaternion.Identity;
        return MathX.Euler(0, MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, 0);
    }

    /// <summary>The player's overlay switch: takes effect at once while a shot is being aimed.</summary>
    public void SetTacticalOption(bool on)
    {
        useTactical = on;
        if (gameInProgress && carController.Alive() && carController.state is eCarState.Ready or eCarState.Slingshot)
            Modules.Get<TacticalPreview>()?.SetTactical(on);
    }

    // ---------- aiming ----------

    protected override void OnFrame()
    {
        if (!gameInProgress || !carController.Alive() || !slingShot.Alive()) return;
        var input = Modules.Input;
        if (input == null) return;
        var car = carController;
        var sling = slingShot;

        if (car.state == eCarState.Ready && input.Touched())
        {
            slingshotStrength = 0;
            _clockAtGrab = ReplayManager.Timer;
            car.state = eCarState.Slingshot;
            Raise(EventsIds.Slingshot);
        }
        if (car.state != eCarState.Slingshot || blockRelease) return;

        if (input.Touching())
        {
            (slingshotAngle, slingshotStrength) = aim.Read(input);
            sling.SetValues(slingshotAngle, slingshotStrength);
            PutCarOnPouch();
        }

        if (input.Released())
        {
            if (!aim.Fires(slingshotStrength)) WeakRelease();
            else Fire();
        }
    }

    void PutCarOnPouch()
    {
        if (slingShot?.back == null || carController == null) return;
        var back = slingShot.back.Transform;
        carController.Transform.SetPositionAndRotation(back.Position, back.Rotation);
        if (carRigidBody != null) carRigidBody.IsKinematic = true;
    }

    void WeakRelease()
    {
        var car = carController!;
        slingshotStrength = 0;
        slingShot!.SetValues(slingshotAngle, 0);
        PutCarOnPouch();
        car.state = eCarState.Ready;
        // A slingshot whose update ran before ours this frame has already handed its path over and
        // started the clock: take both back, so a weak pull leaves no trace on the timeline.
        if (car.slingshotPath != null)
        {
            car.slingshotPath = null;
            car.useFlightPath = false;
            replayManager?.StopRecording();
            if (ReplayManager.Timer != _clockAtGrab) replayManager?.SetTime(_clockAtGrab, true);
        }
    }

    void Fire()
    {
        if (carRigidBody != null)
        {
            carRigidBody.UseGravity = false;
            carRigidBody.Velocity = Vector3.Zero;
            carRigidBody.AngularVelocity = Vector3.Zero;
        }
        if (useSameSpotForFiring) replayManager?.SetTime(postSlingTimeMarks[^1], false);
        replayManager?.StartRecording();
        _flightStartMark = ReplayManager.Timer;
        Log.Detail("Shot " + shotIndex + " released at replay time " + Seconds(ReplayManager.Timer) + " s");
        _flightStartAngle = AimingPart?.Rotation ?? Quaternion.Identity;
        // The same release every shot, on the same handle: the release frame makes no garbage.
        if (_releaseHandle is { IsRunning: true }) _release = null; // still letting the last car go: a release of its own
        _release ??= new DelayedRelease(this);
        _release.Reset();
        _release.Delay = (shotIndex - 1) * 0.1f;
        _releaseHandle = RestartSequence(_releaseHandle, _release);
        if (useTactical) Modules.Get<TacticalPreview>()?.SetTactical(false);
    }

    DelayedRelease? _release;
    SequenceHandle? _releaseHandle;

    /// <summary>
    /// The delayed release as one reusable object: blocks the release, waits the delay in game time (resumed
    /// in the sequence step of the first later frame that reaches it), then lets the car go.
    /// </summary>
    sealed class DelayedRelease(GameController gc) : IEnumerator
    {
        public float Delay;
        double _due;
        int _state;

        public object? Current => WaitFrame.Instance;

        public bool MoveNext()
        {
            if (_state == 0)
            {
                gc.blockRelease = true;
                _due = Time.GameTimeDouble + Delay;
                _state = 1;
                return true;
            }
            if (Time.GameTimeDouble < _due - 1e-6) return true; // as a WaitSeconds of the delay
            _state = 0;
            gc.LetGo();
            return false;
        }

        public void Reset() => _state = 0;
    }

    /// <summary>The slingshot's aiming part: its root's first child's first child.</summary>
    Transform? AimingPart
    {
        get
        {
            if (!slingShot.Alive()) return null;
            var root = slingShot.Transform;
            if (root.ChildCount == 0) return null;
            var first = root.GetChild(0);
            return first.ChildCount == 0 ? null : first.GetChild(0);
        }
    }

    /// <summary>The delayed release as a timed sequence of its own (the shot reuses one instead).</summary>
    public IEnumerator DelaySlingshotRelease(float delay) => new DelayedRelease(this) { Delay = delay };

    void LetGo()
    {
        if (!carController.Alive() || !slingShot.Alive()) { blockRelease = false; return; }
        var car = carController;
        // The slingshot hands its path over on the release frame when its update sees the car still
        // grabbed; if it did not (its update came too late, or never), hand it over here, once.
        if (car.slingshotPath == null) car.SetNodes(slingShot.nodes, slingShot.maxV);
        car.state = eCarState.SlingshotReleased;
        slingShot.HidePreviewPoints();
        blockRelease = false;
    }

    // ---------- leaving the slingshot ----------

    protected override void OnPhysicsStep()
    {
        if (!gameInProgress || !carController.Alive() || !slingShot.Alive()) return;
        var car = carController;
        var sling = slingShot;
        var carPos = car.Transform.Position;

        if (car.state == eCarState.SlingshotReleased && sling.IsStretched() && sling.anchor != null && sling.back != null
            && !sling.HoldInPouch(carPos, float.PositiveInfinity))
            car.state = eCarState.Flying;

        if (car.state == eCarState.Flying && !passedTheSlingPoint &&
            Vector3.Distance(carPos, sling.Transform.Position) > slingPointDistance)
        {
            passedTheSlingPoint = true;
            postSlingTimeMarks.Add(ReplayManager.Timer);
            slingAngles.Add(AimingPart?.Rotation ?? Quaternion.Identity);
            Log.Detail("Shot " + shotIndex + " left the slingshot at replay time " + Seconds(ReplayManager.Timer) + " s");
        }

        if (car.state is eCarState.SlingshotReleased or eCarState.Flying && !car.exploded && carPos.Y < killHeight)
            car.LeftTheWorld(carPos);
    }

    /// <summary>A car that exploded before the sling point still gets its mark: the start of its flight.</summary>
    void MarkCarWithoutSlingPoint()
    {
        if (passedTheSlingPoint || !carController.Alive()) return;
        passedTheSlingPoint = true;
        postSlingTimeMarks.Add(_flightStartMark);
        slingAngles.Add(_flightStartAngle);
    }

    // ---------- end of a shot ----------

    public void ResetGame()
    {
        MarkCarWithoutSlingPoint();
        var ro = carController?.GetComponent<ReplayableObject>();
        if (ro != null) ro.KeepReplay = true;
        _rewindPending = true;
        Raise(EventsIds.StartRewind);
        Log.Detail("Shot " + shotIndex + " over: the timeline rewinds over " + (useFreezeReplay ? "0.1" : "1.5") + " s");
        replayManager?.Rewind(useFreezeReplay ? 0.1f : 1.5f);
        Modules.EventsSystem?.InvokeEventWithDelay(EventsIds.FinishedRewind, useFreezeReplay ? 0.2f : 1.6f);
    }

    public void FinishedRewind()
    {
        if (_rewindsToIgnore > 0)
        {
            _rewindsToIgnore--;
            return;
        }
        _rewindPending = false;
        if (_standingAside) return;
        replayManager?.ResetRecorder(false);
        carController = null;
        carRigidBody = null;
        HandSlingshotToItsReplay();
        if (!useSameSpotForFiring) slingShot = null;
        PrepareNextShot();
    }

    // ---------- the level is won ----------

    public void FinalReplay()
    {
        if (_standingAside || _switching || _won) return;
        _won = true;
        // Saved on the win: quitting from here on starts the next time at the town after it.
        _nextLevel = currentLevelIndex == LevelsManager.DailyIndex ? Modules.Storage?.GetValue(StorageIds.CurrentLevelIndex, 0) ?? 0
            : saveProgressOnWin && Modules.Storage is { } storage ? TownRecords.SaveWin(storage, currentLevelIndex) : currentLevelIndex + 1;
        Modules.Get<AnalyticsInterface>()?.ProgressionEvent(ProgressionStatus.Complete, ProgressionNameOf(currentLevelIndex), 0);
        MarkCarWithoutSlingPoint();
        StartSequence(FinalReplaySequence());
    }

    /// <summary>A shot's own slingshot stays with its car: the replay brings the car back onto it. (One slingshot
    /// for every shot holds no one car.)</summary>
    void HandSlingshotToItsReplay()
    {
        if (!useSameSpotForFiring && slingShot.Alive()) slingShot.holdsReplayedCar = true;
    }

    IEnumerator FinalReplaySequence()
    {
        HandSlingshotToItsReplay();
        if (useFreezeReplay) Modules.Get<ReplayManager>()?.UnfreezeAll();
        var destructibles = Modules.Get<FracturedDestructiblesManager>();
        if (cameraFollow != null && destructibles != null) cameraFollow.finalReplayLookPosition = destructibles.GetAveragePoint();
        replayManager?.Rewind(2f);
        yield return new WaitSeconds(3.1f);

        Raise(EventsIds.FinalReplayStarted);
        cameraFollow?.FinalReplay();
        replayManager?.StartPlayback();

        if (!useSameSpotForFiring)
        {
            yield return new WaitSeconds(ReplayManager.HighestTimer);
            FinishFinalReplay();
            yield break;
        }

        // One slingshot: bring the cars on one after another, each when the clock reaches its mark.
        float timer = 0;
        int k = 0;
        foreach (var c in cars) if (c.Alive()) c.SetActive(false);
        var aiming = AimingPart;
        while (true)
        {
            if (!(timer < ReplayManager.HighestTimer)) { FinishFinalReplay(); yield break; }
            timer += Time.DeltaTime;
            if (k < cars.Count && k < postSlingTimeMarks.Count && ReplayManager.Timer >= postSlingTimeMarks[k])
            {
                var angle = k < slingAngles.Count ? slingAngles[k] : Quaternion.Identity;
                if (aiming != null) aiming.Rotation = angle;
                Log.Detail("Final replay: car " + (k + 1) + " of " + cars.Count + " appears at replay time " + Seconds(ReplayManager.Timer) + " s");
                if (cars[k].Alive())
                {
                    cars[k].Transform.Rotation = angle;
                    cars[k].SetActive(true);
                }
                k++;
            }
            yield return WaitFrame.Instance;
        }
    }

    void FinishFinalReplay()
    {
        _levelDone = true;
        Raise(EventsIds.FinalReplayFinished);
    }

    // ---------- next level ----------

    public void NextLevel()
    {
        // Only a finished level moves on: a second click, or one during a shot, a rewind or the loading,
        // would skip a level or overlap two loadings.
        if (!_levelDone)
        {
            Log.Info("StartNextLevel ignored: the level is not finished.");
            return;
        }
        _levelDone = false;
        _switching = true;
        StartSequence(NextLevelSequence(NextLevelIndex, 1f));
    }

    IEnumerator NextLevelSequence(int index, float fade)
    {
        Modules.Get<HoleFadeOut>()?.FadeOut(false, fade, 0f, new Color32(255, 255, 255, 255));
        yield return new WaitSeconds(fade);
        Modules.Get<TacticalPreview>()?.Reset();
        _switching = false;
        StartLevel(index);
    }

    // ---------- restart, another town, the daily town ----------

    /// <summary>Leaves the running town for today's daily town (the UTC day's), from its first shot; false as <see cref="PlayLevel"/>.</summary>
    public bool PlayDaily()
    {
        if (Modules.Get<LevelsManager>() is not { generateTownsAfterList: true } levels) return false;
        if (_standingAside || _switching || currentLevelIndex == -1 || !gameInProgress && !_levelDone) return false;
        levels.ChooseDaily(GeneratedTowns.DayOf(DeviceClock.Current.UtcNow));
        return PlayLevel(LevelsManager.DailyIndex);
    }

    /// <summary>The running town starts again from its first shot; its earlier shots are gone.</summary>
    public void RestartLevel()
    {
        if (!PlayLevel(currentLevelIndex)) Log.Info("RestartLevel ignored: no town is being played.");
    }

    /// <summary>
    /// Leaves the running town (whatever it was doing) and plays town <paramref name="index"/> from its first shot.
    /// False while there is nothing to leave: before the first town, while a town loads or another is on its way.
    /// </summary>
    public bool PlayLevel(int index)
    {
        if (_standingAside || _switching || currentLevelIndex == -1 || index < 0 && index != LevelsManager.DailyIndex) return false;
        // Loading: the town is not there yet (the next-level fade counts as leaving it too).
        if (!gameInProgress && !_levelDone) return false;
        Log.Info(LevelsManager.TitleOf(index) + (index == currentLevelIndex ? " starts again" : " is played") + " from its first shot.");
        StopTheLevel();
        _switching = true;
        StartSequence(NextLevelSequence(index, 0.5f));
        return true;
    }
}
