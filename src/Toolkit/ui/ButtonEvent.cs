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
        var button = GetComponent<Button>();
        if (button == null)
        {
            Log.Error(this + " has no button on its object.");
            return;
        }
        button.OnClick.AddListener(OnClick);
        initialized = true;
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
