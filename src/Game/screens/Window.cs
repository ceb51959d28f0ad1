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
        EngineRuntime.Current.Service<Shown>().All.Add(this);
        foreach (var id in showAtEvents) bus.AddAction(id, Show);
        foreach (var id in hideAtEvents) bus.AddAction(id, Hide);
        initialized = true;
    }

    /// <summary>Every initialized window of the running game, for the keys and pad to find the one in front.</summary>
    public sealed class Shown { public readonly List<Window> All = new(); }

    /// <summary>The last initialized window that is showing now (none if none is).</summary>
    public static Window? InFront()
    {
        var all = EngineRuntime.CurrentOrNull?.Service<Shown>().All;
        if (all == null) return null;
        for (int i = all.Count - 1; i >= 0; i--)
            if (all[i].Alive() && all[i].SceneObject.ActiveInHierarchy) return all[i];
        return null;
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
