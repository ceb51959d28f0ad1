using System.Numerics;

namespace Slingtown.Engine.Input;

/// <summary>
/// Samples the pad once at the start of every frame, after the pointer and the keys, and keeps which of them
/// the player used last, so hints can name the pad's buttons while a pad is in use. Sticks inside the dead
/// zone read as centred.
/// </summary>
public sealed class GamepadInput : EngineSubsystem
{
    public const float DeadZone = 0.25f;

    GamepadReading _now, _before;

    public GamepadInput(bool windowed) => Source = windowed ? new WindowGamepadSource() : new ScriptedGamepad();

    public IGamepadSource Source { get; set; }

    public GamepadReading Current => _now;
    public bool Connected => _now.Connected;
    public bool Pressed(PadButton b) => _now.IsHeld(b) && !_before.IsHeld(b);
    public bool Held(PadButton b) => _now.IsHeld(b);
    public bool Released(PadButton b) => !_now.IsHeld(b) && _before.IsHeld(b);

    /// <summary>The player's last input came from the pad (not the mouse or the keys).</summary>
    public bool InUse { get; private set; }

    /// <summary>The scripted source, switched to if another was in use.</summary>
    public ScriptedGamepad Scripted()
    {
        if (Source is not ScriptedGamepad s) Source = s = new ScriptedGamepad();
        return s;
    }

    protected internal override void OnFrameBegin()
    {
        _before = _now;
        var r = Source.Read();
        _now = r with { LeftStick = Dead(r.LeftStick), RightStick = Dead(r.RightStick) };
        if (Pointer.Down) LastDevice = InputDevice.Pointer;
        else if (Keyboard.AnyPressed) LastDevice = InputDevice.Keys;
        if (!_now.Connected) { InUse = false; if (LastDevice == InputDevice.Pad) LastDevice = InputDevice.Pointer; return; }
        bool padActive = (_now.Buttons & ~_before.Buttons) != 0 || _now.LeftStick != Vector2.Zero || _now.RightStick != Vector2.Zero;
        if (padActive) { InUse = true; LastDevice = InputDevice.Pad; }
        else if (Pointer.Down || Keyboard.AnyPressed) InUse = false;
    }

    /// <summary>The mouse (or touch), the keys or the pad: whichever was used last.</summary>
    public InputDevice LastDevice { get; private set; }

    static Vector2 Dead(Vector2 v)
    {
        var len = v.Length();
        if (len < DeadZone) return Vector2.Zero;
        // Rescaled past the dead zone, so a stick just past it reads small, not a quarter.
        var scaled = MathF.Min(1f, (len - DeadZone) / (1f - DeadZone));
        return v / len * scaled;
    }

}
