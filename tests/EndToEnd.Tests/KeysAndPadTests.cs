/*
 * Plays the game through scripted keys and pad states and checks how the car, the launch hints and
 * the pause menu answer. A test opens a GameSession, runs it until the car can be aimed, changes
 * the static Keyboard or the scripted pad, and then steps the host, because input takes effect as
 * frames run. What came of it is read from the car, the controller in s.Gc, and statics such as
 * GamePause, ReplayManager and ScreenInterface. The menu tests pair input with steps in small
 * helpers, so that a press is seen before the next one is made.
 */
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Quillon;
using Slingtown.Engine;

namespace Slingtown.EndToEnd.Tests;

/// <summary>The game played with the keys only, or a pad only: the same aim, launch and boost as with the mouse.</summary>
public class KeysAndPadTests
{
    /// <summary>
    /// Follows one shot from the grab to a steered boost. Space has three uses in turn: held it
    /// pulls, let go it launches, and pressed again in the air it boosts.
    /// </summary>
    [Fact]
    public void Keys_aim_pull_launch_boost_and_steer_through_the_same_aim_mapping_as_the_mouse()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var car = s.Car;
        // Press keeps the key down until Release, so Space stays held while Right is worked below;
        // letting it up early would end the pull.
        Keyboard.Press(Key.Space);
        s.Host.Step(2);
        Assert.Equal(eCarState.Slingshot, car.state);
        Keyboard.Press(Key.Right);
        s.Seconds(0.4f);
        Keyboard.Release(Key.Right);
        s.Seconds(1.2f); // full pull
        var (angle, strength) = s.Gc.Controls!.HeldAim;
        // Strength is compared for exact equality, so the pull has to stop at MaxStrength and not
        // run past it. The angle gets a lower bound, as it depends on how long Right was held.
        Assert.True(angle > 8 && strength == s.Gc.aim.MaxStrength, $"{angle} {strength}");
        // What the slingshot got is what the mapping reads from the mouse drag for that aim.
        Assert.Equal(angle, s.Gc.slingshotAngle, 2);
        // The strength is followed through two stages, the controller's value and then the
        // slingshot's own, both to two decimals.
        Assert.Equal(strength, s.Gc.slingshotStrength, 2);
        Assert.Equal(strength, s.Gc.slingShot!.currentStrength, 2);

        Keyboard.Release(Key.Space);
        s.RunUntil(() => car.state == eCarState.Flying, 3, "the flight");
        Assert.Equal(1, s.Count(EventsIds.NextShot));

        // Space in the air boosts while held; Left turns the nose left.
        var yawBefore = MathX.ToEuler(car.Transform.Rotation).Y;
        Keyboard.Press(Key.Space);
        s.Host.Step(2);
        Assert.True(car.boosting);
        // Read once the boost is on and before Left goes down, so it is the reference the turn is
        // measured from.
        var start = car.boostAngles;
        Keyboard.Press(Key.Left);
        s.Seconds(0.3f);
        Keyboard.Release(Key.Left);
        s.Host.Step(1);
        // A turn left past zero can read as 350 degrees; Signed makes that -10, which the
        // less-than check below can use.
        var yaw = Signed(MathX.ToEuler(car.Transform.Rotation).Y);
        Assert.True(yaw < start.Y - 5, $"yaw {yaw} from {start.Y} (was {yawBefore})");
        Keyboard.Release(Key.Space);
        s.Host.Step(2);
        Assert.False(car.boosting);
    }

    [Fact]
    public void A_weak_key_tap_puts_the_car_back_and_the_keys_do_nothing_while_paused()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var car = s.Car;
        Keyboard.Tap(Key.Space); // down and up before the frame: a press of one frame
        // Four steps give the one-frame pull time to begin and be dropped again. Ready together
        // with no replay recording shows that no shot came of it.
        s.Host.Step(4);
        Assert.Equal(eCarState.Ready, car.state);
        Assert.False(ReplayManager.Recording);

        Keyboard.Tap(Key.Escape);
        s.Host.Step(1);
        Assert.True(GamePause.Paused);
        Keyboard.Press(Key.Down);
        // Half a second is long enough for a key that got through the pause to take the car out of
        // Ready; the first test sees that happen within two steps.
        s.Seconds(0.5f);
        Assert.Equal(eCarState.Ready, car.state);
        Keyboard.Release(Key.Down);
        s.Host.Step(1);
    }

    [Fact]
    public void A_pad_aims_and_pulls_with_the_left_stick_launches_and_boosts_with_a_and_steers_with_the_right_stick()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var pad = Gamepad.Scripted()!;
        pad.Connected = true;
        // Connecting is a change of state like a press, so a step is run before the stick is used.
        s.Host.Step(1);
        var car = s.Car;

        // Stick on its rim, down and a little right: aim right, full pull.
        pad.LeftStick = Vector2.Normalize(new Vector2(0.4f, -1f));
        // The vector (0.4, -1) is about 1.08 long, so normalising gives roughly (0.37, -0.93), a
        // point at distance 1 from the middle. A shorter vector might not give the full pull
        // checked below.
        s.Host.Step(3);
        Assert.Equal(eCarState.Slingshot, car.state);
        Assert.True(Gamepad.InUse);
        Assert.True(s.Gc.slingshotAngle > 0 && s.Gc.slingshotStrength == s.Gc.aim.MaxStrength, $"{s.Gc.slingshotAngle} {s.Gc.slingshotStrength}");
        Assert.Equal(s.Gc.Controls!.HeldAim.angle, s.Gc.slingshotAngle, 2);

        // A goes down while the stick is still on its rim, and the stick is centred after that
        // step. Centring it first would put the car down without a shot.
        pad.Hold(PadButton.A);
        s.Host.Step(1);
        pad.Let(PadButton.A);
        pad.LeftStick = Vector2.Zero;
        s.RunUntil(() => car.state == eCarState.Flying, 3, "the flight");

        // The A that launched was let go above, so this is a new press, and it is this one that
        // boosts.
        pad.Hold(PadButton.A);
        s.Host.Step(2);
        Assert.True(car.boosting);
        var start = car.boostAngles;
        pad.RightStick = new Vector2(1, 0);
        s.Seconds(0.3f);
        var yaw = Signed(MathX.ToEuler(car.Transform.Rotation).Y);
        Assert.True(yaw > start.Y + 5, $"yaw {yaw} from {start.Y}, boosting {car.boosting}, stick {Gamepad.RightStick}");
        // Rest has to end the held A too, since the boost is expected to be over two steps later.
        pad.Rest();
        s.Host.Step(2);
        Assert.False(car.boosting);

        // Pulled out mid-game: nothing is held any more.
        pad.Connected = false;
        s.Host.Step(1);
        Assert.False(Gamepad.Connected || Gamepad.InUse || Gamepad.Held(PadButton.A));
    }

    /// <summary>
    /// Counterpart of the launch by A: the same stick pull, ended by centring the stick with no
    /// button pressed. The car must return to Ready and no replay may start.
    /// </summary>
    [Fact]
    public void The_pad_stick_let_back_to_the_middle_puts_the_car_down_without_a_shot()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var pad = Gamepad.Scripted()!;
        pad.Connected = true;
        pad.LeftStick = new Vector2(0, -1);
        s.Host.Step(4);
        Assert.Equal(eCarState.Slingshot, s.Car.state);
        pad.LeftStick = Vector2.Zero;
        s.Host.Step(4);
        Assert.Equal(eCarState.Ready, s.Car.state);
        Assert.False(ReplayManager.Recording);
    }

    /// <summary>
    /// Goes from mouse to keys to pad and back to mouse, reading the label one step after each
    /// change, so the words must follow within a frame.
    /// </summary>
    [Fact]
    public void The_launch_hint_names_the_buttons_of_whatever_the_player_used_last()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var hints = EngineRuntime.Current.Scenes.LoadedScenes.SelectMany(sc => sc.RootObjects)
            .SelectMany(o => o.GetComponentsInChildren<FirstRunHints>(true)).First();
        s.Host.Step(1);
        Assert.Equal("Drag down to pull, release to launch", hints.launchLabel!.text);
        // Left takes no part in pulling or launching, which shows that using the keyboard at all
        // is enough to switch the words.
        Keyboard.Tap(Key.Left);
        s.Host.Step(1);
        Assert.Equal("Hold Space to pull, let go to launch", hints.launchLabel.text);
        var pad = Gamepad.Scripted()!;
        pad.Hold(PadButton.Y);
        s.Host.Step(1);
        Assert.Equal("Left stick down to pull, A to launch", hints.launchLabel.text);
        Assert.Equal("Hold A to boost; a stick steers", hints.boostLabel!.text);
        pad.Connected = false; // pulled out: back to the mouse's words
        s.Host.Step(1);
        Assert.Equal("Drag down to pull, release to launch", hints.launchLabel.text);
    }

    /// <summary>
    /// Maps an angle from 0 to 360 onto -180 to 180, so that turns to either side of zero compare
    /// in order: 350 becomes -10, while 180 stays 180.
    /// </summary>
    static float Signed(float deg) => deg > 180 ? deg - 360 : deg;

    /// <summary>
    /// Both devices run with no inversion and with both. The last row inverts the aim but not the
    /// steering, so a mix-up of the two settings would fail there.
    /// </summary>
    [Theory]
    [InlineData("keys", false, false)]
    [InlineData("keys", true, true)]
    [InlineData("pad", false, false)]
    [InlineData("pad", true, true)]
    [InlineData("pad", true, false)]
    public void Invert_aim_and_invert_steering_turn_keys_and_pad_round_as_they_turn_the_mouse_round(string device, bool invertAim, bool invertSteering)
    {
        using var s = new GameSession();
        s.UntilAiming();
        // The settings are written straight to the controller before any input, so the whole aim
        // is made under them.
        s.Gc.aim.invertAim = invertAim;
        s.Gc.invertBoostSteering = invertSteering;
        var car = s.Car;
        var pad = Gamepad.Scripted()!;
        // Aim to the right at full pull.
        if (device == "keys")
        {
            Keyboard.Press(Key.Space);
            Keyboard.Press(Key.Right);
            s.Seconds(0.4f);
            Keyboard.Release(Key.Right);
            s.Seconds(1.2f);
        }
        else
        {
            pad.Connected = true;
            pad.LeftStick = Vector2.Normalize(new Vector2(0.4f, -1f));
            // The stick gives angle and pull together by its position, so one hold does what the
            // keys need two timed holds for.
            s.Seconds(0.5f);
        }
        var (held, _) = s.Gc.Controls!.HeldAim;
        // Right sends the shot right (a positive angle), inverted left; the slingshot and its path take that aim.
        Assert.True(invertAim ? held < -5 : held > 5, $"{device} aimed right: {held}°");
        Assert.Equal(held, s.Gc.slingshotAngle, 2);

        // As in the pad test above, A is pressed and stepped before the stick is centred, or the
        // car would be put down and not launched.
        if (device == "keys") Keyboard.Release(Key.Space);
        else { pad.Hold(PadButton.A); s.Host.Step(1); pad.Let(PadButton.A); pad.LeftStick = Vector2.Zero; }
        s.RunUntil(() => car.state == eCarState.Flying, 3, "the flight");

        // Boost and steer right: the nose turns right, inverted left.
        if (device == "keys") Keyboard.Press(Key.Space); else pad.Hold(PadButton.A);
        s.Host.Step(2);
        Assert.True(car.boosting);
        var start = car.boostAngles;
        if (device == "keys") Keyboard.Press(Key.Right); else pad.RightStick = new Vector2(1, 0);
        s.Seconds(0.3f);
        var yaw = Signed(MathX.ToEuler(car.Transform.Rotation).Y);
        // With a start of 0, steering right must end above 5, or below -5 when inverted. The
        // margin of 5 degrees keeps small drift from passing as steering.
        Assert.True(invertSteering ? yaw < start.Y - 5 : yaw > start.Y + 5, $"{device} steered right: yaw {yaw} from {start.Y}");
        if (device == "keys") { Keyboard.Release(Key.Right); Keyboard.Release(Key.Space); } else pad.Rest();
        s.Host.Step(2);
    }
}

/// <summary>
/// Walks the pause menu without a pointer. The tests move ScreenInterface.Focused from button to
/// button and press it, then check which page is active and whether the game is still paused.
/// </summary>
public class MenuKeysTests
{
    /// <summary>
    /// Searched afresh on each read, through the children of all root objects in the loaded scenes;
    /// First throws if there is no menu.
    /// </summary>
    static PauseMenu Menu => EngineRuntime.Current.Scenes.LoadedScenes.SelectMany(sc => sc.RootObjects)
        .SelectMany(o => o.GetComponentsInChildren<PauseMenu>(true)).First();

    /// <summary>
    /// The tap lasts one frame and the step is that frame, so two calls in a row count as two
    /// presses.
    /// </summary>
    static void Press(GameSession s, Key key) { Keyboard.Tap(key); s.Host.Step(1); }

    /// <summary>Tab or Down until the focus is on <paramref name="b"/>; fails if it never gets there.</summary>
    static void WalkTo(GameSession s, Button b, Key key = Key.Down)
    {
        // Nothing is pressed if the focus is already there. The limit of 12 presses turns an
        // unreachable button into a failed assertion instead of an endless loop.
        for (int i = 0; i < 12 && ScreenInterface.Focused != b; i++) Press(s, key);
        Assert.Same(b, ScreenInterface.Focused);
    }

    [Fact]
    public void The_pause_menu_is_walked_by_keys_settings_restart_and_resume_with_a_focus_ring()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var m = Menu;
        Assert.Null(ScreenInterface.FocusRoot); // while playing, the keys aim

        Press(s, Key.Escape);
        // The focus is looked at one step after the page opens; the later page changes are given
        // the same extra step.
        s.Host.Step(1);
        Assert.True(GamePause.Paused);
        Assert.Same(m.resumeButton, ScreenInterface.Focused);
        Assert.True(ScreenInterface.FocusRingShown, "the menu was opened by a key: the ring shows");

        WalkTo(s, m.settingsButton!);
        Press(s, Key.Enter);
        Assert.True(m.settingsPage!.ActiveInHierarchy);
        s.Host.Step(1);
        Assert.NotNull(ScreenInterface.Focused);
        Assert.True(ScreenInterface.Focused!.SceneObject.ActiveInHierarchy);
        // Escape on the settings page goes back one level, so the main page must show and the game
        // stays paused.
        Press(s, Key.Escape);
        Assert.True(m.mainPage!.ActiveInHierarchy);
        s.Host.Step(1);

        // Shift+Tab walks back; the restart asks first, and Cancel is reached by Tab.
        WalkTo(s, m.restartButton!, Key.Up);
        Press(s, Key.Enter);
        Assert.True(m.confirmPage!.ActiveInHierarchy);
        s.Host.Step(1);
        WalkTo(s, m.cancelButton!, Key.Tab);
        Press(s, Key.Enter);
        Assert.True(m.mainPage.ActiveInHierarchy);
        s.Host.Step(1);

        WalkTo(s, m.resumeButton!, Key.Up);
        Press(s, Key.Enter);
        Assert.False(GamePause.Paused);
        // Two steps are run so that a grab by the resuming Enter would show in the car's state.
        s.Host.Step(2);
        Assert.Null(ScreenInterface.FocusRoot);
        Assert.Equal(eCarState.Ready, s.Car.state); // the Enter that resumed did not grab the car
    }

    /// <summary>
    /// Covers the two shortcuts from play: R opens the confirm page directly with its confirm
    /// button focused, and M opens the map, which also pauses.
    /// </summary>
    [Fact]
    public void R_asks_to_restart_the_town_and_enter_confirms_and_m_opens_the_town_map()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var m = Menu;
        Press(s, Key.R);
        Assert.True(GamePause.Paused && m.confirmPage!.ActiveInHierarchy);
        s.Host.Step(1);
        Assert.Same(m.confirmButton, ScreenInterface.Focused);
        Press(s, Key.Enter);
        Assert.False(GamePause.Paused);
        Assert.Contains(s.Log.Infos, l => l.Contains("Town 1 starts again"));

        // The restart begins the town again, so the session has to reach aiming once more before M
        // is pressed.
        s.UntilAiming();
        Press(s, Key.M);
        Assert.True(GamePause.Paused);
        Assert.True(Modules.Get<TownMap>()!.IsOpen);
        Press(s, Key.Escape);
        Assert.False(Modules.Get<TownMap>()!.IsOpen);
    }

    [Fact]
    public void The_pad_opens_the_menu_with_start_walks_it_with_the_d_pad_and_presses_with_a()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var m = Menu;
        var pad = Gamepad.Scripted()!;
        pad.Connected = true;
        // The step after Let matters: without a frame in which the button is up, repeated presses
        // of DpadDown would run together into one hold.
        void Tap(PadButton b) { pad.Hold(b); s.Host.Step(1); pad.Let(b); s.Host.Step(1); }
        Tap(PadButton.Start);
        Assert.True(GamePause.Paused);
        for (int i = 0; i < 12 && ScreenInterface.Focused != m.settingsButton; i++) Tap(PadButton.DpadDown);
        Assert.Same(m.settingsButton, ScreenInterface.Focused);
        Tap(PadButton.A);
        Assert.True(m.settingsPage!.ActiveInHierarchy);
        // B steps back from settings to the main page, while Start, pressed again below, closes
        // the menu altogether.
        Tap(PadButton.B);
        Assert.True(m.mainPage!.ActiveInHierarchy);
        Tap(PadButton.Start);
        Assert.False(GamePause.Paused);
    }
}
