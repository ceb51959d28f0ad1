using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// The first-run help: the title card with the launch hint while the car waits on its slingshot, and the
/// boost hint while it flies. Each stops for good once the player has done the thing it teaches (launched,
/// boosted); that is remembered in the settings, so it holds across runs.
/// </summary>
public sealed class FirstRunHints : Component, AutoInitializableInterface
{
    public const string LaunchedSaveId = "HintLaunched";
    public const string BoostedSaveId = "HintBoosted";
    public const string OverlaySaveId = "HintOverlay";

    /// <summary>Shown while the car waits to be launched, until the first launch.</summary>
    public SceneObject? titleCard;
    /// <summary>Shown while the car flies, until the first boost.</summary>
    public SceneObject? flightHint;
    /// <summary>Shown while a later shot is aimed with the earlier shots' overlay on: what its orange means. Until one such shot is launched.</summary>
    public SceneObject? overlayHint;
    /// <summary>Shown whenever the car is held a moment at a pull too weak to fire (a release would put it back).</summary>
    public SceneObject? pullHint;
    /// <summary>Seconds at a weak pull before the pull hint comes up: every pull passes through weak on its way.</summary>
    public float pullHintDelay = 0.4f;

    /// <summary>Seconds the car waits on its slingshot before the card comes up (the town opens first).</summary>
    public float titleDelay = 0.9f;

    [RuntimeState] public bool launched;
    [RuntimeState] public bool boosted;
    [RuntimeState] public bool overlayExplained;
    /// <summary>The hints' labels, worded for what the player plays with (mouse, keys, pad).</summary>
    public Text? launchLabel;
    public Text? aimLabel;
    public Text? boostLabel;
    // Keys of the string table (content/text), one per device.
    public string[] launchTexts = { "hint.launch.mouse", "hint.launch.keys", "hint.launch.pad" };
    public string[] aimTexts = { "hint.aim.mouse", "hint.aim.keys", "hint.aim.pad" };
    public string[] boostTexts = { "hint.boost.mouse", "hint.boost.keys", "hint.boost.pad" };

    bool initialized;
    float _readySince = -1, _weakSince = -1;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (initialized) return;
        var storage = Modules.Storage;
        if (storage == null) { Log.Error(this + " cannot remember the hints: no storage is registered."); return; }
        initialized = true;
        launched = storage.GetValue(StorageIds.Settings_, LaunchedSaveId, false);
        boosted = storage.GetValue(StorageIds.Settings_, BoostedSaveId, false);
        overlayExplained = storage.GetValue(StorageIds.Settings_, OverlaySaveId, false);
        titleCard?.SetActive(false);
        flightHint?.SetActive(false);
        overlayHint?.SetActive(false);
        pullHint?.SetActive(false);
    }

    // After the frame's updates: the car's state for this frame is settled.
    protected override void OnAfterFrame()
    {
        if (!initialized) return;
        SaveRemembered();
        Word(Gamepad.LastDevice);
        var gc = Modules.Get<GameController>();
        var car = gc?.carController;
        bool hasCar = gc != null && gc.gameInProgress && car.Alive();
        var state = hasCar ? car!.state : eCarState.Collision;

        if (!launched && hasCar && state is eCarState.SlingshotReleased or eCarState.Flying) Remember(ref launched, LaunchedSaveId);
        if (!boosted && hasCar && car!.boosting) Remember(ref boosted, BoostedSaveId);
        // Explained once the player has launched a later shot with the orange in view.
        bool overlayShown = overlayHint != null && overlayHint.ActiveSelf;
        if (!overlayExplained && overlayShown && state is eCarState.SlingshotReleased or eCarState.Flying) Remember(ref overlayExplained, OverlaySaveId);

        // The town's fly-over has the screen first.
        bool waiting = !launched && hasCar && state == eCarState.Ready && !Loading() && gc!.cameraFollow?.FlyingOver != true;
        if (!waiting) _readySince = -1;
        else if (_readySince < 0) _readySince = Time.RealTime;
        // The pause menu has the screen to itself.
        var paused = GamePause.Paused;
        SetShown(titleCard, waiting && !paused && Time.RealTime - _readySince >= titleDelay);
        SetShown(flightHint, !paused && launched && !boosted && hasCar && state == eCarState.Flying && car!.currentBoostFuel > 0);
        bool weak = hasCar && state == eCarState.Slingshot && !gc!.blockRelease && !gc.aim.Fires(gc.slingshotStrength);
        if (!weak) _weakSince = -1;
        else if (_weakSince < 0) _weakSince = Time.RealTime;
        SetShown(pullHint, weak && !paused && Time.RealTime - _weakSince >= pullHintDelay);
        SetShown(overlayHint, !paused && !overlayExplained && hasCar && gc!.useTactical && gc.shotIndex > 1 &&
                              Modules.Get<TacticalPreview>() is { TacticalList.Count: > 0 } &&
                              state is eCarState.Ready or eCarState.Slingshot);
    }

    void Word(InputDevice device)
    {
        var i = (int)device;
        Set(launchLabel, launchTexts, i);
        Set(aimLabel, aimTexts, i);
        Set(boostLabel, boostTexts, i);
    }

    static void Set(Text? label, string[] texts, int i)
    {
        if (label == null || texts.Length == 0) return;
        var t = Texts.Get(texts[Math.Min(i, texts.Length - 1)]);
        if (!ReferenceEquals(label.text, t)) label.text = t;
    }

    static bool Loading() => Modules.Get<GameController>() is { } gc && gc.LevelDone;

    // The flag holds at once; it is written a moment later, so that the launch frame does not also wait
    // for the settings file to reach the disk (about 2 ms).
    const float SaveDelay = 0.5f;
    readonly List<string> _toSave = new(2);
    float _saveAt;

    void Remember(ref bool flag, string id)
    {
        flag = true;
        if (_toSave.Count == 0) _saveAt = Time.RealTime + SaveDelay;
        _toSave.Add(id);
    }

    void SaveRemembered()
    {
        if (_toSave.Count == 0 || Time.RealTime < _saveAt) return;
        foreach (var id in _toSave)
        {
            Modules.Storage?.SetValue(StorageIds.Settings_, id, true);
            Log.Info("Hint done: " + id);
        }
        _toSave.Clear();
    }

    protected override void OnDestroy()
    {
        _saveAt = float.NegativeInfinity; // nothing remembered is lost with the object
        SaveRemembered();
    }

    static void SetShown(SceneObject? o, bool shown)
    {
        if (o != null && o.ActiveSelf != shown) o.SetActive(shown);
    }
}
