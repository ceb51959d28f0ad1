/*
 * Keeps a list of actions per event identifier and calls them when that identifier is raised. The
 * outermost InvokeEvent call drains the shared queue; a call made from inside an action only
 * enqueues, so its event waits until the current event's remaining actions have run. A delayed
 * event waits in a coroutine and then enters InvokeEvent like any other.
 */
using System.Collections;
using System.Globalization;
using OrvaneToolkit.Tamberlin.Utils;
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// Synchronous, queue-based event bus: one processing run delivers an event and everything its actions
/// raise, breadth first, and refuses an identifier raised twice in the same run (loop protection).
/// </summary>
public sealed class EventsSystem : EventsSystemInterface
{
    bool showEventsDebug;
    readonly Dictionary<EventsIds, List<Action>> _onEventActions = new();
    readonly Queue<EventsIds> eventsQueue = new();
    /// <summary>
    /// Doubles as the flag for a run in progress: non-empty from the first dequeued event until the
    /// run ends.
    /// </summary>
    readonly List<EventsIds> processedEvents = new();

    public void Setup(bool showDebug) => showEventsDebug = showDebug;

    /// <summary>Actions subscribed over all events (long runs check that it does not grow).</summary>
    public int ListenerCount => _onEventActions.Values.Sum(l => l.Count);

    public void AddAction(EventsIds eventId, Action action)
    {
        if (!_onEventActions.TryGetValue(eventId, out var list)) _onEventActions[eventId] = list = new List<Action>();
        // No duplicate check: an action added twice runs twice per event and needs two removals.
        list.Add(action);
    }

    public void RemoveAction(EventsIds eventId, Action action)
    {
        if (!_onEventActions.TryGetValue(eventId, out var list)) return;
        // Delegate equality is target plus method: a freshly built action for the same method matches.
        var i = list.LastIndexOf(action);
        if (i >= 0) list.RemoveAt(i);
    }

    public void InvokeEvent(EventsIds eventId)
    {
        var running = processedEvents.Count > 0;
        eventsQueue.Enqueue(eventId);
        if (running) return;

        while (true)
        {
            if (eventsQueue.Count == 0)
            {
                Log.Detail("Finished processing events for this frame...");
                break;
            }
            var id = eventsQueue.Dequeue();
            if (processedEvents.Contains(id))
            {
                Log.Info("Potential event loop stopped!");
                for (int i = 0; i < processedEvents.Count; i++) Log.Info("Event " + i + ": " + processedEvents[i]);
                Log.Error("Trying to invoke: " + id + " but it was already invoked this frame!");
                // If A raises B and B raises A, the second A stops the run here, and events queued
                // behind it are dropped too.
                eventsQueue.Clear();
                break;
            }
            processedEvents.Add(id);
            if (_onEventActions.TryGetValue(id, out var list))
            {
                if (showEventsDebug) Log.Info("Invoking event: " + id);
                // The copy lets actions subscribe or unsubscribe meanwhile; one removed during
                // this pass is still called in it.
                foreach (var action in list.ToArray())
                {
                    // An escaping exception would skip the final clear, and later calls would then
                    // only enqueue.
                    try { action(); }
                    catch (Exception e) { Log.Error("Action for " + id + " failed: " + e); }
                }
            }
            else if (showEventsDebug) Log.Info("Invoking event: " + id + " but there are now actions assigned to it.");
        }
        processedEvents.Clear();
    }

    public void InvokeEventWithDelay(EventsIds eventId, float delay)
    {
        if (showEventsDebug)
            Log.Info("Invoking event: " + eventId + " with a delay of: " + delay.ToString("F2", CultureInfo.InvariantCulture) + " seconds.");
        CoroutineHelper.Start(Delayed(eventId, delay));
    }

    IEnumerator Delayed(EventsIds eventId, float delay)
    {
        yield return new WaitSeconds(delay);
        InvokeEvent(eventId);
    }
}
