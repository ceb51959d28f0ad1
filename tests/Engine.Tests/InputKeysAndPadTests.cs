/*
 * Checks the per-frame states of keyboard and gamepad, fed by scripted input in place of devices.
 * Input is set first and takes effect at the next Step, so each check follows a step.
 */
using System.Numerics;

namespace Slingtown.EngineTests;

public class InputKeysAndPadTests
{
    /// <summary>
    /// The "is var f" pattern names the joined letters so that an empty result can be shown as "-".
    /// </summary>
    static string Flags(bool pressed, bool held, bool released) => (pressed ? "P" : "") + (held ? "H" : "") + (released ? "R" : "") is var f && f == "" ? "-" : f;

    [Fact]
    public void A_held_key_is_pressed_once_held_and_released_once_and_a_tap_is_pressed_and_released_in_one_frame()
    {
        using var h = new TestHost();
        h.Step();
        var seen = new List<string>();
        void Frame() { h.Step(); seen.Add(Flags(Keyboard.Pressed(Key.Space), Keyboard.Held(Key.Space), Keyboard.Released(Key.Space))); }
        Keyboard.Press(Key.Space); Frame(); Frame(); Frame();
        Keyboard.Release(Key.Space); Frame(); Frame();
        Keyboard.Tap(Key.Space); Frame(); Frame();
        // Three frames after the press, two after the release, two after the tap. The tap gives PR
        // without H, as the key is already up when the frame reads it.
        Assert.Equal("PH H H R - PR -", string.Join(" ", seen));
    }

    [Fact]
    public void The_pad_reads_its_buttons_once_per_press_removes_the_dead_zone_and_lets_go_when_pulled_out()
    {
        using var h = new TestHost();
        var pad = Gamepad.Scripted()!;
        h.Step();
        // The scripted pad doesn't count as connected until it has been given some input.
        Assert.False(Gamepad.Connected);

        pad.Hold(PadButton.A);
        pad.LeftStick = new Vector2(0.2f, 0f); // inside the dead zone
        pad.RightStick = new Vector2(0f, 1f);
        h.Step();
        Assert.True(Gamepad.Connected && Gamepad.Pressed(PadButton.A) && Gamepad.Held(PadButton.A));
        Assert.Equal(Vector2.Zero, Gamepad.LeftStick);
        Assert.Equal(new Vector2(0, 1), Gamepad.RightStick);
        Assert.True(Gamepad.InUse);
        h.Step();
        Assert.False(Gamepad.Pressed(PadButton.A));
        Assert.True(Gamepad.Held(PadButton.A));
        pad.Let(PadButton.A);
        h.Step();
        Assert.True(Gamepad.Released(PadButton.A));

        // A key after the pad: the keys are in use, until the pad moves again.
        pad.Rest();
        Keyboard.Tap(Key.Enter);
        h.Step();
        Assert.False(Gamepad.InUse);
        pad.LeftStick = new Vector2(0.625f, 0); // halfway between the dead zone and the rim
        h.Step();
        Assert.True(Gamepad.InUse);
        // The dead zone ends at 0.25 and the rest is stretched to the full range: (0.625 - 0.25) /
        // 0.75 = 0.5.
        Assert.Equal(0.5f, Gamepad.LeftStick.X, 3);

        pad.Hold(PadButton.Start);
        // Start is held and the stick is still pushed at this point, so both must be cleared by
        // the disconnection itself.
        pad.Connected = false;
        h.Step();
        Assert.False(Gamepad.Connected || Gamepad.InUse || Gamepad.Held(PadButton.Start));
        Assert.Equal(Vector2.Zero, Gamepad.LeftStick);
    }
}
