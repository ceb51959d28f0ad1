/*
 * Plays pointer scripts through a TestHost and checks what components see in each frame.
 * PointerProbe stores the sample from both update callbacks, and the tests turn those samples into
 * strings of D, H and U to compare whole sequences at once. Start must run first in the script
 * tests, because it gives an idle pointer and empty lists. The last test covers the headless
 * screen size.
 */
using System.Numerics;

namespace Slingtown.EngineTests;

/// <summary>Writes down what the pointer looked like in each frame update and after-frame update.</summary>
public sealed class PointerProbe : Component
{
    public readonly List<PointerSample> Frames = new();
    public readonly List<PointerSample> AfterFrames = new();
    protected internal override void OnFrame() => Frames.Add(Pointer.Current);
    protected internal override void OnAfterFrame() => AfterFrames.Add(Pointer.Current);
}

public class InputPointerTests
{
    /// <summary>
    /// Clears the samples of the warm-up step so that index 0 is the first scripted frame. The
    /// caller owns the host and has to dispose it.
    /// </summary>
    static (TestHost host, PointerProbe probe) Start()
    {
        var h = new TestHost();
        var probe = new SceneObject("probe").AddComponent<PointerProbe>();
        h.Step(); // the probe's first frame; the pointer is idle
        probe.Frames.Clear(); probe.AfterFrames.Clear();
        return (h, probe);
    }

    static string Flags(PointerSample s) => (s.Down ? "D" : "") + (s.Held ? "H" : "") + (s.Up ? "U" : "") is var f && f == "" ? "-" : f;

    [Theory]
    [InlineData(0, "DH U -")]
    [InlineData(3, "DH H H H U -")]
    public void Down_held_up_each_seen_in_the_frames_the_script_says(int waitFrames, string expected)
    {
        var (h, probe) = Start();
        using var _ = h;
        Pointer.Play(new PointerScript().Down(100, 200).Wait(waitFrames).Up());
        // Steps one frame for each entry in the expected string: "DH U -" gives three.
        h.Step(expected.Split(' ').Length);
        Assert.Equal(expected, string.Join(" ", probe.Frames.Select(Flags)));
        // Every component sees the same sample for the whole frame.
        Assert.Equal(probe.Frames, probe.AfterFrames);
        Assert.All(probe.Frames, s => Assert.Equal(new Vector2(100, 200), s.Position));
    }

    [Fact]
    public void A_drag_moves_one_step_per_frame_and_reports_the_movement()
    {
        var (h, probe) = Start();
        using var _ = h;
        // Frame 0 is the press at (0, 10). Frames 1 to 4 each move a quarter of the way, (25, 10),
        // and frame 5 releases at (100, 50) without moving.
        Pointer.Play(new PointerScript().Down(0, 10).MoveTo(100, 50, 4).Up());
        h.Step(6);
        Assert.Equal(new[] { 0f, 25, 50, 75, 100, 100 }, probe.Frames.Select(s => s.Position.X));
        Assert.Equal(new[] { 10f, 20, 30, 40, 50, 50 }, probe.Frames.Select(s => s.Position.Y));
        Assert.Equal(new Vector2(25, 10), probe.Frames[2].Delta);
        Assert.Equal(Vector2.Zero, probe.Frames[5].Delta);
        Assert.Equal("DH H H H H U", string.Join(" ", probe.Frames.Select(Flags)));
    }

    [Fact]
    public void A_wait_in_seconds_lasts_whole_frames_of_real_time()
    {
        var (h, probe) = Start();
        using var _ = h;
        int calledInFrame = -1;
        Pointer.Play(new PointerScript().Down(5, 5).WaitSeconds(0.1f).Call(() => calledInFrame = probe.Frames.Count).Up());
        h.Step(9);
        // Down, then six frames of 1/60 s held, then up.
        Assert.Equal("DH H H H H H H U -", string.Join(" ", probe.Frames.Select(Flags)));
        // The press and five waited frames are recorded by then; the sixth waited frame has not
        // yet reached the probe.
        Assert.Equal(6, calledInFrame); // sampled at the start of the last waited frame, before its updates
    }

    [Fact]
    public void Scripts_queue_one_after_another_and_the_pointer_rests_between_them()
    {
        var (h, probe) = Start();
        using var _ = h;
        Pointer.Play(new PointerScript().Tap(new Vector2(1, 2)));
        Pointer.Play(new PointerScript().Wait(2).Tap(new Vector2(3, 4), holdFrames: 2));
        h.Step(7);
        // The first tap takes two frames, the wait two, and the second tap three: two held and one
        // released.
        Assert.Equal("DH U - - DH H U", string.Join(" ", probe.Frames.Select(Flags)));
        Assert.Equal(new Vector2(3, 4), probe.Frames[^1].Position);
        // Filters on Up as well as position, so a resting sample at the same place would not be
        // counted as another release.
        Assert.Equal(1, probe.Frames.Count(s => s.Up && s.Position == new Vector2(1, 2)));
    }

    [Fact]
    public void Screen_size_defaults_to_1280_by_720_and_can_be_set_for_a_headless_run()
    {
        using var h = new TestHost();
        Assert.Equal(new Vector2(1280, 720), Pointer.ScreenSize);
        Screen.SetHeadlessSize(1080, 1920);
        h.Step();
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        using var log = Log.Capture();
        // A width of zero is refused with one logged error, and the earlier size stays in force.
        Screen.SetHeadlessSize(0, 100);
        Assert.Single(log.Errors);
        Assert.Equal(1080, Screen.Width);
    }
}
