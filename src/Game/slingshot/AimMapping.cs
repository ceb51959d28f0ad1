using System.Numerics;
using Quillon;

/// <summary>
/// How a drag from the press point becomes the slingshot's aim and pull, and the drag that gives an aim and
/// pull (for the bot and the tests). The one place of these factors. With these values a sideways drag of a
/// fifth of the shorter screen side (144 px of 720) turns the slingshot 25 degrees (to the right is negative:
/// the shot goes the other way, as with a real slingshot) and a downward drag of a quarter of it (180 px)
/// pulls fully, so the firing pull (half) sits 90 px down, a comfortable mouse move; the joystick caps each
/// part, so a longer drag changes nothing. A full part takes a drag of 1 / (2 × multiplier) of the shorter side.
/// </summary>
public sealed class AimMapping
{
    /// <summary>Degrees at a full sideways joystick.</summary>
    public float turnDegrees = 25f;
    /// <summary>Joystick multiplier of the turn: a full turn takes a drag of 1 / (2 × this) of the shorter side.</summary>
    public float turnMultiplier = 2.5f;
    /// <summary>The player's sideways sensitivity, a factor on <see cref="turnMultiplier"/> (1 is the default; 2 turns
    /// as far with half the drag). The setting for it binds here.</summary>
    public float sidewaysSensitivity = 1f;
    /// <summary>The player's pull sensitivity, a factor on <see cref="pullMultiplier"/> (2 pulls as far with half the drag).</summary>
    public float pullSensitivity = 1f;
    /// <summary>The player's choice to aim the other way round: a drag to the right sends the shot to the right.</summary>
    public bool invertAim;
    public float angleLimit = 45f;
    /// <summary>Strength at a full downward joystick.</summary>
    public float pullStrength = 5f;
    /// <summary>Joystick multiplier of the pull: a full pull takes a drag of 1 / (2 × this) of the shorter side.</summary>
    public float pullMultiplier = 2f;
    public float minStrength = 0.1f;
    public float maxStrength = 5f;
    /// <summary>A release fires only above this strength.</summary>
    public float fireThreshold = 2.5f;

    /// <summary>The aim and pull of the drag the input reports now.</summary>
    public (float angle, float strength) Read(InputInterface input) =>
        (Math.Clamp(-TurnSign * turnDegrees * input.VirtualJoystick(TurnMultiplier, true, true).X, -angleLimit, angleLimit),
         Math.Clamp(-pullStrength * input.VirtualJoystick(PullMultiplier, true, true).Y, minStrength, maxStrength));

    public bool Fires(float strength) => strength > fireThreshold;

    /// <summary>The turn's joystick multiplier with the player's sensitivity (never zero or below).</summary>
    public float TurnMultiplier => turnMultiplier * MathF.Max(0.05f, sidewaysSensitivity);

    /// <summary>The pull's joystick multiplier with the player's sensitivity (never zero or below).</summary>
    public float PullMultiplier => pullMultiplier * MathF.Max(0.05f, pullSensitivity);

    float TurnSign => invertAim ? -1f : 1f;

    /// <summary>The widest angle a drag reaches, either way.</summary>
    public float MaxAngle => MathF.Min(MathF.Abs(turnDegrees), angleLimit);

    /// <summary>The strongest pull a drag reaches.</summary>
    public float MaxStrength => MathF.Min(MathF.Abs(pullStrength), maxStrength);

    /// <summary>
    /// The aim a key or stick held at <paramref name="turn"/> (−1 full left, 1 full right: the side the shot goes,
    /// or the other side when the player inverted the aim) stands for, in degrees.
    /// </summary>
    public float AngleForHeld(float turn) => TurnSign * Math.Clamp(turn, -1f, 1f) * MaxAngle;

    /// <summary>
    /// The drag a key or stick held at <paramref name="turn"/> and <paramref name="pull"/> (0 to 1) makes: the one the
    /// mouse would make for the same aim, so keys, pad, mouse and bot all aim through <see cref="Read"/>, and the
    /// player's invert turns keys and sticks round as it turns a drag round.
    /// </summary>
    public Vector2 DragForHeld(float turn, float pull) => DragFor(AngleForHeld(turn), MathF.Max(minStrength, Math.Clamp(pull, 0f, 1f) * MaxStrength));

    /// <summary>
    /// The drag in pixels from the press point that <see cref="Read"/> turns into <paramref name="angle"/> and
    /// <paramref name="strength"/> (within <see cref="MaxAngle"/> and from <see cref="minStrength"/> to <see cref="MaxStrength"/>).
    /// </summary>
    public Vector2 DragFor(float angle, float strength) =>
        new(EasyInput.DragFor(new Vector2(-TurnSign * angle / turnDegrees, 0), TurnMultiplier).X,
            EasyInput.DragFor(new Vector2(0, -strength / pullStrength), PullMultiplier).Y);
}
