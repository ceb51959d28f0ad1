namespace Slingtown.Engine.UI;

/// <summary>
/// The player's text size for the screen interface and the labels in the world: every label is drawn this much larger, as far as its box
/// lets it (a label that would no longer fit its box comes down towards its own size, never below it).
/// </summary>
public static class InterfaceSize
{
    sealed class State { internal float TextScale = 1f; }

    /// <summary>1 is the designed size; 1.5 draws text half as large again. Kept between 0.5 and 3.</summary>
    public static float TextScale
    {
        get => EngineRuntime.CurrentOrNull?.Service<State>().TextScale ?? 1f;
        set => EngineRuntime.Current.Service<State>().TextScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 3f) : 1f;
    }
}
