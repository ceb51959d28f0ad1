using System.Numerics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Slingtown.EngineTests;

/// <summary>Pictures read back from a real window (Xvfb under scripts/test.sh), drawn the way the window host draws a frame.</summary>
public static unsafe class WindowPictures
{
    public const string NoDisplay = "needs a display (scripts/test.sh provides Xvfb)";

    /// <summary>A window over the game's content with the engine's types only; skips the test without a display.</summary>
    public static WindowHost Open(string dataName, int width = 640, int height = 360)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), NoDisplay);
        var settings = new EngineSettings
        {
            ContentRoot = Repo.Content, DataDirectory = Path.Combine(Path.GetTempPath(), "slingtown-tests", dataName),
            Types = TestAssemblies.Catalogue(TypeSet.Engine),
        };
        return new WindowHost(settings, new WindowOptions { Width = width, Height = height });
    }

    /// <summary>One frame: update, draw, read the picture back before it is shown (unload it when done).</summary>
    public static (RlImage image, RenderStats stats) Frame(WindowHost host)
    {
        host.Runtime.Frame(1 / 60f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var s in host.Runtime.Subsystems) s.OnRender();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        return (img, host.Runtime.GetSubsystem<RenderSystem>()!.LastFrame);
    }

    /// <summary>The pixel under a screen point (pixels from the bottom-left), clamped to the picture.</summary>
    public static Color32 Pixel(RlImage img, Vector3 screen)
    {
        // Screen points count from the bottom; image rows from the top.
        int x = Math.Clamp((int)screen.X, 0, img.Width - 1), y = Math.Clamp(img.Height - 1 - (int)screen.Y, 0, img.Height - 1);
        var p = (byte*)img.Data + (y * img.Width + x) * 4;
        return new Color32(p[0], p[1], p[2], p[3]);
    }
}
