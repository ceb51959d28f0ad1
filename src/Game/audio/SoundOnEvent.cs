using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>Plays a sound effect through the audio service whenever one of its events is raised.</summary>
public sealed class SoundOnEvent : Component, AutoInitializableInterface
{
    public EventsIds[] events = Array.Empty<EventsIds>();
    /// <summary>Name of the sound-effect clip.</summary>
    public string sfx = "";
    public float volume = 1f;
    public float minPitch = 1f;
    public float maxPitch = 1f;
    readonly EventSubscriptions _subscriptions = new();

    protected override void OnCreate() => Initialize();

    public void Initialize() => _subscriptions.ListenOnce(this, (events, Play));

    protected override void OnDestroy() => _subscriptions.RemoveAll();

    public void Play()
    {
        if (IsDestroyed) return;
        Modules.Audio?.PlaySfx(sfx, volume, minPitch, maxPitch);
    }
}
