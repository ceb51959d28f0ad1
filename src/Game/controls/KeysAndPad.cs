using System.Numerics;
using Quillon;
using Slingtown.Engine;

/// <summary>
/// The keys and the pad as the player's finger. Aiming: Space or Down (S) grabs the car and pulls while held,
/// Up (W) lets the pull back, Left/Right (A/D) turn the aim, letting go of the keys launches; on a pad the left
/// stick aims and pulls and A launches (the stick let back to the middle puts the car down). In the air Space or
/// A boosts while held, the arrows (WASD) or either stick steer. What they do becomes a drag from the middle of
/// the screen, so it goes through the same aim as the mouse and the bot: <see cref="AimMapping"/> and
/// <see cref="CarFlight"/>.
/// </summary>
public sealed class KeysAndPad : VirtualPressInterface
{
    /// <summary>Seconds for a held key to pull from nothing to full.</summary>
    public float pullSeconds = 1.2f;
    /// <summary>Seconds for a held key to turn the aim from the middle to its widest.</summary>
    public float turnSeconds = 1.0f;
    /// <summary>Steering joystick units per second at a full key or stick (one unit turns the nose 22.5 degrees).</summary>
    public float steerRate = 2.5f;
    /// <summary>The steering joystick reaches at most this far (past it the car's limits hold anyway).</summary>
    public float steerLimit = 4f;

    /// <summary>Stick travel to aim and pull: above 1 the rim of a round stick reaches full pull off straight down.</summary>
    public float stickGain = 1.25f;

    readonly GameController _game;
    enum Mode { None, KeyAim, PadAim, Boost }
    Mode _mode;
    // Aim as the device holds it: turn −1 (left) to 1 (right), pull 0 to 1; the steering joystick while boosting.
    float _turn, _pull;
    Vector2 _steer;
    bool _tapPending;
    bool _padNeedsCentre;

    public KeysAndPad(GameController game) => _game = game;

    /// <summary>The aim the keys or the pad are holding now (degrees, strength), for the hints and tests.</summary>
    public (float angle, float strength) HeldAim => (_game.aim.AngleForHeld(_turn), _pull * _game.aim.MaxStrength);

    static bool AimKeyHeld => Keyboard.Held(Key.Space) || Keyboard.Held(Key.Down) || Keyboard.Held(Key.S);
    static bool AimKeyPressed => Keyboard.Pressed(Key.Space) || Keyboard.Pressed(Key.Down) || Keyboard.Pressed(Key.S);
    static bool BoostKeyHeld => Keyboard.Held(Key.Space) || Gamepad.Held(PadButton.A);
    static bool BoostKeyPressed => Keyboard.Pressed(Key.Space) || Gamepad.Pressed(PadButton.A);

    static float Axis(Key minus, Key minus2, Key plus, Key plus2) =>
        (Keyboard.Held(plus) || Keyboard.Held(plus2) ? 1f : 0f) - (Keyboard.Held(minus) || Keyboard.Held(minus2) ? 1f : 0f);

    public bool Sample(float dt, out Vector2 drag)
    {
        drag = Vector2.Zero;
        var car = _game.carController;
        var state = _game.gameInProgress && car.Alive() ? car.state : (eCarState?)null;
        if (Gamepad.LeftStick == Vector2.Zero) _padNeedsCentre = false;
        switch (_mode)
        {
            case Mode.None:
                // A menu in front has the keys; the Enter or A that pressed its button (Resume) starts nothing.
                if (ScreenInterface.FocusRoot != null || ScreenInterface.PressTakenThisFrame) return false;
                if (state == eCarState.Ready && AimKeyPressed) { _mode = Mode.KeyAim; _turn = 0; _pull = 0; _tapPending = !AimKeyHeld; }
                else if (state == eCarState.Ready && Gamepad.LeftStick != Vector2.Zero && !_padNeedsCentre) { _mode = Mode.PadAim; _turn = 0; _pull = 0; }
                else if (state == eCarState.Flying && BoostKeyPressed) { _mode = Mode.Boost; _steer = Vector2.Zero; _tapPending = !BoostKeyHeld; }
                else return false;
                return Sample(0, out drag) || _tapPending;
            case Mode.KeyAim:
                if (state is not (eCarState.Ready or eCarState.Slingshot)) { _mode = Mode.None; return false; }
                if (!AimKeyHeld && !_tapPending) { _mode = Mode.None; return false; }
                _tapPending = false;
                {
                    float pullDir = Keyboard.Held(Key.Up) || Keyboard.Held(Key.W) ? -1f : 1f;
                    _pull = Math.Clamp(_pull + pullDir * dt / pullSeconds, 0f, 1f);
                    _turn = Math.Clamp(_turn + Axis(Key.Left, Key.A, Key.Right, Key.D) * dt / turnSeconds, -1f, 1f);
                }
                drag = AimDrag();
                return true;
            case Mode.PadAim:
                if (state is not (eCarState.Ready or eCarState.Slingshot)) { _mode = Mode.None; return false; }
                if (Gamepad.Pressed(PadButton.A)) { _mode = Mode.None; _padNeedsCentre = true; return false; } // launch with the aim of the last frame
                {
                    var s = Gamepad.LeftStick;
                    if (s == Vector2.Zero && _pull == 0 && _turn == 0) { _mode = Mode.None; return false; }
                    // The stick back in the middle: no pull for one frame, then the release puts the car down.
                    // A little gain: a stick on its round rim still pulls fully a little off straight down.
                    _turn = Math.Clamp(s.X * stickGain, -1f, 1f);
                    _pull = Math.Clamp(-s.Y * stickGain, 0f, 1f);
                }
                drag = AimDrag();
                return true;
            case Mode.Boost:
                if (state != eCarState.Flying || (!BoostKeyHeld && !_tapPending)) { _mode = Mode.None; return false; }
                _tapPending = false;
                {
                    var keys = new Vector2(Axis(Key.Left, Key.A, Key.Right, Key.D), Axis(Key.Down, Key.S, Key.Up, Key.W));
                    var pad = Gamepad.RightStick != Vector2.Zero ? Gamepad.RightStick : Gamepad.LeftStick;
                    var rate = keys + pad;
                    if (rate.LengthSquared() > 1f) rate = Vector2.Normalize(rate);
                    _steer = Vector2.Clamp(_steer + rate * steerRate * dt, new Vector2(-steerLimit), new Vector2(steerLimit));
                }
                drag = EasyInput.DragFor(_steer, CarFlight.SteerMultiplier);
                return true;
        }
        return false;
    }

    // Right sends the shot right (left when the player inverted the aim); the mapping makes it the mouse's drag.
    Vector2 AimDrag() => _game.aim.DragForHeld(_turn, _pull);
}
