namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// The actions one owner added to the event bus, taken off again together when the owner goes, so a
/// destroyed component is never called (nor kept alive) by the bus.
/// </summary>
public sealed class EventSubscriptions
{
    readonly List<(EventsSystemInterface bus, EventsIds id, Action action)> _added = new();

    /// <summary>Adds the action to the bus (nothing without a bus) and remembers it.</summary>
    public void Add(EventsSystemInterface? bus, EventsIds id, Action action)
    {
        if (bus == null) return;
        bus.AddAction(id, action);
        _added.Add((bus, id, action));
    }

    /// <summary>Whether <see cref="ListenOnce"/> has found a bus.</summary>
    public bool Listening { get; private set; }

    /// <summary>
    /// For a component that listens for designer-chosen events: the first call that finds the registered bus
    /// adds each list's action for each of its events; without a bus it logs that the owner cannot listen,
    /// adds nothing, and a later call tries again.
    /// </summary>
    public void ListenOnce(object owner, params (EventsIds[] ids, Action action)[] lists)
    {
        if (Listening) return;
        if (Modules.EventsSystem is not { } bus) { Log.Error(owner + " cannot listen for events: no events system is registered."); return; }
        Listening = true;
        foreach (var (ids, action) in lists)
            foreach (var id in ids) Add(bus, id, action);
    }

    /// <summary>Takes every remembered action off the bus it was added to.</summary>
    public void RemoveAll()
    {
        foreach (var (bus, id, action) in _added) bus.RemoveAction(id, action);
        _added.Clear();
    }
}
