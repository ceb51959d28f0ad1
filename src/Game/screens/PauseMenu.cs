using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Esc (or the pause button, or switching to another window) pauses the game and shows the pause menu: resume,
/// settings, quit. Esc again, or Resume, goes back to the game; from the settings page Esc goes back to the menu first.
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
        GamePause.Changed += Show;
        Show(GamePause.Paused);
    }

    protected override void OnDestroy() => GamePause.Changed -= Show;

    // Keys are read whatever the game clock does: the frame update runs while paused.
    protected override void OnFrame()
    {
        // Switching to another window pauses, as a desktop player expects; coming back leaves the menu up.
        if (Keyboard.FocusLost && !GamePause.Paused) { GamePause.Pause(); return; }
        if (!Keyboard.Pressed(Key.Escape) && !Gamepad.Pressed(PadButton.Start) && !(GamePause.Paused && Gamepad.Pressed(PadButton.B))) return;
        if (GamePause.Paused && settingsPage != null && settingsPage.ActiveSelf) ShowMain();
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
        mainPage?.SetActive(true);
    }

    void Quit()
    {
        Log.Info("Quit from the pause menu");
        EngineRuntime.Current.RequestQuit(0);
    }
}
