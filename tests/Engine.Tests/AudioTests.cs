/*
 * Checks how audio sources keep time and how sound files give their length, with no sound device
 * needed. The playback tests create a TestHost first, build a source with the Clip and Source
 * helpers, then advance it by whole frames of 1/60 s, so each expected time is a frame count over
 * 60. The file tests load encoded, fixture, broken and shipped sounds and compare the header's
 * figures with known ones.
 */
using Raylib_cs;

namespace Slingtown.EngineTests;

public class AudioTests
{
    /// <summary>
    /// The samples are all zero, since only the length matters: 0.5 s at the default rate is 500
    /// mono samples.
    /// </summary>
    static AudioClip Clip(float seconds, int rate = 1000) => AudioClip.FromSamples("tone", new float[(int)(seconds * rate)], 1, rate);

    static AudioSource Source(AudioClip clip, bool loop = false, float pitch = 1)
    {
        var s = new SceneObject("voice").AddComponent<AudioSource>();
        s.clip = clip; s.loop = loop; s.pitch = pitch;
        return s;
    }

    [Fact]
    public void The_headless_host_says_once_that_it_plays_silently()
    {
        // Opened before the host, because the line looked for is logged while the host starts up.
        using var log = Log.Capture();
        using var h = new TestHost();
        Assert.Equal(new[] { "Audio back end: silent (headless)" }, log.Infos.Where(l => l.StartsWith("Audio")));
        Assert.False(h.Runtime.GetSubsystem<AudioSystem>()!.HasDevice);
    }

    /// <summary>
    /// The frame count is the 0.5 s clip over its pitch at 60 frames a second: pitch 2 gives 0.25 s
    /// or 15 frames, pitch 0.5 gives 1 s or 60.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 30)]
    [InlineData(2f, 1f, 15)]
    [InlineData(0.5f, 1f, 60)]
    [InlineData(1f, 0.25f, 30)] // real time: a slowed game clock does not stretch a sound
    public void A_one_shot_plays_for_its_length_over_pitch_then_stops(float pitch, float timeScale, int frames)
    {
        using var h = new TestHost();
        var s = Source(Clip(0.5f), pitch: pitch);
        Time.TimeScale = timeScale;
        s.Play();
        Assert.True(s.IsPlaying);
        h.Step(frames - 1);
        Assert.True(s.IsPlaying);
        // Time is the position in the clip, not the time since Play: at pitch 2, 14 frames reach
        // 0.467 s of the 0.5 s.
        Assert.Equal((frames - 1) / 60f * pitch, s.Time, 3);
        h.Step();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_wraps_its_time()
    {
        using var h = new TestHost();
        var s = Source(Clip(0.5f), loop: true);
        s.Play();
        h.Step(100); // 1.667 s
        Assert.True(s.IsPlaying);
        // 1.667 s less three whole passes of 0.5 s leaves 0.167 s.
        Assert.Equal(100 / 60f % 0.5f, s.Time, 3);
        s.loop = false; // the current pass finishes, then it stops
        // 0.333 s of the pass remain, which is 20 frames, so the source still plays after 19 and
        // ends on the next.
        h.Step(19);
        Assert.True(s.IsPlaying);
        h.Step();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_time_stop_and_play_start_over()
    {
        using var h = new TestHost();
        var s = Source(Clip(1f));
        s.Play();
        h.Step(12);
        s.Pause();
        // 100 frames are longer than the whole 1 s clip, so a pause that let time run on would
        // show here.
        h.Step(100);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(0.2f, s.Time, 3);
        s.UnPause();
        h.Step(47); // 0.2 + 47/60 = 0.983 s
        Assert.True(s.IsPlaying);
        s.Play(); // restart from the start
        Assert.Equal(0f, s.Time);
        // 59 frames fit in the clip only if Play went back to zero; carrying on from 0.983 s would
        // have run past the end.
        h.Step(59);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying || s.IsPaused);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_the_source_and_play_on_awake_plays_on_activation()
    {
        using var h = new TestHost();
        var clip = Clip(1f);
        var a = Source(clip);
        a.Play();
        a.SceneObject.SetActive(false);
        Assert.False(a.IsPlaying);

        var b = Source(clip);
        b.playOnAwake = true;
        // The flag was set after the component joined an active object, so the object is switched
        // off and on to give it a fresh activation.
        b.SceneObject.SetActive(false);
        Assert.False(b.IsPlaying);
        b.SceneObject.SetActive(true);
        Assert.True(b.IsPlaying);
        SceneObject.Destroy(b.SceneObject);
        using var log = Log.Capture();
        // Steps on after the destruction to show that a source destroyed while playing leaves
        // nothing behind that logs an error.
        h.Step(3);
        Assert.False(b.IsPlaying);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Playing_without_a_clip_logs_an_error_and_plays_nothing()
    {
        using var h = new TestHost();
        var s = new SceneObject("mute").AddComponent<AudioSource>();
        using var log = Log.Capture();
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Equal(new[] { "mute (AudioSource) has no clip to play." }, log.Errors);
    }

    [Theory]
    [InlineData(1, 22050, 11025, false)]
    [InlineData(2, 44100, 4410, true)] // a metadata chunk of odd size before the data
    public void Wav_length_comes_from_its_header(int channels, int rate, int frames, bool extraChunk)
    {
        using var h = new TestHost();
        var wav = AudioClip.EncodeWav16(new float[channels * frames], channels, rate).ToList();
        if (extraChunk)
        {
            // A RIFF chunk is an id, a length and its data, padded to an even size: the length
            // says 3, yet four bytes follow. A reader that skips only three would misread the next
            // chunk's id.
            var list = "LIST"u8.ToArray().Concat(BitConverter.GetBytes(3)).Concat(new byte[] { 1, 2, 3, 0 }).ToArray();
            wav.InsertRange(36, list);
        }
        Directory.CreateDirectory(Path.Combine(h.ContentDir, "sounds"));
        File.WriteAllBytes(Path.Combine(h.ContentDir, "sounds", "t.wav"), wav.ToArray());
        var clip = h.Runtime.Content.LoadAsset<AudioClip>("sounds/t");
        // Length counts frames, not single samples, so two channels do not double it: 4410 frames
        // at 44100 Hz are 0.1 s.
        Assert.Equal((float)frames / rate, clip.Length, 5);
        Assert.Equal((channels, rate, "t"), (clip.Channels, clip.SampleRate, clip.Name));
        // A second load of the same path hands back the same clip object.
        Assert.Same(clip, h.Runtime.Content.LoadAsset<AudioClip>("sounds/t"));
    }

    [Fact]
    public void Ogg_length_comes_from_its_headers_and_matches_the_decoder()
    {
        var path = Repo.File("tests/Engine.Tests/Fixtures/tone.ogg");
        var clip = AudioClip.Load(path);
        Assert.Equal((2, 22050, 11025L), (clip.Channels, clip.SampleRate, clip.FrameCount));
        var wave = Raylib.LoadWave(path); // decoding needs no sound device
        try { Assert.Equal((uint)clip.FrameCount, wave.SampleCount); }
        finally { Raylib.UnloadWave(wave); }
    }

    [Fact]
    public void A_broken_sound_file_is_reported_with_its_path()
    {
        using var h = new TestHost();
        h.Write("sounds/bad.wav", "not a wave file at all");
        var e = Assert.Throws<ContentException>(() => h.Runtime.Content.LoadAsset<AudioClip>("sounds/bad"));
        Assert.Contains("bad.wav", e.Message);
        Assert.Contains("RIFF", e.Message);
    }

    [Fact]
    public void The_game_sounds_load_with_their_lengths()
    {
        var dir = Repo.File("content/sounds");
        // Loads every .wav in the folder, so one that cannot be read fails the test even though
        // just two lengths are compared.
        var lengths = Directory.GetFiles(dir, "*.wav").ToDictionary(f => Path.GetFileNameWithoutExtension(f)!, f => AudioClip.Load(f).Length);
        Assert.Equal(0.06f, lengths["click"], 2);
        Assert.Equal(0.25f, lengths["coin"], 2);
    }
}
