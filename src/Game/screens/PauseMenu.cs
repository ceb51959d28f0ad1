using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Esc (or the pause button, or switching to another window) pauses the game and shows the pause menu: resume,
/// restart the town (after one confirmation), the town map, settings, quit. Esc again, or Resume, goes back to the
/// game; from the settings page or the confirmation Esc goes back to the menu first.
/// </summary>
public sealed class PauseMenu : Component, AutoInitializableInterface
{
    /// <summary>Shown while paused (the dimmed screen with the menu).</summary>
    public SceneObject? menu;
    /// <summary>The main page (resume, settings, quit) and the settings page, inside the menu.</summary>
    public SceneObject? mainPage;
    public SceneObject? settingsPage;
    public Button? pauseButton;
    public Button? resumeButton;
    public Button? settingsButton;
    public Button? quitButton;
    public Button? backButton;
    public Button? restartButton;
    public Button? townsButton;
    /// <summary>"Restart town?": one confirmation before the town's shots are thrown away.</summary>
    public SceneObject? confirmPage;
    public Text? confirmLabel;
    public Button? confirmButton;
    public Button? cancelButton;
    bool initialized;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        pauseButton?.OnClick.AddListener(GamePause.Pause);
        resumeButton?.OnClick.AddListener(GamePause.Resume);
        settingsButton?.OnClick.AddListener(ShowSettings);
        backButton?.OnClick.AddListener(ShowMain);
        quitButton?.OnClick.AddListener(Quit);
        restartButton?.OnClick.AddListener(AskRestart);
        confirmButton?.OnClick.AddListener(Restart);
        cancelButton?.OnClick.AddListener(ShowMain);
        townsButton?.OnClick.AddListener(() => Modules.Get<TownMap>()?.Open());
        GamePause.Changed += Show;
        Show(GamePause.Paused);
    }

    protected override void OnDestroy() => GamePause.Changed -= Show;

    /// <summary>
    /// The keys and pad walk the screen in front: the replays list, the pause menu's page, a window (the town
    /// cleared); none while the game is played (the keys aim then) or the town map is open (it reads its own keys).
    /// </summary>
    void ChooseFocus()
    {
        SceneObject? root = null;
        if (Modules.Get<TownMap>() is { IsOpen: true }) root = null;
        else if (Modules.Get<ReplaysScreen>() is { IsOpen: true } replays) root = replays.ScreenObject;
        else if (GamePause.Paused)
            root = confirmPage is { ActiveInHierarchy: true } ? confirmPage : settingsPage is { ActiveInHierarchy: true } ? settingsPage : mainPage;
        else if (Window.InFront() is { } w) root = w.SceneObject;
        ScreenInterface.FocusRoot = root;
    }

    // The focus is chosen after every other update, so a page opened this frame is walked from the next.
    protected override void OnAfterFrame() => ChooseFocus();

    // Keys are read whatever the game clock does: the frame update runs while paused.
    protected override void OnFrame()
    {
        // Switching to another window pauses, as a desktop player expects; coming back leaves the menu up.
        if (Keyboard.FocusLost && !GamePause.Paused) { GamePause.Pause(); return; }
        if (!GamePause.Paused && Modules.Get<TownMap>() is not { IsOpen: true })
        {
            // R asks to start the town again (Enter confirms); Tab or M opens the town map over the paused game.
            if (Keyboard.Pressed(Key.R)) { GamePause.Pause(); AskRestart(); return; }
            if ((Keyboard.Pressed(Key.Tab) || Keyboard.Pressed(Key.M)) && Modules.Get<TownMap>() is { } map) { GamePause.Pause(); map.Open(); return; }
        }
        bool back = Keyboard.Pressed(Key.Escape) || Gamepad.Pressed(PadButton.Start) || (GamePause.Paused && Gamepad.Pressed(PadButton.B));
        if (!back) return;
        // The town map over the menu takes its own Esc.
        if (Modules.Get<TownMap>() is { HasEscape: true } || Modules.Get<DailyTownPanel>() is { HasEscape: true }) return;
        if (GamePause.Paused && (settingsPage is { ActiveSelf: true } || confirmPage is { ActiveSelf: true })) ShowMain();
        else GamePause.Toggle();
    }

    void Show(bool paused)
    {
        if (IsDestroyed) return;
        menu?.SetActive(paused);
        pauseButton?.SceneObject.SetActive(!paused);
        if (paused) ShowMain();
    }

    public void ShowSettings()
    {
        mainPage?.SetActive(false);
        settingsPage?.SetActive(true);
    }

    public void ShowMain()
    {
        settingsPage?.SetActive(false);
        confirmPage?.SetActive(false);
        mainPage?.SetActive(true);
    }

    public void AskRestart()
    {
        var gc = Modules.Get<GameController>();
        if (confirmLabel != null)
            confirmLabel.text = Texts.Format("pause.confirm.question", LevelsManager.DisplayTitleOf(gc?.currentLevelIndex ?? 0));
        mainPage?.SetActive(false);
        settingsPage?.SetActive(false);
        confirmPage?.SetActive(true);
    }

    /// <summary>Confirmed: back to the game, and the town starts again.</summary>
    public void Restart()
    {
        ShowMain();
        GamePause.Resume();
        Modules.EventsSystem?.InvokeEvent(EventsIds.RestartLevel);
    }

    void Quit()
    {
        Log.Info("Quit from the pause menu");
        EngineRuntime.Current.RequestQuit(0);
    }
}
