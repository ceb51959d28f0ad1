using System.Numerics;

namespace Slingtown.Engine.UI;

/// <summary>The screen interface's queries and helpers for building elements in code.</summary>
public static class ScreenInterface
{
    /// <summary>The layer named "UI"; elements under a canvas left on layer 0 are moved onto it.</summary>
    public const int UiLayer = 5;

    static UiSystem? System => EngineRuntime.CurrentOrNull?.GetSubsystem<UiSystem>();

    /// <summary>Whether a screen interface system is attached to the running engine.</summary>
    public static bool IsAvailable => System != null;

    /// <summary>Every active raycast-target element under the point (pixels from the bottom-left), top-most first.</summary>
    public static List<UiHit> HitTest(Vector2 screenPoint)
    {
        var hits = new List<UiHit>();
        System?.HitTest(screenPoint, hits);
        return hits;
    }

    /// <summary>The same, into a list the caller keeps (cleared first).</summary>
    public static void HitTest(Vector2 screenPoint, List<UiHit> results)
    {
        results.Clear();
        System?.HitTest(screenPoint, results);
    }

    /// <summary>The panel whose buttons the keys and the pad walk; none: the keys and pad belong to the game.</summary>
    public static SceneObject? FocusRoot
    {
        get => System?.FocusRoot;
        set { if (System is { } s) s.FocusRoot = value; }
    }

    /// <summary>The button the keys and pad are on, and whether its ring shows.</summary>
    public static Button? Focused => System?.Focused;
    public static bool FocusRingShown => System?.FocusRingShown ?? false;
    /// <summary>Enter or A pressed a focused button this frame: the game leaves that press alone.</summary>
    public static bool PressTakenThisFrame => System is { } s && s.PressTakenFrame == Time.FrameCount;

    /// <summary>Lays every canvas out now (it also happens at the start and end of every frame).</summary>
    public static void UpdateLayout() => System?.Layout();

    /// <summary>A root canvas object on the UI layer.</summary>
    public static Canvas CreateCanvas(string name = "Canvas")
    {
        var o = new SceneObject(name) { Layer = UiLayer };
        o.AddComponent<RectTransform>();
        return o.AddComponent<Canvas>();
    }

    /// <summary>A child element with a rect transform and a component of type T, on the UI layer.</summary>
    public static T CreateElement<T>(Transform parent, string name) where T : Component, new()
    {
        var o = new SceneObject(name) { Layer = UiLayer };
        o.Transform.SetParent(parent, worldPositionStays: false);
        if (typeof(T) != typeof(RectTransform)) o.AddComponent<RectTransform>();
        return o.AddComponent<T>();
    }

    internal static RectTransform RectTransformOf(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
}
