namespace Slingtown.Engine.Audio;

/// <summary>Where the voices of audio sources sound. The audio system keeps the state; a back end only plays.</summary>
internal interface IAudioBackend : IDisposable
{
    string Description { get; }
    /// <summary>Starts the clip from its start. A looping play goes round by itself, without a seam.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, float pitch, bool loop);
    void Stop(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void SetParameters(AudioSource source, float volume, float pitch);
    /// <summary>A looping source's clock went round: a voice that does not loop by itself starts over.</summary>
    void Wrapped(AudioSource source, AudioClip clip, float volume, float pitch);
    /// <summary>Once a frame: keeps streamed voices fed.</summary>
    void Update();
    void Release(AudioSource source);
}

/// <summary>No sound device: nothing sounds, the audio system's state runs as if it did.</summary>
internal sealed class SilentAudioBackend(string why) : IAudioBackend
{
    public string Description => $"silent ({why})";
    public void Play(AudioSource source, AudioClip clip, float volume, float pitch, bool loop) { }
    public void Stop(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void SetParameters(AudioSource source, float volume, float pitch) { }
    public void Wrapped(AudioSource source, AudioClip clip, float volume, float pitch) { }
    public void Update() { }
    public void Release(AudioSource source) { }
    public void Dispose() { }
}
