/*
 * Checks pausing, first-run hints and sound by running whole game sessions on scripted pointer and
 * key input. A test brings a GameSession to the aiming state, acts through Drag, Click or
 * PressEscape, steps the host, and reads the outcome from the scene objects, the audio sources,
 * the event counts and the log. The helper properties look up the current session's menu, hints
 * and audio service on each read, so they stay right when a test opens a second session. Saved
 * values are reached through Modules.Storage, and a data directory handed from one session to the
 * next carries them over.
 */
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.EndToEnd.Tests;

/// <summary>The pause, the first-run hints and the sound triggers, in the real game on the headless host.</summary>
public class PlayerExperienceTests
{
    /// <summary>
    /// The cast reaches the concrete service, whose Sfx and Music lists the tests inspect source by
    /// source.
    /// </summary>
    static Audio Sound => (Audio)Modules.Audio!;
    static AudioSource Source(string name) => Sound.Sfx.First(s => s.Audio.Name == name).Audio;
    /// <summary>
    /// Asks all sources with this name, whereas Source returns the first. Use this one where it
    /// does not matter which source took the sound.
    /// </summary>
    static bool AnyPlaying(string name) => Sound.Sfx.Any(s => s.Audio.Name == name && s.Audio.IsPlaying);
    /// <summary>
    /// Looks at components on the root objects themselves and not on their children, so the menu
    /// has to sit on a root; otherwise First throws.
    /// </summary>
    static PauseMenu Menu => EngineRuntime.Current.Scenes.LoadedScenes.SelectMany(sc => sc.RootObjects)
        .Select(o => o.GetComponent<PauseMenu>()).First(m => m != null)!;
    static FirstRunHints Hints => EngineRuntime.Current.Scenes.LoadedScenes.SelectMany(sc => sc.RootObjects)
        .Select(o => o.GetComponent<FirstRunHints>()).First(m => m != null)!;

    /// <summary>
    /// Taps Escape and runs the one frame that sees it. Whether that pauses, resumes or leaves a
    /// page depends on the menu's state at the time.
    /// </summary>
    static void PressEscape(GameSession s)
    {
        Keyboard.Tap(Key.Escape);
        s.Host.Step();
    }

    /// <summary>
    /// Pauses in mid-flight, where game time, replay clock, physics and sound are all running, so
    /// that each can be seen to stop and go on.
    /// </summary>
    [Fact]
    public void Esc_pauses_game_time_the_replay_clock_and_the_slingshot_input_and_esc_again_resumes()
    {
        using var s = new GameSession();
        s.UntilAiming();
        s.Drag(0, 3.2f);
        var car = s.Car;
        s.RunUntil(() => car.state == eCarState.Flying, 3, "the flight");
        Assert.True(ReplayManager.Recording);

        // Started just before the pause so that there is a sound effect to be held; the music is
        // expected to keep playing.
        Sound.PlaySfx("explosion");
        PressEscape(s);
        Assert.True(GamePause.Paused);
        Assert.True(Menu.menu!.ActiveInHierarchy, "the pause menu shows");
        Assert.True(Source("explosion").IsPaused, "sound effects hold while paused");
        Assert.True(Sound.Music.Single(m => m.Audio.Name == "music").Audio.IsPlaying, "the music plays on");
        Assert.Contains("Game paused", s.Log.Infos);
        // Taken after the pause has begun. The values must be exactly equal 60 steps later, so no
        // tolerance is used.
        var time = Time.GameTime; var clock = ReplayManager.Timer; var at = car.Transform.Position; var steps = s.Host.Runtime.PhysicsStepCount;
        // Presses while paused reach nobody: this one (beside the menu) would otherwise boost the flying car.
        Pointer.Play(new PointerScript().Down(new System.Numerics.Vector2(60, 60)).Wait(20).Up());
        // Sixty steps outlast the scripted press with its wait of 20, so both the press and the
        // release fall within the pause.
        s.Host.Step(60);
        Assert.Equal(time, Time.GameTime);
        Assert.Equal(clock, ReplayManager.Timer);
        Assert.Equal(at, car.Transform.Position);
        Assert.Equal(steps, s.Host.Runtime.PhysicsStepCount);
        Assert.False(car.boosting);
        Assert.Equal(0, s.Count(EventsIds.Boosted));

        PressEscape(s);
        Assert.False(GamePause.Paused);
        Assert.False(Menu.menu!.ActiveInHierarchy);
        Assert.True(Source("explosion").IsPlaying, "the held sound goes on");
        s.Host.Step(10);
        Assert.True(Time.GameTime > time);
        // The car may hit something within these ten steps, so the Collision state is accepted in
        // place of an advanced clock.
        Assert.True(ReplayManager.Timer > clock || car.state == eCarState.Collision);
        Assert.NotEqual(at, car.Transform.Position);
        Assert.False(car.boosting, "the press made while paused does not turn up later");
        Assert.Empty(s.Log.Errors);
    }

    /// <summary>
    /// The same kind of drag is made twice, once paused and once not, so the launch at the end
    /// shows that it was the pause that stopped the first.
    /// </summary>
    [Fact]
    public void A_drag_and_release_while_paused_does_not_grab_or_launch_the_car_and_the_menu_buttons_work()
    {
        using var s = new GameSession();
        s.UntilAiming();
        // Paused by a direct call, so no key press is involved before the drag.
        GamePause.Pause();
        s.Drag(0, 4f, holdFrames: 10);
        Assert.Equal(eCarState.Ready, s.Car.state);
        Assert.Equal(0, s.Count(EventsIds.Slingshot));
        Assert.False(ReplayManager.Recording);

        // Every button of the menu's page lies on its panel, none over another (the Replays button once hung
        // below the panel, over the boost bar).
        ScreenInterface.UpdateLayout();
        // The panel is the graphic on the parent of the main page, and its screen rectangle is the
        // frame the buttons must fit in.
        var panel = Menu.mainPage!.Transform.Parent!.SceneObject.GetComponent<Graphic>()!.RectTransform.ScreenRect;
        var buttons = Menu.mainPage.GetComponentsInChildren<Button>().Select(b => (b.SceneObject.Name, r: b.GetComponent<Graphic>()!.RectTransform.ScreenRect)).ToList();
        // Sorted by falling Y, the names must come in exactly this order. A button added, renamed
        // or moved has to be changed here too.
        Assert.Equal(new[] { "Resume", "Restart", "Towns", "Settings", "Replays", "Quit" }, buttons.OrderByDescending(b => b.r.Y).Select(b => b.Name));
        foreach (var (name, r) in buttons)
        {
            // For an upright rectangle it is enough that its two opposite corners lie on the
            // panel.
            Assert.True(panel.Contains(r.Min) && panel.Contains(r.Max), $"{name} {r} is not on the panel {panel}");
            // Two rectangles overlap when each starts before the other ends on both axes. Buttons
            // that just touch pass: with X from 0 to 10 and from 10 to 20, 10 < 10 is false.
            foreach (var (other, o) in buttons)
                if (other != name) Assert.False(r.X < o.Max.X && o.X < r.Max.X && r.Y < o.Max.Y && o.Y < r.Max.Y, $"{name} overlaps {other}");
        }

        // Settings and back, then Resume, through the pointer like a player.
        Click(s, Menu.settingsButton!);
        Assert.True(Menu.settingsPage!.ActiveInHierarchy);
        Assert.False(Menu.mainPage!.ActiveInHierarchy);
        PressEscape(s); // Esc on the settings page goes back to the menu, still paused
        Assert.True(GamePause.Paused);
        Assert.True(Menu.mainPage!.ActiveInHierarchy);
        Click(s, Menu.resumeButton!);
        Assert.False(GamePause.Paused);
        Assert.True(AnyPlaying("click"), "interface buttons click");
        Assert.Equal(1f, Time.TimeScale);

        // Unpaused, the same drag launches as usual.
        s.Drag(0, 3.2f);
        // Stops at SlingshotReleased, which comes before Flying, so the launch sound is looked for
        // as the car is let go.
        s.RunUntil(() => s.Car.state == eCarState.SlingshotReleased, 1, "the launch");
        Assert.True(AnyPlaying("launch"), "the launch sound plays");
    }

    [Fact]
    public void Switching_to_another_window_pauses_and_coming_back_leaves_the_menu_up()
    {
        using var s = new GameSession();
        s.UntilAiming();
        // Stands for the switch to another window; the next step is where the game reacts by
        // pausing.
        Keyboard.SimulateFocusLoss();
        s.Host.Step();
        Assert.True(GamePause.Paused);
        // Five steps with no input show that the pause does not lift by itself; it takes the
        // Escape below.
        s.Host.Step(5);
        Assert.True(GamePause.Paused, "the menu waits for the player");
        PressEscape(s);
        Assert.False(GamePause.Paused);
    }

    static void Click(GameSession s, Button b)
    {
        // The layout is brought up to date first, as the click point is worked out from the
        // button's screen rectangle.
        ScreenInterface.UpdateLayout();
        var r = b.GetComponent<Graphic>()!.RectTransform.ScreenRect;
        // The middle of the button: with X 100 and width 40 the press lands at 120.
        var p = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Pointer.Play(new PointerScript().Down(p).Wait(2).Up());
        // Four steps let the press, the wait of 2 and the release play out before the caller
        // checks the result.
        s.Host.Step(4);
    }

    /// <summary>
    /// Runs two sessions on one data directory. The first earns and saves both hint flags, and the
    /// second must start with them set and show neither hint.
    /// </summary>
    [Fact]
    public void The_hints_show_until_the_player_has_launched_and_boosted_and_stay_gone_in_the_next_run()
    {
        // Declared outside the using block because the first session must be disposed before the
        // second opens the same directory.
        string dataDir;
        using (var s = new GameSession())
        {
            dataDir = s.DataDir;
            s.UntilAiming();
            var hints = Hints;
            // The town's fly-over has the screen first; the card comes up once it is over.
            Assert.False(hints.titleCard!.ActiveInHierarchy);
            // Its swoop whooshes once, half way down.
            Assert.False(AnyPlaying("whoosh"));
            s.RunUntil(() => AnyPlaying("whoosh"), 10, "the fly-over's whoosh");
            Assert.True(s.Gc.cameraFollow!.FlyingOver);
            s.RunUntil(() => !s.Gc.cameraFollow!.FlyingOver, 10, "the fly-over's end");
            // The card waits titleDelay seconds after the fly-over; the extra 0.05 puts the check
            // just past that moment.
            s.Host.RunSeconds(hints.titleDelay + 0.05f);
            Assert.True(hints.titleCard!.ActiveInHierarchy, "the title card shows over the first town");
            Assert.False(hints.flightHint!.ActiveInHierarchy);
            Assert.Contains(hints.titleCard.GetComponentsInChildren<Text>(), t => t.text == "Drag down to pull, release to launch");

            s.Drag(0, 3.2f);
            var car = s.Car;
            s.RunUntil(() => car.state == eCarState.Flying, 3, "the flight");
            s.Host.Step(1);
            Assert.True(hints.launched);
            Assert.False(hints.titleCard.ActiveInHierarchy);
            Assert.True(hints.flightHint.ActiveInHierarchy, "the boost hint shows in the first flight");
            // Saved a moment after the launch, not on its frame.
            s.RunUntil(() => Modules.Storage!.GetValue(StorageIds.Settings_, FirstRunHints.LaunchedSaveId, false), 1, "the launch hint saved");
            // The two flags are saved separately, so launching must not mark the boost hint as
            // done.
            Assert.False(Modules.Storage!.GetValue(StorageIds.Settings_, FirstRunHints.BoostedSaveId, false));

            Pointer.Play(new PointerScript().Down(AutoplayBot.PressPoint).Wait(6).Up());
            // The press lasts for a wait of 6, so after three steps it is still down and the car
            // is still boosting.
            s.Host.Step(3);
            Assert.True(car.boosting);
            Assert.True(hints.boosted);
            Assert.False(hints.flightHint.ActiveInHierarchy);
            // Waits for the save as well as the flag in memory, because the second session depends
            // on what was stored.
            s.RunUntil(() => Modules.Storage!.GetValue(StorageIds.Settings_, FirstRunHints.BoostedSaveId, false), 1, "the boost hint saved");
            // The count reaches 1 with the first shot, so 2 means that the car for the second shot
            // is up.
            s.RunUntil(() => s.Count(EventsIds.NextShot) == 2, 20, "the next shot");
            s.Host.Step(2);
            Assert.False(hints.titleCard.ActiveInHierarchy, "launched once: no title card for the next shot");
        }

        using (var again = new GameSession(dataDir: dataDir))
        {
            again.UntilAiming();
            again.Host.RunSeconds(1.5f);
            Assert.True(Hints.launched && Hints.boosted);
            Assert.False(Hints.titleCard!.ActiveInHierarchy, "the title card does not come back in a later run");
            again.Drag(0, 3.2f);
            again.RunUntil(() => again.Car.state == eCarState.Flying, 3, "the flight");
            // The first run saw the boost hint one step after the flight began, so its absence is
            // checked at the same point.
            again.Host.Step(1);
            Assert.False(Hints.flightHint!.ActiveInHierarchy);
        }
    }

    /// <summary>
    /// Switching music off sets the volume to zero, and switching it on must bring back the same
    /// 0.45.
    /// </summary>
    [Fact]
    public void Music_starts_with_the_game_and_follows_the_music_setting()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var music = Sound.Music.Single(m => m.Audio.Name == "music").Audio;
        Assert.True(music.IsPlaying);
        Assert.True(music.loop);
        Assert.Equal(0.45f, music.volume, 3);
        Sound.MusicEnabled = false;
        Assert.Equal(0f, music.volume);
        Sound.MusicEnabled = true;
        Assert.Equal(0.45f, music.volume, 3);
    }

    [Fact]
    public void Coins_landing_and_a_boost_flame_sound_through_the_service_and_the_loop_stops_with_the_flame()
    {
        using var s = new GameSession();
        s.UntilAiming();
        Modules.Storage!.SetValue(StorageIds.Cash, 10);
        Assert.True(AnyPlaying("coin"));
        // Silences the first coin, which could otherwise still be playing when the spending is
        // checked.
        Sound.StopAllSfx();
        Modules.Storage!.SetValue(StorageIds.Cash, 4); // spending makes no coin sound
        Assert.False(AnyPlaying("coin"));

        var flame = s.Car.boosts[0];
        // The component is added to the flame's own object and set up before the first step, so it
        // is ready when the flame starts.
        var sound = flame.SceneObject.AddComponent<SoundWithEffect>();
        sound.sfx = "boost"; sound.loop = true; sound.stopFade = 0.1f;
        s.Host.Step(1);
        flame.Play();
        s.Host.Step(1);
        Assert.True(Source("boost").IsPlaying);
        // Longer than the clip: the loop is kept going while the flame burns.
        s.Host.RunSeconds(Source("boost").clip!.Length + 0.3f);
        // Still playing 0.3 seconds past the clip's length, which a single play could not manage.
        Assert.True(Source("boost").IsPlaying);
        flame.Stop();
        // Three times the stopFade of 0.1 seconds, so the fade is over when the source is checked.
        s.Host.RunSeconds(0.3f);
        Assert.False(Source("boost").IsPlaying);

        // Sound effects switched off: the next boost plays silently.
        Sound.SfxEnabled = false;
        flame.Play();
        s.Host.Step(2);
        // Switched-off effects are muted, not skipped: the source still counts as playing, but at
        // volume zero.
        Assert.True(Source("boost").IsPlaying);
        Assert.Equal(0f, Source("boost").volume);
    }
}
