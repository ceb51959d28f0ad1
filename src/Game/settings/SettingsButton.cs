using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>Opens the settings page from outside the pause menu (the title card): the game pauses and the menu shows its settings.</summary>
public sealed class SettingsButton : Component, AutoInitializableInterface
{
    bool initialized;

    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        GetComponent<Button>()?.OnClick.AddListener(Open);
    }

    public void Open()
    {
        var menu = FindMenu();
        if (menu == null)
        {
            Log.Error(this + " found no pause menu to show the settings in.");
            return;
        }
        GamePause.Pause();
        menu.ShowSettings();
    }

    static PauseMenu? FindMenu()
    {
        foreach (var scene in EngineRuntime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (root.GetComponentInChildren<PauseMenu>(true) is { } m) return m;
        return null;
    }
}
