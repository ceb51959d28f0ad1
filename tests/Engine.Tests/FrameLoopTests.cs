/*
 * Pins down the order in which the engine calls components, sequences and subsystems within a
 * frame. Recorder appends each callback to a list owned by the current runtime, and the tests step
 * a TestHost and compare that list with the expected order. A host must therefore exist before any
 * component is made, and the list is cleared between phases so that each comparison covers one
 * step.
 */
using System.Collections;

namespace Slingtown.EngineTests;

public sealed class Recorder : Component
{
    // Per game: tests run side by side, each with its own.
    sealed class Record { internal readonly List<string> Calls = new(); }
    /// <summary>
    /// Looks the list up through the current runtime on each access, so it can't be read before a
    /// TestHost is running.
    /// </summary>
    public static List<string> Calls => EngineRuntime.Current.Service<Record>().Calls;
    public string tag = "";
    protected internal override void OnCreate() => Calls.Add($"{tag}:create");
    protected internal override void OnActivate() => Calls.Add($"{tag}:activate");
    protected internal override void OnStart() => Calls.Add($"{tag}:start");
    protected internal override void OnFrame() => Calls.Add($"{tag}:frame");
    protected internal override void OnPhysicsStep() => Calls.Add($"{tag}:physics");
    protected internal override void OnAfterFrame() => Calls.Add($"{tag}:after");
    protected internal override void OnDeactivate() => Calls.Add($"{tag}:deactivate");
    protected internal override void OnDestroy() => Calls.Add($"{tag}:destroy");

    /// <summary>
    /// Logs before it yields, so each entry marks one resume. The first comes from StartSequence
    /// itself, before any frame has been stepped.
    /// </summary>
    public IEnumerator Seq()
    {
        while (true) { Calls.Add($"{tag}:seq"); yield return null; }
    }
}

public sealed class First : Component
{
    /// <summary>
    /// A lower number runs earlier: this puts First ahead of a Recorder that the scene lists before
    /// it.
    /// </summary>
    public override int ExecutionOrder => -1000;
    protected internal override void OnCreate() => Recorder.Calls.Add("first:create");
}

public class FrameLoopTests
{
    [Fact]
    public void Frame_runs_physics_then_start_then_updates_then_sequences_then_after_frame()
    {
        using var h = new TestHost();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        r.tag = "a";
        r.StartSequence(r.Seq());
        // AddComponent runs OnCreate and OnActivate before it returns, so both are logged with the
        // tag still empty.
        Assert.Equal(new[] { ":create", ":activate", "a:seq" }, Recorder.Calls); // tag set after creation
        Recorder.Calls.Clear();
        h.Step();
        // Physics callbacks begin the frame after the start call.
        Assert.Equal(new[] { "a:start", "a:frame", "a:seq", "a:after" }, Recorder.Calls);
        Recorder.Calls.Clear();
        h.Step();
        Assert.Equal(new[] { "a:physics", "a:frame", "a:seq", "a:after" }, Recorder.Calls);
    }

    [Fact]
    public void Execution_order_puts_a_component_first_among_a_loaded_scene()
    {
        using var h = new TestHost();
        h.Write("scenes/S.json", """
            { "objects": [
              { "name": "x", "components": [ { "type": "Recorder", "tag": "x" } ] },
              { "name": "boot", "components": [ { "type": "First" } ] } ] }
            """);
        h.Runtime.Scenes.LoadScene("S");
        // Unlike with AddComponent, the tag is already there at creation: the scene's field values
        // are applied before OnCreate.
        Assert.Equal(new[] { "first:create", "x:create", "x:activate" }, Recorder.Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_DestroyNow_is_immediate()
    {
        using var h = new TestHost();
        var a = new SceneObject("a"); a.AddComponent<Recorder>().tag = "a";
        var b = new SceneObject("b"); b.AddComponent<Recorder>().tag = "b";
        h.Step();
        // Only schedules the removal. The object still gets its physics, frame and after-frame
        // calls in the next step, and is deactivated and destroyed after them.
        SceneObject.Destroy(a);
        Assert.False(a.IsDestroyed);
        // Runs the destroy callbacks before returning, so they must be in the list before it is
        // cleared below.
        SceneObject.DestroyNow(b);
        Assert.True(b.IsDestroyed);
        Assert.Contains("b:destroy", Recorder.Calls);
        Recorder.Calls.Clear();
        h.Step();
        Assert.True(a.IsDestroyed);
        Assert.Equal(new[] { "a:physics", "a:frame", "a:after", "a:deactivate", "a:destroy" }, Recorder.Calls);
        Assert.DoesNotContain(h.Runtime.Scenes.ActiveScene.RootObjects, x => x == a || x == b);
    }

    [Fact]
    public void Inactive_object_gets_creation_on_first_activation_and_no_updates_while_inactive()
    {
        using var h = new TestHost();
        var o = new SceneObject("a");
        // Must come before AddComponent, which would otherwise create and activate the component
        // at once.
        o.SetActive(false);
        o.AddComponent<Recorder>().tag = "a";
        h.Step(2);
        Assert.Empty(Recorder.Calls);
        o.SetActive(true);
        h.Step();
        // There is no physics entry because this is the frame of the start call, and physics
        // callbacks begin one frame later.
        Assert.Equal(new[] { "a:create", "a:activate", "a:start", "a:frame", "a:after" }, Recorder.Calls);
        Recorder.Calls.Clear();
        o.SetActive(false);
        // No step is needed: SetActive(false) calls OnDeactivate directly.
        Assert.Equal(new[] { "a:deactivate" }, Recorder.Calls);
    }
}

public class SubsystemTests
{
    sealed class Counter : EngineSubsystem
    {
        public int Frames;
        protected internal override void OnFrameBegin() => Frames++;
    }

    sealed class Adder : EngineSubsystem
    {
        public Counter? Added;
        /// <summary>
        /// The right side of ??= runs only while Added is null, so one Counter is added in the
        /// first frame and none after it.
        /// </summary>
        protected internal override void OnFrameBegin() => Added ??= Runtime.AddSubsystem(new Counter());
    }

    [Fact]
    public void A_subsystem_added_from_inside_a_hook_joins_from_the_next_frame()
    {
        using var h = new TestHost();
        var adder = h.Runtime.AddSubsystem(new Adder());
        h.Step();
        Assert.NotNull(adder.Added);
        // Zero shows that the frame already under way did not call the newcomer's hook.
        Assert.Equal(0, adder.Added!.Frames);
        h.Step();
        Assert.Equal(1, adder.Added.Frames);
    }
}
