using Raylib_cs;

namespace Slingtown.Engine.Input;

/// <summary>Samples the window's keys at the start of every frame; a headless run only sees taps from code.</summary>
public sealed class KeyboardInput : EngineSubsystem
{
    static readonly Key[] AllKeys = Enum.GetValues<Key>();
    readonly bool _windowed;
    readonly bool[] _pressed = new bool[AllKeys.Length], _held = new bool[AllKeys.Length];
    readonly List<Key> _taps = new();
    // Starts unfocused: a window that never had the focus (no window manager, as under Xvfb) never loses it.
    bool _focused, _focusLostTap;

    public KeyboardInput(bool windowed) => _windowed = windowed;

    public bool Pressed(Key key) => _pressed[(int)key];
    public bool Held(Key key) => _held[(int)key];

    internal void Tap(Key key) => _taps.Add(key);
    internal void TapWheel(float move) => _wheelTap += move;

    /// <summary>The mouse wheel's move this frame: positive away from the player (up), in notches.</summary>
    public float WheelMove { get; private set; }
    float _wheelTap;
    internal void TapFocusLoss() => _focusLostTap = true;

    /// <summary>The window has the keyboard focus (always, without a window, after the first frame).</summary>
    public bool Focused => _focused;
    /// <summary>The window lost the focus since the previous frame (the player switched away).</summary>
    public bool FocusLost { get; private set; }

    protected internal override void OnFrameBegin()
    {
        bool window = _windowed && Raylib.IsWindowReady();
        foreach (var k in AllKeys)
        {
            var rl = ToRaylib(k);
            _pressed[(int)k] = window && Raylib.IsKeyPressed(rl);
            _held[(int)k] = window && Raylib.IsKeyDown(rl);
        }
        foreach (var k in _taps) _pressed[(int)k] = true;
        WheelMove = (window ? Raylib.GetMouseWheelMove() : 0f) + _wheelTap;
        _wheelTap = 0;
        _taps.Clear();
        var focused = !window || Raylib.IsWindowFocused();
        FocusLost = (_focused && !focused) || _focusLostTap;
        _focused = focused && !_focusLostTap;
        _focusLostTap = false;
    }

    static KeyboardKey ToRaylib(Key k) => k switch
    {
        Key.Escape => KeyboardKey.Escape,
        Key.Enter => KeyboardKey.Enter,
        Key.Space => KeyboardKey.Space,
        Key.F11 => KeyboardKey.F11,
        Key.F12 => KeyboardKey.F12,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Tab => KeyboardKey.Tab,
        _ => KeyboardKey.Null,
    };
}
