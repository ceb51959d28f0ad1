/*
 * Subscribes Play to the listed events once, from OnCreate or an earlier outside call to
 * Initialize, and unsubscribes in OnDestroy; clip, volume and pitch range are read at play time,
 * so later changes to them take effect.
 */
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
    bool initialized;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (initialized) return;
        var bus = Modules.EventsSystem;
        if (bus == null) { Log.Error(this + " cannot listen for events: no events system is registered."); return; }
        // Set only once a bus is found, so a call that failed can be repeated later.
        initialized = true;
        foreach (var id in events) bus.AddAction(id, Play);
    }

    protected override void OnDestroy()
    {
        if (!initialized || Modules.EventsSystem is not { } bus) return;
        // Walks the array as it is now, so ids replaced after Initialize would stay subscribed.
        foreach (var id in events) bus.RemoveAction(id, Play);
    }

    public void Play()
    {
        if (IsDestroyed) return;
        Modules.Audio?.PlaySfx(sfx, volume, minPitch, maxPitch);
    }
}
