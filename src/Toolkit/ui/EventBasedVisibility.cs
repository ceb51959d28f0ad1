using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// Shows or hides its own object on bus events. It listens on the bus, not the frame loop, so it
/// still hears its show events while hidden.
/// </summary>
public sealed class EventBasedVisibility : Component, AutoInitializableInterface
{
    public EventsIds[] showAt = Array.Empty<EventsIds>();
    public EventsIds[] hideAt = Array.Empty<EventsIds>();
    bool initialized;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (initialized) return;
        var bus = Modules.EventsSystem;
        if (bus == null)
        {
            Log.Error(this + " cannot listen for events: no events system is registered.");
            return;
        }
        initialized = true;
        foreach (var id in showAt) bus.AddAction(id, Show);
        foreach (var id in hideAt) bus.AddAction(id, Hide);
    }

    protected override void OnDestroy() => Unsubscribe();

    void Unsubscribe()
    {
        var bus = Modules.EventsSystem;
        if (bus == null) return;
        foreach (var id in showAt) bus.RemoveAction(id, Show);
        foreach (var id in hideAt) bus.RemoveAction(id, Hide);
    }

    public void Show() => SetVisible(true);

    public void Hide() => SetVisible(false);

    void SetVisible(bool visible)
    {
        // Initialized by start-up while hidden and destroyed before ever being shown, it never got its
        // destruction call: drop the registrations now instead of acting on a dead object.
        if (IsDestroyed || SceneObject.IsDestroyed) { Unsubscribe(); return; }
        SceneObject.SetActive(visible);
    }
}
