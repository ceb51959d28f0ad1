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

    /// <summary>Takes every remembered action off the bus it was added to.</summary>
    public void RemoveAll()
    {
        foreach (var (bus, id, action) in _added) bus.RemoveAction(id, action);
        _added.Clear();
    }
}
