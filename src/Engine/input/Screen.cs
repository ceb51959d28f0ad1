using System.Numerics;

namespace Slingtown.Engine.Input;

/// <summary>Size of the screen in pixels, as sampled for this frame.</summary>
public static class Screen
{
    public static Vector2 Size => Pointer.ScreenSize;
    public static int Width => (int)Size.X;
    public static int Height => (int)Size.Y;

    /// <summary>Sets the size of a headless screen; a window keeps its own size.</summary>
    public static void SetHeadlessSize(int width, int height)
    {
        var input = EngineRuntime.CurrentOrNull?.GetSubsystem<PointerInput>();
        if (input == null) { Log.Error("No pointer input is attached; the screen size is unchanged."); return; }
        input.SetScreenSize(width, height);
    }
}
