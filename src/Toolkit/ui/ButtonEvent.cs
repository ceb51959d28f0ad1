using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>A button that raises a bus event on every click, with a selection tick.</summary>
public sealed class ButtonEvent : Component, AutoInitializableInterface
{
    public EventsIds eventToInvoke;
    bool initialized;

    public void Initialize()
    {
        if (initialized) return;
        initialized = ButtonClicks.Listen(this, OnClick);
    }

    public void OnClick()
    {
        var bus = Modules.EventsSystem;
        if (bus == null) Log.Error(this + " cannot raise " + eventToInvoke + ": no events system is registered.");
        else bus.InvokeEvent(eventToInvoke);
        // The tick is optional here: a screen can run without haptics.
        Modules.Haptic?.Selection();
    }
}
