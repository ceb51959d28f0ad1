using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>Hooks a widget to the clicks of the engine button on its own object.</summary>
internal static class ButtonClicks
{
    /// <summary>False, with an error line, when the object has no button.</summary>
    public static bool Listen(Component widget, Action onClick)
    {
        var button = widget.GetComponent<Button>();
        if (button == null)
        {
            Log.Error(widget + " has no button on its object.");
            return false;
        }
        button.OnClick.AddListener(onClick);
        return true;
    }
}
