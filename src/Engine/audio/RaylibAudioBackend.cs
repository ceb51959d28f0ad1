using System.Runtime.InteropServices;
using Raylib_cs;

namespace Slingtown.Engine.Audio;

/// <summary>
/// Plays through the sound device: one decoded sound per clip and one alias of it per source for one-shots;
/// a looping play is streamed (the stream goes round on its own, sample-exact, whatever the frame rate).
/// The mix goes through a peak limiter, so many voices at once never clip.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    // Frames per stream buffer (two of them): a third of a second at 22 kHz rides out a long frame (a town loading).
    const int StreamBufferFrames = 8192;

    readonly Dictionary<AudioClip, Sound> _clips = new();
    readonly HashSet<AudioClip> _broken = new();
    readonly Dictionary<AudioSource, (AudioClip clip, Sound alias)> _voices = new();
    readonly Dictionary<AudioSource, Stream> _streams = new();
    // The streams' encoded bytes must stay put while the device reads them; kept per clip, freed at the end.
    readonly Dictionary<AudioClip, (IntPtr data, int length)> _streamData = new();

    sealed class Stream(AudioClip clip, Music music)
    {
        public readonly AudioClip Clip = clip;
        public readonly Music Music = music;
        public bool Playing;
    }

    public RaylibAudioBackend()
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        Limiter.Reset();
        Raylib.AttachAudioMixedProcessor(&Limiter.Process);
    }

    public string Description => "sound device";

    Sound? BaseSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        if (_broken.Contains(clip)) return null;
        var wave = Raylib.LoadWaveFromMemory(clip.FileType, clip.Data);
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (s.FrameCount == 0) { Broken(clip); return null; }
        _clips[clip] = s;
        return s;
    }

    void Broken(AudioClip clip)
    {
        _broken.Add(clip);
        Log.Error($"The sound device could not decode the clip {clip.AssetPath ?? clip.Name}; it plays silently.");
    }

    Sound? Voice(AudioSource source, AudioClip clip)
    {
        if (_voices.TryGetValue(source, out var v))
        {
            if (v.clip == clip) return v.alias;
            Raylib.StopSound(v.alias);
            Raylib.UnloadSoundAlias(v.alias);
            _voices.Remove(source);
        }
        if (BaseSound(clip) is not { } b) return null;
        var alias = Raylib.LoadSoundAlias(b);
        _voices[source] = (clip, alias);
        return alias;
    }

    Stream? StreamFor(AudioSource source, AudioClip clip)
    {
        if (_streams.TryGetValue(source, out var st))
        {
            if (st.Clip == clip) return st;
            ReleaseStream(source);
        }
        if (_broken.Contains(clip)) return null;
        if (!_streamData.TryGetValue(clip, out var data))
        {
            var p = (IntPtr)NativeMemory.Alloc((nuint)clip.Data.Length);
            Marshal.Copy(clip.Data, 0, p, clip.Data.Length);
            _streamData[clip] = data = (p, clip.Data.Length);
        }
        Music music;
        fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(clip.FileType + "\0"))
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data.data, data.length);
        if (!Raylib.IsMusicValid(music)) { Broken(clip); return null; }
        music.Looping = true;
        st = new Stream(clip, music);
        _streams[source] = st;
        return st;
    }

    public void Play(AudioSource source, AudioClip clip, float volume, float pitch, bool loop)
    {
        if (loop)
        {
            // The source may have played a one-shot before: that voice stops.
            if (_voices.TryGetValue(source, out var old)) Raylib.StopSound(old.alias);
            if (StreamFor(source, clip) is not { } st) return;
            Raylib.StopMusicStream(st.Music);
            Raylib.SetMusicVolume(st.Music, volume);
            Raylib.SetMusicPitch(st.Music, pitch);
            Raylib.PlayMusicStream(st.Music);
            st.Playing = true;
            // The first buffers are filled now rather than at the next frame.
            Raylib.UpdateMusicStream(st.Music);
            return;
        }
        if (_streams.ContainsKey(source)) StopStream(source);
        if (Voice(source, clip) is not { } s) return;
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    void StopStream(AudioSource source)
    {
        if (!_streams.TryGetValue(source, out var st)) return;
        Raylib.StopMusicStream(st.Music);
        st.Playing = false;
    }

    public void Stop(AudioSource source)
    {
        StopStream(source);
        if (_voices.TryGetValue(source, out var v)) Raylib.StopSound(v.alias);
    }

    public void Pause(AudioSource source)
    {
        if (_streams.TryGetValue(source, out var st) && st.Playing) { Raylib.PauseMusicStream(st.Music); st.Playing = false; }
        if (_voices.TryGetValue(source, out var v)) Raylib.PauseSound(v.alias);
    }

    public void Resume(AudioSource source)
    {
        if (_streams.TryGetValue(source, out var st) && !st.Playing && source.IsPlaying) { Raylib.ResumeMusicStream(st.Music); st.Playing = true; }
        if (_voices.TryGetValue(source, out var v)) Raylib.ResumeSound(v.alias);
    }

    public void SetParameters(AudioSource source, float volume, float pitch)
    {
        if (_streams.TryGetValue(source, out var st) && st.Playing)
        {
            Raylib.SetMusicVolume(st.Music, volume);
            Raylib.SetMusicPitch(st.Music, pitch);
        }
        if (!_voices.TryGetValue(source, out var v)) return;
        Raylib.SetSoundVolume(v.alias, volume);
        Raylib.SetSoundPitch(v.alias, pitch);
    }

    public void Wrapped(AudioSource source, AudioClip clip, float volume, float pitch)
    {
        // A stream goes round by itself; a sound (loop switched on after it started) is started over.
        if (_streams.TryGetValue(source, out var st) && st.Playing) return;
        if (Voice(source, clip) is not { } s) return;
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    public void Update()
    {
        foreach (var st in _streams.Values)
            if (st.Playing) Raylib.UpdateMusicStream(st.Music);
    }

    void ReleaseStream(AudioSource source)
    {
        if (!_streams.Remove(source, out var st)) return;
        Raylib.StopMusicStream(st.Music);
        Raylib.UnloadMusicStream(st.Music);
    }

    public void Release(AudioSource source)
    {
        ReleaseStream(source);
        if (!_voices.Remove(source, out var v)) return;
        Raylib.StopSound(v.alias);
        Raylib.UnloadSoundAlias(v.alias);
    }

    public void Dispose()
    {
        foreach (var s in _streams.Keys.ToList()) ReleaseStream(s);
        foreach (var (_, v) in _voices) { Raylib.StopSound(v.alias); Raylib.UnloadSoundAlias(v.alias); }
        _voices.Clear();
        foreach (var (_, s) in _clips) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.DetachAudioMixedProcessor(&Limiter.Process);
        Raylib.CloseAudioDevice();
        foreach (var (_, d) in _streamData) NativeMemory.Free((void*)d.data);
        _streamData.Clear();
    }
}
