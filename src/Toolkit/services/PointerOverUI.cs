using Slingtown.Engine;

namespace Quillon;

/// <summary>Whether the pointer is over the screen interface, so a tap on a button never reaches the game.</summary>
public static class PointerOverUI
{
    // The input service asks every frame; reuse one list per game rather than make garbage each time.
    sealed class Scratch { internal readonly List<UiHit> Hits = new(); }

    /// <summary>The interface's hits under the pointer, top-most first; null when there is no screen interface.</summary>
    public static List<UiHit>? GetEventSystemRaycastResults()
    {
        if (!ScreenInterface.IsAvailable) return null;
        return ScreenInterface.HitTest(Pointer.Position);
    }

    public static bool IsPointerOverUIElement(List<UiHit>? eventSystemRaysastResults)
    {
        if (eventSystemRaysastResults == null) return false;
        foreach (var hit in eventSystemRaysastResults)
            if (hit.SceneObject.Layer == ScreenInterface.UiLayer) return true;
        return false;
    }

    public static bool IsPointerOverUIElement()
    {
        if (!ScreenInterface.IsAvailable) return false;
        var hits = EngineRuntime.Current.Service<Scratch>().Hits;
        ScreenInterface.HitTest(Pointer.Position, hits);
        return IsPointerOverUIElement(hits);
    }
}
