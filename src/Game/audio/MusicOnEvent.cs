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
    bool initialized;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (initialized) return;
        var bus = Modules.EventsSystem;
        if (bus == null) { Log.Error(this + " cannot listen for events: no events system is registered."); return; }
        initialized = true;
        foreach (var id in playAt) bus.AddAction(id, Play);
        foreach (var id in stopAt) bus.AddAction(id, Stop);
    }

    protected override void OnDestroy()
    {
        if (!initialized || Modules.EventsSystem is not { } bus) return;
        foreach (var id in playAt) bus.RemoveAction(id, Play);
        foreach (var id in stopAt) bus.RemoveAction(id, Stop);
    }

    /// <summary>A track already playing goes on undisturbed.</summary>
    public void Play() { if (!IsDestroyed) Modules.Audio?.PlayMusic(music, volume, loop, false); }

    public void Stop() { if (!IsDestroyed) Modules.Audio?.StopMusic(music, fadeOut); }
}
