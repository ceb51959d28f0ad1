using Raylib_cs;

namespace Slingtown.Engine.Audio;

/// <summary>
/// Keeps the playback state of every audio source and drives the back end: the sound device when one can be
/// opened, else a silent back end with the same observable state. Playback advances at the start of each
/// frame by that frame's unscaled time step, so a source started during a frame counts from the next one.
/// </summary>
public sealed class AudioSystem : EngineSubsystem
{
    readonly IAudioBackend _backend;
    // Room for what plays at once, and the list's comparer made now: the first sound of a game makes no garbage.
    readonly List<AudioSource> _active = new(16);

    AudioSystem(IAudioBackend backend)
    {
        _backend = backend;
        _ = EqualityComparer<AudioSource>.Default;
    }

    /// <summary>Which back end plays: "sound device" or "silent (...)".</summary>
    public string Backend => _backend.Description;
    public bool HasDevice => _backend is RaylibAudioBackend;

    /// <summary>Adds the audio system to a runtime, opening the sound device if asked and possible.</summary>
    public static AudioSystem AttachTo(EngineRuntime runtime, bool tryDevice)
    {
        IAudioBackend backend;
        if (!tryDevice) backend = new SilentAudioBackend("headless");
        else if (!SoundServiceLikely()) backend = new SilentAudioBackend("no sound device");
        else
        {
            Raylib.InitAudioDevice();
            backend = Raylib.IsAudioDeviceReady() ? new RaylibAudioBackend() : new SilentAudioBackend("no sound device");
        }
        var sys = runtime.AddSubsystem(new AudioSystem(backend));
        runtime.Content.RegisterLoader((abs, _) => AudioClip.LoadContent(abs));
        Log.Info($"Audio back end: {backend.Description}");
        return sys;
    }

    /// <summary>
    /// On Linux a device needs /dev/snd or a sound server socket; without either, opening one only fills the
    /// console with the sound library's complaints before failing.
    /// </summary>
    static bool SoundServiceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir) &&
               (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0")));
    }

    static float DevicePitch(float p) => Math.Clamp(p, 0.01f, 4f);
    static float DeviceVolume(float v) => Math.Clamp(v, 0f, 1f);

    internal void Play(AudioSource s)
    {
        s.PlayingClip = s.clip;
        s.PlayTime = 0;
        s.Playing = true;
        s.Paused = false;
        if (!_active.Contains(s)) _active.Add(s);
        _backend.Play(s, s.clip!, DeviceVolume(s.volume), DevicePitch(s.pitch), s.loop);
    }

    internal void Stop(AudioSource s)
    {
        if (!s.Playing && !s.Paused) return;
        s.Playing = s.Paused = false;
        s.PlayTime = 0;
        _active.Remove(s);
        _backend.Stop(s);
    }

    internal void Pause(AudioSource s)
    {
        if (!s.Playing) return;
        s.Playing = false; s.Paused = true;
        _backend.Pause(s);
    }

    internal void UnPause(AudioSource s)
    {
        if (!s.Paused) return;
        s.Paused = false; s.Playing = true;
        _backend.Resume(s);
    }

    protected internal override void OnFrameBegin()
    {
        float dt = Runtime.Clock.UnscaledDeltaTime;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var s = _active[i];
            if (s.IsDestroyed) { _active.RemoveAt(i); continue; }
            if (!s.Playing) continue;
            var len = s.PlayingClip?.Length ?? 0;
            s.PlayTime += dt * DevicePitch(s.pitch);
            if (s.PlayTime >= len - 1e-5f)
            {
                if (s.loop && len > 0)
                {
                    s.PlayTime %= len;
                    _backend.Wrapped(s, s.PlayingClip!, DeviceVolume(s.volume), DevicePitch(s.pitch));
                }
                else { Stop(s); continue; }
            }
            _backend.SetParameters(s, DeviceVolume(s.volume), DevicePitch(s.pitch));
        }
        _backend.Update();
    }

    protected internal override void OnComponentDestroyed(Component c)
    {
        if (c is not AudioSource s) return;
        s.Playing = s.Paused = false;
        _active.Remove(s);
        _backend.Release(s);
    }

    public override void Dispose()
    {
        _active.Clear();
        _backend.Dispose();
    }
}
