using Raylib_cs;

namespace Slingtown.Engine.Input;

/// <summary>
/// Samples the window's keys at the start of every frame; a headless run only sees keys from code. A press
/// is taken from raylib's queue of key presses as well as from its key state, so a key that went down and up
/// between two frames (a quick tap, or a synthetic one) still counts as pressed in the next frame.
/// </summary>
public sealed class KeyboardInput : EngineSubsystem
{
    static readonly Key[] AllKeys = Enum.GetValues<Key>();
    readonly bool _windowed;
    readonly bool[] _pressed = new bool[AllKeys.Length], _held = new bool[AllKeys.Length], _released = new bool[AllKeys.Length];
    readonly bool[] _scriptHeld = new bool[AllKeys.Length];
    readonly List<Key> _taps = new();
    // Starts unfocused: a window that never had the focus (no window manager, as under Xvfb) never loses it.
    bool _focused, _focusLostTap;

    public KeyboardInput(bool windowed) => _windowed = windowed;

    public bool Pressed(Key key) => _pressed[(int)key];
    public bool Held(Key key) => _held[(int)key];
    public bool Released(Key key) => _released[(int)key];
    public bool AnyPressed { get; private set; }

    internal void Tap(Key key) => _taps.Add(key);
    internal void SetScripted(Key key, bool down) => _scriptHeld[(int)key] = down;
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
        AnyPressed = false;
        foreach (var k in AllKeys)
        {
            var i = (int)k;
            var rl = ToRaylib(k);
            bool wasHeld = _held[i];
            _held[i] = (window && Raylib.IsKeyDown(rl)) || _scriptHeld[i];
            _pressed[i] = (window && Raylib.IsKeyPressed(rl)) || (_held[i] && !wasHeld);
            _released[i] = wasHeld && !_held[i];
        }
        if (window)
        {
            // The queue holds every press since the last poll, also one already let go again.
            for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            {
                AnyPressed = true;
                if (FromRaylib((KeyboardKey)key) is { } k) _pressed[(int)k] = true;
            }
        }
        foreach (var k in _taps) _pressed[(int)k] = true;
        WheelMove = (window ? Raylib.GetMouseWheelMove() : 0f) + _wheelTap;
        _wheelTap = 0;
        _taps.Clear();
        foreach (var k in AllKeys)
        {
            var i = (int)k;
            // Down and up before this frame: pressed and released in it.
            if (_pressed[i] && !_held[i]) _released[i] = true;
            AnyPressed |= _pressed[i];
        }
        var focused = !window || Raylib.IsWindowFocused();
        FocusLost = (_focused && !focused) || _focusLostTap;
        _focused = focused && !_focusLostTap;
        _focusLostTap = false;
    }

    static Key? FromRaylib(KeyboardKey rl)
    {
        foreach (var k in AllKeys) if (ToRaylib(k) == rl) return k;
        return null;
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
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.W => KeyboardKey.W,
        Key.A => KeyboardKey.A,
        Key.S => KeyboardKey.S,
        Key.D => KeyboardKey.D,
        Key.R => KeyboardKey.R,
        Key.M => KeyboardKey.M,
        Key.Tab => KeyboardKey.Tab,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        _ => KeyboardKey.Null,
    };
}
