using Raylib_cs;

namespace Slingtown.Engine.Audio;

/// <summary>Plays through the sound device: one decoded sound per clip, one alias of it per source.</summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    readonly Dictionary<AudioClip, Sound> _clips = new();
    readonly HashSet<AudioClip> _broken = new();
    readonly Dictionary<AudioSource, (AudioClip clip, Sound alias)> _voices = new();

    public string Description => "sound device";

    Sound? BaseSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        if (_broken.Contains(clip)) return null;
        var wave = Raylib.LoadWaveFromMemory(clip.FileType, clip.Data);
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (s.FrameCount == 0)
        {
            _broken.Add(clip);
            Log.Error($"The sound device could not decode the clip {clip.AssetPath ?? clip.Name}; it plays silently.");
            return null;
        }
        _clips[clip] = s;
        return s;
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

    public void Play(AudioSource source, AudioClip clip, float volume, float pitch)
    {
        if (Voice(source, clip) is not { } s) return;
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    public void Stop(AudioSource source) { if (_voices.TryGetValue(source, out var v)) Raylib.StopSound(v.alias); }
    public void Pause(AudioSource source) { if (_voices.TryGetValue(source, out var v)) Raylib.PauseSound(v.alias); }
    public void Resume(AudioSource source) { if (_voices.TryGetValue(source, out var v)) Raylib.ResumeSound(v.alias); }

    public void SetParameters(AudioSource source, float volume, float pitch)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        Raylib.SetSoundVolume(v.alias, volume);
        Raylib.SetSoundPitch(v.alias, pitch);
    }

    public void Release(AudioSource source)
    {
        if (!_voices.Remove(source, out var v)) return;
        Raylib.StopSound(v.alias);
        Raylib.UnloadSoundAlias(v.alias);
    }

    public void Dispose()
    {
        foreach (var (_, v) in _voices) { Raylib.StopSound(v.alias); Raylib.UnloadSoundAlias(v.alias); }
        _voices.Clear();
        foreach (var (_, s) in _clips) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
