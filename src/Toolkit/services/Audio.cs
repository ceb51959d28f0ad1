using System.Collections;
using System.Globalization;
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// One audio source per clip, below holders "sfx" and "music" of the set-up's object. The two settings are
/// stored; switching one off silences what plays at once, switching it on gives back the volumes asked for.
/// </summary>
public sealed class Audio : AudioInterface
{
    public event Action<bool>? OnMusicEnabledChanged;
    public event Action<bool>? OnSfxEnabledChanged;

    public const string AudioMusicSettingSaveId = "MusicEnabled";
    public const string AudioSfxSettingsSaveId = "SfxEnabled";
    /// <summary>Log a line for every sound effect and music play asked for (a diagnostic: matching a recording).</summary>
    public static bool LogPlays { get; set; }
    /// <summary>Storage sub-identifiers of the two volume levels under <c>Settings_</c>: whole percent, 0 to 100, default 100.</summary>
    public const string MusicVolumeSaveId = "MusicVolume";
    public const string SfxVolumeSaveId = "SfxVolume";

    readonly List<AudioAndVolume> _sfx = new();
    readonly List<AudioAndVolume> _music = new();
    readonly StorageInterface _storage;
    readonly SceneObject _audioParent;
    bool _sfxEnabled = true;
    bool _musicEnabled = true;
    readonly SceneObject _sfxParent;
    readonly SceneObject _musicParent;
    float _musicLevel = 1f;
    float _sfxLevel = 1f;

    public Audio(SceneObject gameObject)
    {
        _storage = Modules.Storage!;
        _audioParent = gameObject;
        _sfxParent = Holder("sfx");
        _musicParent = Holder("music");
        // Read and written back, so the settings bucket exists after the first start.
        SetMusicEnabled(_storage.GetValue(StorageIds.Settings_, AudioMusicSettingSaveId, true));
        SetSfxEnabled(_storage.GetValue(StorageIds.Settings_, AudioSfxSettingsSaveId, true));
        // Only read: a save from before the volume levels keeps its bucket as it was until the player moves one.
        _musicLevel = Percent(_storage.GetValue(StorageIds.Settings_, MusicVolumeSaveId, 100));
        _sfxLevel = Percent(_storage.GetValue(StorageIds.Settings_, SfxVolumeSaveId, 100));
    }

    static float Percent(int p) => Math.Clamp(p, 0, 100) / 100f;

    SceneObject Holder(string name)
    {
        var o = SceneObject.CreateDetached(name);
        o.Transform.SetParent(_audioParent.Transform, false);
        return o;
    }

    public bool SfxEnabled { get => _sfxEnabled; set => SetSfxEnabled(value); }
    public bool MusicEnabled { get => _musicEnabled; set => SetMusicEnabled(value); }

    /// <summary>The music's level, 0 to 1, on every volume asked for; kept in whole percent.</summary>
    public float MusicVolume { get => _musicLevel; set => SetLevel(ref _musicLevel, value, MusicVolumeSaveId, _music, _musicEnabled); }
    /// <summary>The sound effects' level, 0 to 1.</summary>
    public float SfxVolume { get => _sfxLevel; set => SetLevel(ref _sfxLevel, value, SfxVolumeSaveId, _sfx, _sfxEnabled); }

    void SetLevel(ref float level, float value, string saveId, List<AudioAndVolume> sources, bool enabled)
    {
        var percent = (int)MathF.Round(Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f) * 100f);
        level = percent / 100f;
        _storage.SetValue(StorageIds.Settings_, saveId, percent);
        ApplySetting(sources, enabled, level);
    }

    internal IReadOnlyList<AudioAndVolume> Sfx => _sfx;
    internal IReadOnlyList<AudioAndVolume> Music => _music;

    public void AddSfxClip(AudioClip clip, string id) => _sfx.Add(CreateSource(clip, id, _sfxParent));
    public void AddMusicClip(AudioClip clip, string id) => _music.Add(CreateSource(clip, id, _musicParent));

    static AudioAndVolume CreateSource(AudioClip clip, string id, SceneObject holder)
    {
        var o = SceneObject.CreateDetached(id);
        var source = o.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        o.Transform.SetParent(holder.Transform, false);
        return new AudioAndVolume(source);
    }

    public void SetSfxEnabled(bool val)
    {
        _sfxEnabled = val;
        _storage.SetValue(StorageIds.Settings_, AudioSfxSettingsSaveId, val);
        OnSfxEnabledChanged?.Invoke(val);
        ApplySetting(_sfx, val, _sfxLevel);
    }

    public void SetMusicEnabled(bool val)
    {
        _musicEnabled = val;
        _storage.SetValue(StorageIds.Settings_, AudioMusicSettingSaveId, val);
        OnMusicEnabledChanged?.Invoke(val);
        ApplySetting(_music, val, _musicLevel);
    }

    static void ApplySetting(List<AudioAndVolume> sources, bool enabled, float level)
    {
        foreach (var s in sources)
            if (s.Audio.IsPlaying) s.Audio.volume = enabled ? s.Volume * level : 0f;
    }

    public void PlaySfx(string sfxName, float volume = 1, float minPitch = 1, float maxPitch = 1)
    {
        // Drawn whether or not anything plays, so the random sequence does not depend on what is busy.
        var pitch = Rng.Range(minPitch, maxPitch);
        if (LogPlays) Log.Detail(string.Create(CultureInfo.InvariantCulture, $"Sound {sfxName}: volume {volume:0.00}, pitch {pitch:0.000}"));
        // The first free source of that name; with a pool of them all busy, the one furthest into its clip (the
        // quietest of a decaying sound) gives way to the new one rather than the new sound going unheard.
        AudioAndVolume? pick = null, oldest = null;
        int pool = 0;
        foreach (var s in _sfx)
        {
            if (s.Audio.Name != sfxName) continue;
            pool++;
            if (!s.Audio.IsPlaying) { pick = s; break; }
            if (oldest == null || s.Audio.Time > oldest.Audio.Time) oldest = s;
        }
        // A name with one source never cuts itself short.
        pick ??= pool > 1 ? oldest : null;
        if (pick == null) return;
        pick.Volume = volume;
        pick.Audio.volume = _sfxEnabled ? volume * _sfxLevel : 0f;
        pick.Audio.pitch = pitch;
        pick.Audio.Play();
    }

    public void PlayMusic(string musicName, float volume = 1, bool loop = true, bool forceRestart = false)
    {
        foreach (var s in _music)
        {
            if (s.Audio.Name != musicName) continue;
            if (s.Audio.IsPlaying)
            {
                if (!forceRestart) continue;
                s.Audio.Stop();
            }
            s.Volume = volume;
            s.Audio.volume = _musicEnabled ? volume * _musicLevel : 0f;
            s.Audio.loop = loop;
            s.Audio.Play();
            if (LogPlays) Log.Detail(string.Create(CultureInfo.InvariantCulture, $"Music {musicName}: volume {volume:0.00}, loop {loop}"));
        }
    }

    public void StopMusic(string musicName, float fadeOutDuration = 0)
    {
        foreach (var s in _music)
            if (s.Audio.Name == musicName) FadeOutIfPlaying(s.Audio, fadeOutDuration);
    }

    /// <summary>Whether any sound-effect source of that name is playing.</summary>
    public bool IsSfxPlaying(string sfxName)
    {
        foreach (var s in _sfx) if (s.Audio.Name == sfxName && s.Audio.IsPlaying) return true;
        return false;
    }

    /// <summary>Fades out and stops every playing sound-effect source of that name (a loop that is no longer wanted).</summary>
    public void StopSfx(string sfxName, float fadeOutDuration = 0)
    {
        foreach (var s in _sfx)
            if (s.Audio.Name == sfxName) FadeOutIfPlaying(s.Audio, fadeOutDuration);
    }

    /// <summary>Holds every playing sound effect where it is (the game is paused); music plays on.</summary>
    public void PauseSfx()
    {
        foreach (var s in _sfx) if (s.Audio.IsPlaying) { s.Audio.Pause(); s.PausedByGame = true; }
    }

    /// <summary>Lets the sound effects held by <see cref="PauseSfx"/> play on.</summary>
    public void ResumeSfx()
    {
        foreach (var s in _sfx)
        {
            if (!s.PausedByGame) continue;
            s.PausedByGame = false;
            if (s.Audio.IsPaused) s.Audio.UnPause();
        }
    }

    public void StopAllSounds(float fadeOutDuration = 0)
    {
        StopAllMusic(fadeOutDuration);
        StopAllSfx(fadeOutDuration);
    }

    public void StopAllMusic(float fadeOutDuration = 0)
    {
        foreach (var s in _music) FadeOutIfPlaying(s.Audio, fadeOutDuration);
    }

    public void StopAllSfx(float fadeOutDuration = 0)
    {
        foreach (var s in _sfx) FadeOutIfPlaying(s.Audio, fadeOutDuration);
    }

    void FadeOutIfPlaying(AudioSource source, float duration)
    {
        if (!source.IsPlaying) return;
        FadeHost().StartSequence(FadeOut(source, duration));
    }

    Component FadeHost() => _audioParent.GetComponent<Component>() ?? _audioParent.AddComponent<AudioFadeHost>();

    /// <summary>Runs on real time, so a slowed game clock does not stretch it. With no duration it stops inside the call.</summary>
    static IEnumerator FadeOut(AudioSource source, float fadeOutDuration)
    {
        var startVolume = source.volume;
        float elapsed = 0;
        while (fadeOutDuration > elapsed && source.IsPlaying)
        {
            elapsed += Time.UnscaledDeltaTime;
            var t = Math.Clamp(elapsed / fadeOutDuration, 0f, 1f);
            source.volume = startVolume * (1 - t);
            yield return null;
        }
        source.Stop();
        yield return null;
    }
}
