namespace Slingtown.Engine.Audio;

/// <summary>
/// One voice: plays its clip at a volume and pitch, once or looping. Playback runs on real time, like a
/// sound device: a one-shot reports playing for (clip length / pitch) seconds of unscaled time after
/// <see cref="Play"/>, whatever the game clock's scale, then stops. Field changes (volume, pitch, loop) reach
/// a playing voice at the next frame. The same state is kept whether or not a sound device is open.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    /// <summary>0..1.</summary>
    public float volume = 1f;
    /// <summary>Playback speed; 1 is the clip's own pitch.</summary>
    public float pitch = 1f;
    public bool loop;
    /// <summary>Play whenever the source becomes active.</summary>
    public bool playOnAwake;

    internal float PlayTime;
    internal bool Playing, Paused;
    internal AudioClip? PlayingClip;

    public bool IsPlaying => Playing;
    public bool IsPaused => Paused;
    /// <summary>Seconds into the clip of the current (or paused) playback; 0 when stopped.</summary>
    public float Time => PlayTime;

    static AudioSystem? System => EngineRuntime.CurrentOrNull?.GetSubsystem<AudioSystem>();

    /// <summary>Plays the clip from its start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (IsDestroyed || !IsActiveAndEnabled) { Log.Error($"{this} cannot play: it is inactive or destroyed."); return; }
        if (clip == null) { Log.Error($"{this} has no clip to play."); return; }
        var sys = System;
        if (sys == null) { Log.Error($"{this} cannot play: no audio system is attached."); return; }
        sys.Play(this);
    }

    public void Stop() => System?.Stop(this);

    /// <summary>Holds the playback where it is; IsPlaying is false until <see cref="UnPause"/>.</summary>
    public void Pause() => System?.Pause(this);

    public void UnPause() => System?.UnPause(this);

    protected internal override void OnActivate() { if (playOnAwake && clip != null) Play(); }
    protected internal override void OnDeactivate() => Stop();
}
