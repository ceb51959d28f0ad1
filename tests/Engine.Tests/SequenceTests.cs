/*
 * Tests sequences, the IEnumerator routines that a component starts and the engine resumes frame
 * by frame. Each test gets a TestHost and a Host component from Make, starts local iterators on
 * the component, advances time with Step and then checks logs, counters or handles. Frame numbers
 * are exact because time moves only through Step, at 60 frames to the second.
 */
using System.Collections;

namespace Slingtown.EngineTests;

public sealed class Host : Component
{
    /// <summary>
    /// Goes up once per OnPhysicsStep call, so a resumed sequence can record how many callbacks
    /// came before it.
    /// </summary>
    public int physicsSteps;
    protected internal override void OnPhysicsStep() => physicsSteps++;
}

public class SequenceTests
{
    /// <summary>
    /// The caller owns the returned TestHost and must dispose it, which the tests do through a
    /// using variable.
    /// </summary>
    static (TestHost h, Host host) Make()
    {
        var h = new TestHost();
        var host = new SceneObject("host").AddComponent<Host>();
        return (h, host);
    }

    [Fact]
    public void Seconds_frame_and_physics_waits_resume_at_their_moments()
    {
        var (h, host) = Make();
        using var _ = h;
        var log = new List<string>();
        IEnumerator Seq()
        {
            log.Add($"start@{Time.FrameCount}");
            yield return null;
            log.Add($"frame@{Time.FrameCount}");
            yield return new WaitSeconds(0.5f);
            log.Add($"seconds@{Time.FrameCount}");
            yield return WaitPhysicsStep.Instance;
            log.Add($"physics@{Time.FrameCount}:{Time.InPhysicsStep}:{host.physicsSteps}");
        }
        // StartSequence itself runs the iterator up to its first yield, so start is logged at
        // frame 0 before any Step.
        host.StartSequence(Seq());
        Assert.Equal(new[] { "start@0" }, log);
        h.Step(32);
        // 0.5 s at 60 Hz is 30 frames after frame 1; the physics wait resumes right after the next step's callbacks.
        Assert.Equal(new[] { "start@0", "frame@1", "seconds@31", "physics@32:False:31" }, log);
    }

    [Fact]
    public void Scaled_time_stretches_game_waits_but_not_real_ones()
    {
        var (h, host) = Make();
        using var _ = h;
        long game = 0, real = 0;
        IEnumerator G() { yield return new WaitSeconds(0.5f); game = Time.FrameCount; }
        IEnumerator R() { yield return new WaitRealSeconds(0.5f); real = Time.FrameCount; }
        // At half speed 0.5 game seconds take one real second, which is 60 frames, while 0.5 real
        // seconds still take 30. The 70 steps leave room for both.
        Time.TimeScale = 0.5f;
        host.StartSequence(G());
        host.StartSequence(R());
        h.Step(70);
        Assert.Equal(30, real);
        Assert.Equal(60, game);
    }

    [Fact]
    public void Stopped_sequences_and_sequences_of_destroyed_or_deactivated_hosts_never_run_again()
    {
        var (h, host) = Make();
        using var _ = h;
        var other = new SceneObject("other").AddComponent<Host>();
        var third = new SceneObject("third").AddComponent<Host>();
        int a = 0, b = 0, c = 0;
        IEnumerator Loop(Action tick) { while (true) { tick(); yield return null; } }
        var ha = host.StartSequence(Loop(() => a++));
        other.StartSequence(Loop(() => b++));
        third.StartSequence(Loop(() => c++));
        // Each loop ticks once on starting and once per frame, so two steps give 3. A loop that
        // kept running would reach 8 after the five later steps.
        h.Step(2);
        ha.Stop();
        SceneObject.DestroyNow(other.SceneObject);
        third.SceneObject.SetActive(false);
        h.Step(5);
        Assert.Equal((3, 3, 3), (a, b, c));
        Assert.False(ha.IsRunning);
        ha.Stop(); // stopping twice is harmless
    }

    [Fact]
    public void Nested_sequences_and_handles_can_be_awaited()
    {
        var (h, host) = Make();
        using var _ = h;
        var log = new List<string>();
        IEnumerator Child() { log.Add("child"); yield return null; log.Add("child done"); }
        IEnumerator Parent()
        {
            // The child is yielded here as a bare enumerator that has not begun; further down
            // StartSequence has already begun it, and the parent waits on its handle.
            yield return Child();
            log.Add("after nested");
            var other = host.StartSequence(Child());
            yield return other;
            log.Add("after handle");
        }
        host.StartSequence(Parent());
        h.Step(4);
        Assert.Equal(new[] { "child", "child done", "after nested", "child", "child done", "after handle" }, log);
    }

    [Fact]
    public void A_failing_sequence_is_logged_and_stopped()
    {
        var (h, host) = Make();
        using var _ = h;
        using var cap = Log.Capture();
        // The yield moves the throw out of StartSequence and into Step, so the test also shows
        // that Step does not let the exception through.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var handle = host.StartSequence(Bad());
        h.Step(2);
        Assert.False(handle.IsRunning);
        Assert.Contains(cap.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void A_restarted_sequence_reuses_its_finished_handle_but_never_a_running_or_foreign_one()
    {
        var (h, host) = Make();
        using var _ = h;
        var other = new SceneObject("other").AddComponent<Host>();
        int runs = 0;
        IEnumerator Once() { runs++; yield return null; }
        IEnumerator Forever() { while (true) yield return null; }

        var first = host.StartSequence(Once());
        h.Step(2);
        Assert.False(first.IsRunning);
        var again = host.RestartSequence(first, Once());
        Assert.Same(first, again);
        Assert.True(again.IsRunning);
        h.Step(2);
        Assert.Equal(2, runs);
        Assert.False(again.IsRunning);

        // A stopped one starts its new sequence from the beginning, with no wait left over.
        var looping = host.StartSequence(Forever());
        Assert.NotSame(looping, host.RestartSequence(looping, Once())); // still running: a handle of its own
        looping.Stop();
        Assert.Same(looping, host.RestartSequence(looping, Once()));
        // Once counts as soon as it starts, without a Step: 2 from before, 3 from the restart that
        // got its own handle, 4 from the one that reused looping.
        Assert.Equal(4, runs);
        Assert.NotSame(first, other.RestartSequence(first, Once())); // another host's
    }
}
