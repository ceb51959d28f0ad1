/*
 * Checks the audio service as a game sees it: Boot starts a game with AudioSetup, then the tests
 * call the service and look at its sources directly. Switches and levels are kept in the storage's
 * settings bucket, so the persistence tests restart the host and call Boot again for a new
 * service. A source's own volume is what sounds now, while the Volume beside it in Sfx and Music
 * is what the play asked for. Time moves by h.Step, sixty frames to the second, and the step
 * counts below are chosen against the clip lengths and fade times.
 */
using System.Text.Json;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using static Slingtown.TestSupport.HeadlessTestHost;
using static Slingtown.TestSupport.ServicesTestHost;

namespace Slingtown.Toolkit.Tests;

public class AudioTests
{
    /// <summary>A silent clip of the given length, made in code.</summary>
    static AudioClip Clip(string name, float seconds) => AudioClip.FromSamples(name, new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>Storage and audio with two "coin" effects, one "click", and the tracks "theme" and "menu".</summary>
    static Audio Boot(ServicesTestHost h)
    {
        h.Boot(r =>
        {
            var s = AddSetup<AudioSetup>(r, "Audio");
            // The sources keep this order, so Sfx[0] and Sfx[1] are the coins and Sfx[2] is the
            // click. The lengths matter too: a coin lasts 30 frames and a click 12 at normal
            // pitch.
            s.sfxClips = new List<AudioClip> { Clip("coin", 0.5f), Clip("coin", 0.5f), Clip("click", 0.2f) };
            s.musicClips = new List<AudioClip> { Clip("theme", 4f), Clip("menu", 4f) };
            return s;
        });
        // The cast to the concrete class gives access to the Sfx and Music lists. Boot has to be
        // called again after a restart, since the earlier service belongs to the game that ended.
        return (Audio)Modules.Audio!;
    }

    /// <summary>
    /// Finds a track by its clip name and throws when there is none, so a mistyped name fails the
    /// test at once.
    /// </summary>
    static AudioSource Music(Audio a, string name) => a.Music.First(m => m.Audio.Name == name).Audio;

    [Fact]
    public void First_start_turns_both_on_and_stores_them_in_the_settings_bucket()
    {
        using var h = new ServicesTestHost();
        var audio = Boot(h);
        Assert.True(audio.MusicEnabled);
        Assert.True(audio.SfxEnabled);

        // In the file already: the storage rewrites it inside the call, not at the end of a frame.
        var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(Path.Combine(h.DataDir, "Settings")));
        Assert.Equal(new Dictionary<string, string> { ["MusicEnabled"] = "true", ["SfxEnabled"] = "true" }, stored);

        // Sources live below holders of the set-up's object and are named after their clips.
        var setup = h.Runtime.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Bootstrap").Transform.Children.Select(c => c.SceneObject).Single(o => o.Name == "Audio");
        var holders = setup.Transform.Children.Select(c => c.SceneObject).ToList();
        // Both holders and the sources below them follow the order of the set-up's lists, which
        // the index-based checks in this class depend on.
        Assert.Equal(new[] { "sfx", "music" }, holders.Select(o => o.Name));
        Assert.Equal(new[] { "coin", "coin", "click" }, holders[0].Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(new[] { "theme", "menu" }, holders[1].Transform.Children.Select(c => c.SceneObject.Name));
        Assert.All(audio.Sfx.Concat(audio.Music), s => Assert.False(s.Audio.IsPlaying));
    }

    [Fact]
    public void Settings_are_stored_announced_and_read_back_after_a_restart()
    {
        using var h = new ServicesTestHost();
        var audio = Boot(h);
        var heard = new List<string>();
        audio.OnMusicEnabledChanged += v => heard.Add("music " + v);
        audio.OnSfxEnabledChanged += v => heard.Add("sfx " + v);
        audio.MusicEnabled = false;
        audio.SfxEnabled = false;
        audio.SfxEnabled = true;
        audio.SfxEnabled = false;
        // Listeners are called inside the setter with the new value, once for each of the four
        // changes.
        Assert.Equal(new[] { "music False", "sfx False", "sfx True", "sfx False" }, heard);
        // The default passed here is true, so False can come only from a stored value and not from
        // a missing one.
        Assert.False(Stored.GetValue(StorageIds.Settings_, Audio.AudioMusicSettingSaveId, true));

        h.Restart();
        audio = Boot(h);
        Assert.False(audio.MusicEnabled);
        Assert.False(audio.SfxEnabled);

        // Plays while off are silent but remember what they asked for.
        audio.PlayMusic("theme", 0.7f);
        audio.PlaySfx("click", 0.4f);
        var theme = audio.Music.First(m => m.Audio.Name == "theme");
        Assert.True(theme.Audio.IsPlaying);
        // The track runs at 0 but remembers 0.7, which is where switching music on takes the
        // volume from.
        Assert.Equal((0f, 0.7f), (theme.Audio.volume, theme.Volume));
        Assert.Equal(0f, audio.Sfx[2].Audio.volume);
        audio.MusicEnabled = true;
        Assert.Equal(0.7f, theme.Audio.volume);
    }

    [Fact]
    public void Muting_a_playing_track_keeps_it_playing_silently_and_unmuting_restores_its_volume()
    {
        using var h = new ServicesTestHost();
        var audio = Boot(h);
        audio.PlayMusic("theme", 0.6f);
        audio.PlaySfx("coin", 0.8f);
        var menu = Music(audio, "menu");
        menu.volume = 0.3f; // not playing: settings leave it alone
        // Ten frames are a sixth of a second, so the half-second coin is still playing when music
        // is switched off.
        h.Step(10);

        audio.MusicEnabled = false;
        var theme = Music(audio, "theme");
        Assert.True(theme.IsPlaying);
        Assert.Equal(0f, theme.volume);
        Assert.Equal(0.3f, menu.volume);
        Assert.Equal(0.8f, audio.Sfx[0].Audio.volume); // the other kind is untouched
        // Forty frames in all, about 0.67 s of a four-second track, so the track is still far from
        // its own end.
        h.Step(30);
        Assert.True(theme.IsPlaying);

        audio.MusicEnabled = true;
        Assert.Equal(0.6f, theme.volume);
        // The menu track was not playing at either change, so its hand-set 0.3 is neither muted
        // nor replaced.
        Assert.Equal(0.3f, menu.volume);
    }

    [Fact]
    public void Volume_levels_scale_what_plays_and_what_comes_survive_muting_and_a_restart_and_are_written_only_when_moved()
    {
        using var h = new ServicesTestHost();
        var audio = Boot(h);
        Assert.Equal((1f, 1f), (audio.MusicVolume, audio.SfxVolume));
        audio.PlayMusic("theme", 0.8f);
        var theme = Music(audio, "theme");

        audio.MusicVolume = 0.5f;
        // Heard volume is requested volume times level: 0.8 * 0.5 = 0.4. The level itself is
        // stored as a whole percentage, here 50.
        Assert.Equal(0.4f, theme.volume, 4);
        Assert.Equal(50, Stored.GetValue(StorageIds.Settings_, Audio.MusicVolumeSaveId, 0));
        // Muting and unmuting comes back to the level, not to the volume the play asked for.
        audio.MusicEnabled = false;
        Assert.Equal(0f, theme.volume);
        audio.MusicEnabled = true;
        Assert.Equal(0.4f, theme.volume, 4);

        audio.SfxVolume = 0.25f;
        audio.PlaySfx("click", 0.8f);
        // The level was set before this sound started and still applies to it: 0.8 * 0.25 = 0.2.
        Assert.Equal(0.2f, audio.Sfx[2].Audio.volume, 4);
        audio.SfxVolume = 2f; // out of range: kept to full
        Assert.Equal(1f, audio.SfxVolume);
        // Moves the level off full again, so that the value read after the restart differs from
        // the default of 1.
        audio.SfxVolume = 0.3f;

        h.Restart();
        audio = Boot(h);
        // Compared without a tolerance, so the levels must come back from storage as exactly the
        // same floats.
        Assert.Equal((0.5f, 0.3f), (audio.MusicVolume, audio.SfxVolume));
        audio.PlayMusic("menu", 1f);
        Assert.Equal(0.5f, Music(audio, "menu").volume, 4);

        // A fresh start writes the two switches only: the levels appear in the bucket once moved.
        using var fresh = new ServicesTestHost();
        Boot(fresh);
        var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(Path.Combine(fresh.DataDir, "Settings")))!;
        // Sorted because a dictionary promises no key order.
        Assert.Equal(new[] { "MusicEnabled", "SfxEnabled" }, stored.Keys.Order());
    }

    [Fact]
    public void Same_named_effects_form_a_pool_and_a_busy_single_source_never_restarts()
    {
        using var h = new ServicesTestHost();
        var audio = Boot(h);
        audio.PlaySfx("coin");
        // The first idle source of that name takes the sound, and the second stays free for an
        // overlapping one.
        Assert.Equal(new[] { true, false }, audio.Sfx.Take(2).Select(s => s.Audio.IsPlaying));
        // Gives the first coin a lead of three frames, 0.05 s. Even at the highest pitch of 1.1
        // the second cannot catch up in the two frames that follow.
        h.Step(3);
        audio.PlaySfx("coin", 0.5f, 0.9f, 1.1f);
        var first = audio.Sfx[0];
        var second = audio.Sfx[1];
        Assert.True(second.Audio.IsPlaying);
        Assert.InRange(second.Audio.pitch, 0.9f, 1.1f);
        // The default pitch of 1 also lies within the range, so this check shows that a pitch was
        // really drawn from it.
        Assert.NotEqual(1f, second.Audio.pitch);
        Assert.Equal(0.5f, second.Volume);
        h.Step(2);
        var secondInto = second.Audio.Time;
        Assert.True(first.Audio.Time > secondInto);
        // The whole pool busy: the voice furthest into its clip starts over for the new sound, the other plays on.
        audio.PlaySfx("coin", 0.2f);
        Assert.Equal((0.2f, 0f), (first.Volume, first.Audio.Time));
        Assert.True(first.Audio.IsPlaying);
        Assert.Equal((0.5f, secondInto), (second.Volume, second.Audio.Time));
        // After this frame the restarted first coin is one frame in and the second about three, so
        // the next request takes the second.
        h.Step(1);
        audio.PlaySfx("coin", 0.3f); // now the second is the older one
        Assert.Equal((0.2f, 0.3f), (first.Volume, second.Volume));

        var click = audio.Sfx[2].Audio;
        audio.PlaySfx("click");
        // Six frames are 0.1 s, halfway through the click, so its only source is busy when the
        // next request comes. With a pool of one that request is dropped, where the coins would
        // restart a voice.
        h.Step(6);
        var into = click.Time;
        Assert.True(into > 0);
        audio.PlaySfx("click");
        Assert.Equal(into, click.Time);

        // A one-shot frees its source when it ends.
        h.Step(30);
        Assert.False(click.IsPlaying);
        audio.PlaySfx("click");
        Assert.True(click.IsPlaying);
        // An unknown effect name plays nothing and logs no error.
        audio.PlaySfx("nothing by that name");
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void Playing_a_playing_track_needs_force_restart_to_change_anything()
    {
        using var h = new ServicesTestHost();
        var audio = Boot(h);
        audio.PlayMusic("theme", 0.5f, loop: true);
        var theme = Music(audio, "theme");
        // Moves the track away from 0, so that "position kept" and "started over" can be told
        // apart below.
        h.Step(30);
        var into = theme.Time;

        audio.PlayMusic("theme", 0.9f, loop: false);
        // Without the flag the whole request is ignored: neither the volume 0.9 nor loop: false is
        // taken over.
        Assert.Equal((0.5f, true, into), (theme.volume, theme.loop, theme.Time));

        audio.PlayMusic("theme", 0.9f, loop: false, forceRestart: true);
        Assert.Equal((0.9f, false, 0f), (theme.volume, theme.loop, theme.Time));
        Assert.True(theme.IsPlaying);
    }

    [Fact]
    public void Fade_out_runs_on_real_time_and_keeps_the_recorded_volume()
    {
        using var h = new ServicesTestHost();
        var audio = Boot(h);
        audio.PlayMusic("theme", 0.8f);
        var theme = Music(audio, "theme");
        h.Step(2);
        Time.TimeScale = 0.25f; // a slowed game clock must not stretch the fade

        audio.StopMusic("theme", 2f);
        // Halfway through the two-second fade the volume is near 0.8 * 0.5 = 0.4. On the slowed
        // game clock only a quarter second would have passed, leaving about 0.7.
        h.Step(59); // one second of real time
        Assert.True(theme.IsPlaying);
        Assert.InRange(theme.volume, 0.4f - 0.02f, 0.4f + 0.02f);
        // 114 of the fade's 120 frames are done, so about 0.8 * 6 / 120 = 0.04 is left.
        h.Step(55);
        Assert.True(theme.volume < 0.05f);
        h.Step(10);
        Assert.False(theme.IsPlaying);
        // The fade lowers the source's volume and leaves the requested one as it was.
        Assert.Equal(0.8f, audio.Music.First(m => m.Audio.Name == "theme").Volume);
        Assert.True(theme.volume < 0.01f); // keeps its faded volume until the next play

        audio.PlayMusic("theme", 0.8f);
        Assert.Equal(0.8f, theme.volume);
    }

    [Fact]
    public void A_track_stopped_during_its_fade_ends_the_fade()
    {
        using var h = new ServicesTestHost();
        var audio = Boot(h);
        audio.PlayMusic("theme", 1f);
        var theme = Music(audio, "theme");
        audio.StopMusic("theme", 2f);
        h.Step(30);
        // Other sequences may be running as well, so the test compares the count before and after
        // instead of expecting a fixed number.
        var fading = h.Runtime.Sequences.RunningCount;
        theme.Stop();
        var left = theme.volume;
        h.Step(3);
        Assert.Equal(fading - 1, h.Runtime.Sequences.RunningCount);
        // The fade sees that the track has stopped and ends without touching the volume again. 30
        // of 120 frames had passed, which leaves about 0.75.
        Assert.Equal(left, theme.volume);
        Assert.InRange(left, 0.7f, 0.8f);
    }

    [Fact]
    public void Stopping_without_a_duration_happens_inside_the_call()
    {
        using var h = new ServicesTestHost();
        var audio = Boot(h);
        audio.PlayMusic("theme");
        audio.PlayMusic("menu");
        audio.PlaySfx("coin");
        audio.PlaySfx("click");

        audio.StopMusic("menu");
        // No frame is stepped in this test, so a stop that waited for the next frame would fail
        // here.
        Assert.False(Music(audio, "menu").IsPlaying);
        Assert.True(Music(audio, "theme").IsPlaying);

        audio.StopAllSounds();
        Assert.All(audio.Sfx.Concat(audio.Music), s => Assert.False(s.Audio.IsPlaying));
        // An unknown track name is ignored without an error, even when a fade is asked for.
        audio.StopMusic("nothing by that name", 1f);
        Assert.Empty(h.Log.Errors);
    }
}
