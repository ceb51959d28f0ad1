using System.Numerics;
using Raylib_cs;

namespace Slingtown.Engine.Input;

/// <summary>
/// Samples the primary pointer once at the start of every frame, so every component, the screen interface
/// and the input service see the same values for the whole frame. Attach it before the subsystems that
/// read it (the screen interface handles its buttons in its own frame-begin hook).
/// </summary>
public sealed class PointerInput : EngineSubsystem
{
    public static readonly Vector2 DefaultScreenSize = new(1280, 720);

    readonly bool _windowed;
    Vector2 _screenSize = DefaultScreenSize;
    bool _wasPressed;
    bool _sampledOnce;

    /// <param name="windowed">Read the window's mouse and size; otherwise a script and a settable size.</param>
    public PointerInput(bool windowed)
    {
        _windowed = windowed;
        Source = windowed ? new WindowPointerSource() : new ScriptedPointer();
        Current = new PointerSample(false, false, false, Vector2.Zero, Vector2.Zero, _screenSize, 0);
    }

    public IPointerSource Source { get; set; }

    /// <summary>This frame's sample.</summary>
    public PointerSample Current { get; private set; }

    /// <summary>The screen in pixels: the window's size, or the settable size of a headless run.</summary>
    public Vector2 ScreenSize => Current.ScreenSize;

    /// <summary>Sets the screen size of a headless run (pixels). Takes effect now; a window ignores it.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) { Log.Error($"Screen size {width}x{height} ignored: both sides must be positive."); return; }
        _screenSize = new Vector2(width, height);
        if (!_windowed) Current = Current with { ScreenSize = _screenSize };
    }

    /// <summary>The scripted source, switched to if another source was in use; queued scripts play in turn.</summary>
    public ScriptedPointer Play(PointerScript script)
    {
        if (Source is not ScriptedPointer sp) Source = sp = new ScriptedPointer();
        return sp.Play(script);
    }

    protected internal override void OnFrameBegin() => Sample();

    internal void Sample()
    {
        if (_windowed && Raylib.IsWindowReady()) _screenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var r = Source.Read(Runtime.Clock.UnscaledDeltaTime, _screenSize);
        bool down = r.Pressed && !_wasPressed;
        bool up = !r.Pressed && _wasPressed;
        var delta = _sampledOnce ? r.Position - Current.Position : Vector2.Zero;
        _wasPressed = r.Pressed;
        _sampledOnce = true;
        Current = new PointerSample(down, r.Pressed, up, r.Position, delta, _screenSize, Runtime.Clock.FrameCount);
    }
}
