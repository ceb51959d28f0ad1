using System.Runtime.InteropServices;
using Raylib_cs;

namespace Slingtown.Engine.Hosting;

/// <summary>
/// The window's real drawing size. raylib takes a size it asked for as the window's before the system agrees
/// (a window manager that fits a 720-row window to a 720-row screen gives it 705 rows and says nothing more), and
/// then draws and reads pictures at the wrong size. On X11 the drawable's own size is asked for each frame.
/// </summary>
internal static class Framebuffer
{
    const int GlxWidth = 0x801D, GlxHeight = 0x801E;
    static bool _glxMissing = !OperatingSystem.IsLinux();
    const int SettleFrames = 8;
    static int _mismatchFrames;

    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] static extern nuint glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] static extern void glXQueryDrawable(IntPtr dpy, nuint drawable, int attribute, out uint value);

    /// <summary>The drawable's size in pixels, or raylib's idea of it where the system cannot be asked.</summary>
    public static (int w, int h) Size()
    {
        var fallback = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_glxMissing) return fallback;
        try
        {
            var dpy = glXGetCurrentDisplay();
            var draw = glXGetCurrentDrawable();
            if (dpy == IntPtr.Zero || draw == 0) return fallback;
            glXQueryDrawable(dpy, draw, GlxWidth, out var w);
            glXQueryDrawable(dpy, draw, GlxHeight, out var h);
            return w > 0 && h > 0 ? ((int)w, (int)h) : fallback;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _glxMissing = true; // Wayland-only, or no GLX: raylib's size it is
            return fallback;
        }
    }

    /// <summary>
    /// Makes raylib agree with the real size (its screen size is what the game lays out, draws and reads pictures
    /// by) and points the drawing at the whole of it, also in the frame a resize has not been reported yet.
    /// </summary>
    public static void Sync()
    {
        if (Raylib.IsWindowFullscreen() || Raylib.IsWindowMinimized()) { _mismatchFrames = 0; return; }
        var (w, h) = Size();
        if (w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight()) { _mismatchFrames = 0; return; }
        // A size the game just asked for takes the system a frame or two; one it refused stays refused.
        if (++_mismatchFrames >= SettleFrames)
        {
            _mismatchFrames = 0;
            Log.Info($"The window is {w}x{h}, not the {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} asked for: drawing at its real size");
            Raylib.SetWindowSize(w, h);
        }
    }

    /// <summary>The viewport and the screen-space projection for the current size, set at the start of a frame's drawing.</summary>
    public static void SetViewport()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
