using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>A screen that shows and hides itself on bus events; it keeps its registrations for the whole game.</summary>
public sealed class Window : Component, AutoInitializableInterface
{
    public EventsIds[] showAtEvents = Array.Empty<EventsIds>();
    public EventsIds[] hideAtEvents = Array.Empty<EventsIds>();
    bool initialized;

    public void Initialize()
    {
        if (initialized) return;
        var bus = Modules.EventsSystem;
        if (bus == null)
        {
            Log.Error(this + " cannot listen for events: no events system is registered.");
            return;
        }
        foreach (var id in showAtEvents) bus.AddAction(id, Show);
        foreach (var id in hideAtEvents) bus.AddAction(id, Hide);
        initialized = true;
    }

    public void Show()
    {
        if (!SceneObject.IsDestroyed) SceneObject.SetActive(true);
    }

    public void Hide()
    {
        if (!SceneObject.IsDestroyed) SceneObject.SetActive(false);
    }
}
