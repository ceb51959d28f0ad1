using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>Starts a music track on some events and fades it out on others; the music setting is the service's business.</summary>
public sealed class MusicOnEvent : Component, AutoInitializableInterface
{
    public EventsIds[] playAt = Array.Empty<EventsIds>();
    public EventsIds[] stopAt = Array.Empty<EventsIds>();
    /// <summary>Name of the music clip.</summary>
    public string music = "";
    public float volume = 0.5f;
    public bool loop = true;
    public float fadeOut = 1f;
    readonly EventSubscriptions _subscriptions = new();

    protected override void OnCreate() => Initialize();

    public void Initialize() => _subscriptions.ListenOnce(this, (playAt, Play), (stopAt, Stop));

    protected override void OnDestroy() => _subscriptions.RemoveAll();

    /// <summary>A track already playing goes on undisturbed.</summary>
    public void Play() { if (!IsDestroyed) Modules.Audio?.PlayMusic(music, volume, loop, false); }

    public void Stop() { if (!IsDestroyed) Modules.Audio?.StopMusic(music, fadeOut); }
}
