/*
 * Plays scripted pointer movements against the input module and checks what a game would read on
 * each frame. Boot fixes the screen size and returns the module; Run starts a script, steps the
 * host and records one Frame per step, so index 0 is the frame of the press. Movement is measured
 * against the 1080 px short side, and the joystick reaches 1 after half of it. The last tests
 * cover presses that begin on a button and presses with no screen interface at all.
 */
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Quillon;
using Slingtown.Engine;
using static Slingtown.TestSupport.HeadlessTestHost;
using static Slingtown.TestSupport.ServicesTestHost;

namespace Slingtown.Toolkit.Tests;

public class InputTests
{
    /// <summary>Input set-up on a portrait 1080 × 1920 screen.</summary>
    static InputInterface Boot(ServicesTestHost h)
    {
        // The expected fractions below divide by 1080, so changing this size changes them.
        Screen.SetHeadlessSize(1080, 1920);
        h.Boot(r => AddSetup<EasyInputSetup>(r, "Input"));
        return Modules.Input!;
    }

    /// <summary>
    /// A record compares by value, so a whole frame can be checked with one Assert.Equal. The
    /// deltas and the stick are taken at multiplier 1, with the stick uncapped.
    /// </summary>
    record Frame(bool Touched, bool Touching, bool Released, float H, float V, Vector2 Stick);

    /// <summary>Plays the script and records the snapshot after each of its frames.</summary>
    static List<Frame> Run(ServicesTestHost h, InputInterface input, PointerScript script, int frames)
    {
        Pointer.Play(script);
        var seen = new List<Frame>();
        for (int i = 0; i < frames; i++)
        {
            h.Step();
            seen.Add(new Frame(input.Touched(), input.Touching(), input.Released(),
                input.HorizontalDeltaNormalized(1), input.VerticalDeltaNormalized(1), input.VirtualJoystick(1, false, false)));
        }
        return seen;
    }

    [Fact]
    public void A_press_off_the_interface_touches_on_its_first_frame_and_releases_on_its_last()
    {
        using var h = new ServicesTestHost();
        var input = Boot(h);
        // Each script step takes one frame here: press, move, wait, lift, wait, which makes the
        // five frames f[0] to f[4].
        var f = Run(h, input, new PointerScript().Down(100, 100).MoveTo(208, 154).Wait(1).Up().Wait(1), 5);

        Assert.Equal(new Frame(true, true, false, 0, 0, Vector2.Zero), f[0]);
        // 108 px right and 54 px up in one frame, over the 1080 px short side.
        Assert.Equal((false, true, false), (f[1].Touched, f[1].Touching, f[1].Released));
        Assert.Equal(0.1f, f[1].H, 5);
        Assert.Equal(0.05f, f[1].V, 5);
        // The stick measures from where the press began, against half the short side: 108 / 540 =
        // 0.2 and 54 / 540 = 0.1, twice the per-frame deltas.
        Assert.Equal(new Vector2(0.2f, 0.1f), f[1].Stick);
        // The pointer rests on this frame, so the per-frame deltas fall back to zero while the
        // touch goes on.
        Assert.Equal((false, true, false, 0f, 0f), (f[2].Touched, f[2].Touching, f[2].Released, f[2].H, f[2].V));
        Assert.Equal(new Frame(false, false, true, 0, 0, Vector2.Zero), f[3]);
        Assert.Equal(new Frame(false, false, false, 0, 0, Vector2.Zero), f[4]);
        var easy = (EasyInput)input;
        // The stored touch positions are back at zero once the press has ended.
        Assert.Equal((Vector2.Zero, Vector2.Zero), (easy.FirstTouchPosition, easy.CurrentTouchPosition));
    }

    /// <summary>
    /// The drag is 540 px, so the raw value equals the multiplier. The cap lowers 1.5 to 1 in
    /// either mode and leaves 0.5 alone.
    /// </summary>
    [Theory]
    [InlineData(1f, false, false, 1f)]
    [InlineData(1.5f, false, false, 1.5f)]
    [InlineData(1.5f, true, true, 1f)]
    [InlineData(1.5f, true, false, 1f)]
    [InlineData(0.5f, true, false, 0.5f)]
    public void Dragging_half_the_short_side_gives_one_at_multiplier_one(float multiplier, bool capAtOne, bool capSeparately, float expectedX)
    {
        using var h = new ServicesTestHost();
        var input = Boot(h);
        // One frame for the press and six for the move. There is no Up, so the touch is still held
        // when the stick is read.
        Run(h, input, new PointerScript().Down(200, 900).MoveTo(740, 900, 6), 7);
        Assert.True(input.Touching());
        Assert.Equal(new Vector2(expectedX, 0), input.VirtualJoystick(multiplier, capAtOne, capSeparately));
    }

    [Fact]
    public void A_diagonal_drag_is_capped_per_component_or_by_length()
    {
        using var h = new ServicesTestHost();
        var input = Boot(h);
        // 0.45 of the short side each way gives (0.9, 0.9) at multiplier 1.
        Run(h, input, new PointerScript().Down(100, 300).MoveTo(586, 786, 3), 4);
        // Each component is 486 / 540 = 0.9, below 1, so capping them separately changes nothing.
        var separately = input.VirtualJoystick(1, true, true);
        Assert.Equal(0.9f, separately.X, 5);
        Assert.Equal(0.9f, separately.Y, 5);
        // The length of (0.9, 0.9) is about 1.27, so the vector is scaled to length 1 and each
        // component becomes about 0.707.
        var byLength = input.VirtualJoystick(1, true, false);
        Assert.Equal(1 / MathF.Sqrt(2), byLength.X, 5);
        Assert.Equal(byLength.X, byLength.Y);
        // The ranged form only ever caps by length, whatever its other arguments say.
        Assert.Equal(byLength, input.VirtualJoystick(1, 0, 0.1f, 0, 0.1f, true, true));
        // With the cap off, the ranged form returns the raw (0.9, 0.9), which equals the
        // separately capped value because neither component passed 1.
        Assert.Equal(separately, input.VirtualJoystick(1, 0, 0.1f, 0, 0.1f, false, true));
    }

    [Fact]
    public void Per_frame_movement_is_capped_above_only()
    {
        using var h = new ServicesTestHost();
        var input = Boot(h);
        Run(h, input, new PointerScript().Down(1000, 1000).MoveTo(100, 1054), 2);
        // −900 / 1080 × 3 = −2.5 comes through uncut, whereas the upward 54 / 1080 × 100 = 5 on
        // the next line is cut to 1.
        Assert.Equal(-900f / 1080 * 3, input.HorizontalDeltaNormalized(3), 4);
        Assert.Equal(1f, input.VerticalDeltaNormalized(100));
        Assert.Equal(54f / 1080 * 2, input.VerticalDeltaNormalized(2), 5);
    }

    /// <summary>A 300 × 200 button whose bottom-left corner is at (100, 100) on the screen.</summary>
    static Button MakeButton()
    {
        var canvas = ScreenInterface.CreateCanvas();
        var image = ScreenInterface.CreateElement<Image>(canvas.Transform, "Button");
        var rect = image.RectTransform;
        // With anchors and pivot at the bottom-left, anchoredPosition is the corner's distance
        // from the canvas corner.
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.pivot = Vector2.Zero;
        rect.anchoredPosition = new Vector2(100, 100);
        rect.sizeDelta = new Vector2(300, 200);
        var button = image.SceneObject.AddComponent<Button>();
        // Brings the layout up to date without stepping a frame, so the hit test can use the new
        // rectangle at once.
        ScreenInterface.UpdateLayout();
        return button;
    }

    [Fact]
    public void A_press_that_starts_on_a_button_is_ignored_to_its_end()
    {
        using var h = new ServicesTestHost();
        var input = Boot(h);
        MakeButton();
        // The button covers x 100 to 400 and y 100 to 300. This confirms that the press point hits
        // it before the script relies on that.
        Assert.True(PointerOverUI.IsPointerOverUIElement(ScreenInterface.HitTest(new Vector2(150, 150))));

        // Starts on the button, leaves it, comes back and lifts: the game never hears of it.
        var f = Run(h, input, new PointerScript().Down(150, 150).MoveTo(700, 900, 4).MoveTo(160, 160).Up().Wait(1), 8);
        Assert.All(f, x => Assert.Equal((false, false, false, Vector2.Zero), (x.Touched, x.Touching, x.Released, x.Stick)));
        var easy = (EasyInput)input;
        Assert.Equal((Vector2.Zero, Vector2.Zero), (easy.FirstTouchPosition, easy.CurrentTouchPosition));

        // A press off the button that is dragged over it keeps touching and ends released.
        f = Run(h, input, new PointerScript().Down(700, 900).MoveTo(200, 200, 3).Up(), 5);
        // The drag ends at (200, 200), on the button, and is lifted there. Only where a press
        // starts decides whether it counts, so the release still arrives.
        Assert.True(f[0].Touched);
        Assert.All(f.Take(4), x => Assert.True(x.Touching));
        Assert.True(f[4].Released);
    }

    [Fact]
    public void Without_a_screen_interface_every_press_counts()
    {
        using var h = new ServicesTestHost();
        var input = Boot(h);
        Assert.False(PointerOverUI.IsPointerOverUIElement());
        // The same spot that the button covers in the test above; with no canvas here, the press
        // is reported.
        var f = Run(h, input, new PointerScript().Down(150, 150).Up(), 2);
        Assert.True(f[0].Touched);
        Assert.True(f[1].Released);
    }
}
