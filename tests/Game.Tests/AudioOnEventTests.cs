/*
 * Follows SoundOnEvent and MusicOnEvent from a start without an events system, through listening
 * and playing, to their destruction. AudioLog stands in as the registered audio module and records
 * the calls they make. The components first step without a bus, then get one and are initialised
 * again, after which events are invoked and the recorded calls compared in order. The bus's
 * listener count shows that subscriptions are neither doubled nor left behind.
 */
using OrvaneToolkit.Tamberlin;

namespace Slingtown.Game.Tests;

/// <summary>The sound and music that designers hang on bus events.</summary>
public class AudioOnEventTests
{
    sealed class AudioLog : AudioInterface
    {
        public readonly List<(string call, string name, float value)> Calls = new();
        public bool SfxEnabled { get; set; } = true;
        public bool MusicEnabled { get; set; } = true;
        public float MusicVolume { get; set; } = 1;
        public float SfxVolume { get; set; } = 1;
        public void PlaySfx(string sfxName, float volume = 1, float minPitch = 1, float maxPitch = 1) => Calls.Add(("sfx", sfxName, volume));
        /// <summary>
        /// A looping start is logged as "loop" and a single play as "music", so the expected list
        /// also checks the loop flag.
        /// </summary>
        public void PlayMusic(string musicName, float volume = 1, bool loop = true, bool forceRestart = false) => Calls.Add((loop ? "loop" : "music", musicName, volume));
        /// <summary>
        /// For a stop, the value recorded is the fade-out time, not a volume.
        /// </summary>
        public void StopMusic(string musicName, float fadeOutDuration = 0) => Calls.Add(("stop", musicName, fadeOutDuration));
        public void StopAllSounds(float fadeOutDuration = 0) { }
        public void StopAllMusic(float fadeOutDuration = 0) { }
        public void StopAllSfx(float fadeOutDuration = 0) { }
        public event Action<bool>? OnMusicEnabledChanged { add { } remove { } }
        public event Action<bool>? OnSfxEnabledChanged { add { } remove { } }
    }

    [Fact]
    public void Sounds_and_music_follow_their_events_until_their_objects_go_and_wait_for_a_bus_that_is_not_there_yet()
    {
        using var h = new GameTestHost();
        var audio = new AudioLog();
        Modules.Register<AudioInterface>(audio);
        var sound = new SceneObject("Boom").AddComponent<SoundOnEvent>();
        sound.events = [EventsIds.NextShot, EventsIds.StartRewind];
        sound.sfx = "explosion";
        sound.volume = 0.75f;
        var music = new SceneObject("Music").AddComponent<MusicOnEvent>();
        music.playAt = [EventsIds.GameLaunched];
        music.stopAt = [EventsIds.FinalReplayStarted];
        music.music = "theme";
        h.Step();
        // No bus yet: each says so once, and listens as soon as it is asked again with one there.
        Assert.Equal(2, h.Log.Errors.Count(l => l.EndsWith(" cannot listen for events: no events system is registered.", StringComparison.Ordinal)));
        var bus = new EventsSystem();
        Modules.Register<EventsSystemInterface>(bus);
        var before = bus.ListenerCount;
        sound.Initialize();
        music.Initialize();
        // The repeated call must not subscribe twice: two sound events, one play and one stop make
        // the four extra listeners.
        music.Initialize();
        Assert.Equal(before + 4, bus.ListenerCount);

        foreach (var id in new[] { EventsIds.GameLaunched, EventsIds.NextShot, EventsIds.StartRewind, EventsIds.FinalReplayStarted }) bus.InvokeEvent(id);
        h.Step();
        // The calls come in the order the events were invoked. The 0.5 volume and the fade of 1
        // are the component's own defaults, since the test sets neither.
        Assert.Equal(new[] { ("loop", "theme", 0.5f), ("sfx", "explosion", 0.75f), ("sfx", "explosion", 0.75f), ("stop", "theme", 1f) }, audio.Calls);

        SceneObject.Destroy(sound.SceneObject);
        SceneObject.Destroy(music.SceneObject);
        h.Step();
        Assert.Equal(before, bus.ListenerCount);
        bus.InvokeEvent(EventsIds.NextShot);
        h.Step();
        // Still the four calls from before: the event invoked after destruction added none.
        Assert.Equal(4, audio.Calls.Count);
    }
}
