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

    /// <summary>Shown while the car waits to be launched, until the first launch.</summary>
    public SceneObject? titleCard;
    /// <summary>Shown while the car flies, until the first boost.</summary>
    public SceneObject? flightHint;

    /// <summary>Seconds the car waits on its slingshot before the card comes up (the town opens first).</summary>
    public float titleDelay = 0.9f;

    [RuntimeState] public bool launched;
    [RuntimeState] public bool boosted;
    bool initialized;
    float _readySince = -1;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (initialized) return;
        var storage = Modules.Storage;
        if (storage == null) { Log.Error(this + " cannot remember the hints: no storage is registered."); return; }
        initialized = true;
        launched = storage.GetValue(StorageIds.Settings_, LaunchedSaveId, false);
        boosted = storage.GetValue(StorageIds.Settings_, BoostedSaveId, false);
        titleCard?.SetActive(false);
        flightHint?.SetActive(false);
    }

    // After the frame's updates: the car's state for this frame is settled.
    protected override void OnAfterFrame()
    {
        if (!initialized) return;
        SaveRemembered();
        var gc = Modules.Get<GameController>();
        var car = gc?.carController;
        bool hasCar = gc != null && gc.gameInProgress && car.Alive();
        var state = hasCar ? car!.state : eCarState.Collision;

        if (!launched && hasCar && state is eCarState.SlingshotReleased or eCarState.Flying) Remember(ref launched, LaunchedSaveId);
        if (!boosted && hasCar && car!.boosting) Remember(ref boosted, BoostedSaveId);

        bool waiting = !launched && hasCar && state == eCarState.Ready && !Loading();
        if (!waiting) _readySince = -1;
        else if (_readySince < 0) _readySince = Time.RealTime;
        // The pause menu has the screen to itself.
        var paused = GamePause.Paused;
        SetShown(titleCard, waiting && !paused && Time.RealTime - _readySince >= titleDelay);
        SetShown(flightHint, !paused && launched && !boosted && hasCar && state == eCarState.Flying && car!.currentBoostFuel > 0);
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
