namespace OrvaneToolkit.Tamberlin;

/// <summary>The in-process event bus. Actions are compared by target and method.</summary>
public interface EventsSystemInterface
{
    void Setup(bool showDebug);
    void AddAction(EventsIds eventId, Action action);
    void RemoveAction(EventsIds eventId, Action action);
    void InvokeEvent(EventsIds eventId);
    void InvokeEventWithDelay(EventsIds eventId, float delay);
}
