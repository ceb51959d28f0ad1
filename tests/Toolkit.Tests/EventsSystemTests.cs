/*
 * Checks the event bus, the coroutine helper and the scene field. An event raised inside an action
 * is queued until the current event has reached its subscribers, and an event that comes up twice
 * in one run is refused, with an error and the rest of the queue dropped. Delayed events and
 * coroutines advance only when the host steps. The bus tests write to one list of calls, so order
 * and number of deliveries are compared together.
 */
using OrvaneToolkit.Tamberlin;
using OrvaneToolkit.Tamberlin.Utils;
using Slingtown.Engine;

namespace Slingtown.Toolkit.Tests;

public class EventsSystemTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the list starts empty
    /// without being cleared.
    /// </summary>
    readonly List<string> _calls = new();

    /// <summary>
    /// Gives a named method to subscribe: two delegates built from the same object and method are
    /// equal, which lets RemoveAction find one by a freshly made Action.
    /// </summary>
    sealed class Subscriber
    {
        public readonly List<string> Calls;
        public Subscriber(List<string> calls) => Calls = calls;
        public void OnA() => Calls.Add("sub:A");
    }

    [Fact]
    public void Events_raised_by_actions_are_delivered_after_the_current_event_breadth_first()
    {
        using var h = new ToolkitTestHost();
        var bus = new EventsSystem();
        // "A1 returned" is recorded before "B", which shows that the inner InvokeEvent only
        // queues; a direct call would put "B" between the two.
        bus.AddAction(EventsIds.NextShot, () => { _calls.Add("A1"); bus.InvokeEvent(EventsIds.Slingshot); _calls.Add("A1 returned"); });
        bus.AddAction(EventsIds.NextShot, () => _calls.Add("A2"));
        bus.AddAction(EventsIds.Slingshot, () => _calls.Add("B"));
        bus.InvokeEvent(EventsIds.NextShot);
        Assert.Equal(new[] { "A1", "A1 returned", "A2", "B" }, _calls);
        Assert.Equal(new[] { "Finished processing events for this frame..." }, h.Log.Infos);
    }

    [Fact]
    public void A_loop_is_stopped_with_the_processed_list_and_the_queue_dropped()
    {
        using var h = new ToolkitTestHost();
        var bus = new EventsSystem();
        bus.AddAction(EventsIds.StartRewind, () => { _calls.Add("A"); bus.InvokeEvent(EventsIds.FinishedRewind); });
        // StartRewind has already been processed in this run, so it stops the run; NextShot,
        // raised after it, is thrown away with the queue.
        bus.AddAction(EventsIds.FinishedRewind, () => { _calls.Add("B"); bus.InvokeEvent(EventsIds.StartRewind); bus.InvokeEvent(EventsIds.NextShot); });
        bus.AddAction(EventsIds.NextShot, () => _calls.Add("dropped"));
        bus.InvokeEvent(EventsIds.StartRewind);

        Assert.Equal(new[] { "A", "B" }, _calls);
        Assert.Equal(new[] { "Potential event loop stopped!", "Event 0: StartRewind", "Event 1: FinishedRewind" }, h.Log.Infos);
        Assert.Equal(new[] { "Trying to invoke: StartRewind but it was already invoked this frame!" }, h.Log.Errors);

        // The run is over: a later raise is delivered normally.
        _calls.Clear();
        bus.InvokeEvent(EventsIds.NextShot);
        Assert.Equal(new[] { "dropped" }, _calls);
    }

    [Theory]
    [InlineData(1)] // an action that raises its own event
    [InlineData(2)] // the same event raised twice by one action
    public void An_event_is_delivered_at_most_once_per_run(int raises)
    {
        using var h = new ToolkitTestHost();
        var bus = new EventsSystem();
        bus.AddAction(EventsIds.Explosion, () =>
        {
            _calls.Add("self");
            if (raises == 1) bus.InvokeEvent(EventsIds.Explosion);
        });
        // Of the two raises the first is still delivered, hence one "self"; the second one causes
        // the error.
        bus.AddAction(EventsIds.NewId, () => { _calls.Add("new"); bus.InvokeEvent(EventsIds.Explosion); bus.InvokeEvent(EventsIds.Explosion); });
        bus.InvokeEvent(raises == 1 ? EventsIds.Explosion : EventsIds.NewId);
        Assert.Equal(raises == 1 ? new[] { "self" } : new[] { "new", "self" }, _calls);
        Assert.Equal(new[] { "Trying to invoke: Explosion but it was already invoked this frame!" }, h.Log.Errors);
    }

    [Fact]
    public void Actions_added_during_delivery_wait_for_the_next_raise_and_removal_takes_the_last_equal_one()
    {
        using var h = new ToolkitTestHost();
        var bus = new EventsSystem();
        var sub = new Subscriber(_calls);
        // This action subscribes sub.OnA again whenever it runs, so the number of subscriptions
        // grows by one per raise.
        bus.AddAction(EventsIds.NextShot, () => { _calls.Add("adder"); bus.AddAction(EventsIds.NextShot, sub.OnA); });
        bus.InvokeEvent(EventsIds.NextShot);
        Assert.Equal(new[] { "adder" }, _calls);
        bus.InvokeEvent(EventsIds.NextShot);
        Assert.Equal(new[] { "adder", "adder", "sub:A" }, _calls);

        // Two subscriptions now (added once per raise); an action built afresh for the same method removes one.
        _calls.Clear();
        bus.RemoveAction(EventsIds.NextShot, new Action(sub.OnA));
        bus.RemoveAction(EventsIds.Boosted, sub.OnA); // never subscribed: nothing happens
        bus.InvokeEvent(EventsIds.NextShot);
        // One of the two subscriptions was removed, and the one added during this raise waits for
        // the next, so "sub:A" appears once.
        Assert.Equal(new[] { "adder", "sub:A" }, _calls);
    }

    [Fact]
    public void Delayed_events_are_delivered_by_the_sequence_step_even_across_a_scene_unload()
    {
        using var h = new ToolkitTestHost();
        var bus = new EventsSystem();
        bus.Setup(true);
        bus.AddAction(EventsIds.LoadingFinished, () => _calls.Add("zero"));
        bus.AddAction(EventsIds.FinishedLevel, () => _calls.Add("half"));
        var level = h.Runtime.Scenes.CreateScene("Level1");
        // Even a delay of zero waits for the sequence step; nothing may arrive inside the call.
        bus.InvokeEventWithDelay(EventsIds.LoadingFinished, 0);
        bus.InvokeEventWithDelay(EventsIds.FinishedLevel, 0.5f);
        Assert.Empty(_calls);
        Assert.Contains("Invoking event: FinishedLevel with a delay of: 0.50 seconds.", h.Log.Infos);
        var unload = h.Runtime.Scenes.UnloadSceneAsync(level.Name);
        h.Step();
        Assert.Equal(new[] { "zero" }, _calls);
        // One step plus 29 makes 30, or half a second. The scene unload finishes in that time and
        // must not take the waiting event with it.
        h.Step(29);
        Assert.True(unload.IsDone);
        Assert.Equal(new[] { "zero", "half" }, _calls);
        Assert.Contains("Invoking event: LoadingFinished", h.Log.Infos);
    }

    [Fact]
    public void Debug_lines_name_events_without_subscribers()
    {
        using var h = new ToolkitTestHost();
        var bus = new EventsSystem();
        bus.Setup(true);
        bus.InvokeEvent(EventsIds.Timer_);
        Assert.Equal(new[] { "Invoking event: Timer_ but there are now actions assigned to it.", "Finished processing events for this frame..." }, h.Log.Infos);
    }
}

public class CoroutineHelperTests
{
    /// <summary>
    /// Adds 1 before its only yield and 2 after it, so the list shows how far the sequence has run.
    /// </summary>
    static System.Collections.IEnumerator Count(List<int> into)
    {
        into.Add(1);
        yield return null;
        into.Add(2);
    }

    [Fact]
    public void The_host_is_made_once_hidden_and_kept_across_scenes()
    {
        using var h = new ToolkitTestHost();
        var steps = new List<int>();
        var handle = CoroutineHelper.Start(Count(steps));
        Assert.Equal(new[] { 1 }, steps); // first step runs inside Start
        // A second start must reuse the existing host object; Assert.Single below fails if another
        // one is made.
        CoroutineHelper.Start(Count(new List<int>()));
        var hosts = h.Runtime.Scenes.Persistent.RootObjects.Where(o => o.Name == "_Coroutiner").ToList();
        var host = Assert.Single(hosts);
        Assert.Equal(ObjectFlags.Hidden | ObjectFlags.NotSaved | ObjectFlags.KeepAcrossScenes, host.Flags);
        h.Step();
        Assert.Equal(new[] { 1, 2 }, steps);
        Assert.False(handle.IsRunning);
        CoroutineHelper.Stop(handle); // already finished: no effect
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void Stopping_a_handle_ends_the_sequence_before_its_next_step()
    {
        using var h = new ToolkitTestHost();
        var steps = new List<int>();
        var handle = CoroutineHelper.Start(Count(steps));
        // The first step has already run inside Start, so stopping can only prevent the second: 2
        // is never added.
        CoroutineHelper.Stop(handle);
        h.Step(3);
        Assert.Equal(new[] { 1 }, steps);
    }

    [Fact]
    public void A_scene_field_converts_to_its_scene_name()
    {
        Assert.Equal("", (string)new SceneField());
        Assert.Equal("Town", (string)new SceneField { sceneName = "Town" });
    }
}
