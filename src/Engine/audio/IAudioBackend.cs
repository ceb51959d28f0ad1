namespace Slingtown.Engine.Audio;

/// <summary>Where the voices of audio sources sound. The audio system keeps the state; a back end only plays.</summary>
internal interface IAudioBackend : IDisposable
{
    string Description { get; }
    void Play(AudioSource source, AudioClip clip, float volume, float pitch);
    void Stop(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void SetParameters(AudioSource source, float volume, float pitch);
    void Release(AudioSource source);
}

/// <summary>No sound device: nothing sounds, the audio system's state runs as if it did.</summary>
internal sealed class SilentAudioBackend(string why) : IAudioBackend
{
    public string Description => $"silent ({why})";
    public void Play(AudioSource source, AudioClip clip, float volume, float pitch) { }
    public void Stop(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void SetParameters(AudioSource source, float volume, float pitch) { }
    public void Release(AudioSource source) { }
    public void Dispose() { }
}
