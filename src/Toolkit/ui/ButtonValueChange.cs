/*
 * Steps a ButtonValuesBase by a fixed offset when the object's engine button is clicked.
 * Initialize must run first, because it finds the setting and hooks the click.
 */
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>A button that steps a multi-valued setting by a fixed offset on every click.</summary>
public sealed class ButtonValueChange : Component, AutoInitializableInterface
{
    public ButtonValuesBase? buttonValues;
    public int onClickValueOffset;
    bool initialized;

    public void Initialize()
    {
        if (initialized) return;
        if (buttonValues == null) buttonValues = GetComponent<ButtonValuesBase>();
        // Listen gives false when there is no button, so the flag stays false and a later
        // Initialize tries again.
        initialized = ButtonClicks.Listen(this, OnClick);
    }

    public void OnClick()
    {
        var haptic = Modules.Haptic;
        if (haptic == null) Log.Error(this + " expects a haptic service; none is registered.");
        else haptic.Selection();
        if (buttonValues == null || buttonValues.IsDestroyed)
        {
            Log.Error(this + " has no multi-valued setting to step.");
            return;
        }
        buttonValues.SetValueOffset(onClickValueOffset);
    }
}
