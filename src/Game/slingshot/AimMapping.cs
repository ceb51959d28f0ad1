using System.Numerics;
using Quillon;

/// <summary>
/// How a drag from the press point becomes the slingshot's aim and pull, and the drag that gives an aim and
/// pull (for the bot and the tests). With these values a sideways drag of a third of the shorter screen
/// side turns the slingshot 25 degrees (to the right is negative) and a downward drag of a sixth of it
/// pulls fully; the joystick caps each part, so a longer drag changes nothing.
/// </summary>
public sealed class AimMapping
{
    /// <summary>Degrees at a full sideways joystick.</summary>
    public float turnDegrees = 25f;
    /// <summary>Joystick multiplier of the turn: a full turn takes a drag of 1 / (2 × this) of the shorter side.</summary>
    public float turnMultiplier = 1.5f;
    public float angleLimit = 45f;
    /// <summary>Strength at a full downward joystick.</summary>
    public float pullStrength = 5f;
    /// <summary>Joystick multiplier of the pull.</summary>
    public float pullMultiplier = 3f;
    public float minStrength = 0.1f;
    public float maxStrength = 5f;
    /// <summary>A release fires only above this strength.</summary>
    public float fireThreshold = 2.5f;

    /// <summary>The aim and pull of the drag the input reports now.</summary>
    public (float angle, float strength) Read(InputInterface input) =>
        (Math.Clamp(-turnDegrees * input.VirtualJoystick(turnMultiplier, true, true).X, -angleLimit, angleLimit),
         Math.Clamp(-pullStrength * input.VirtualJoystick(pullMultiplier, true, true).Y, minStrength, maxStrength));

    public bool Fires(float strength) => strength > fireThreshold;

    /// <summary>The widest angle a drag reaches, either way.</summary>
    public float MaxAngle => MathF.Min(MathF.Abs(turnDegrees), angleLimit);

    /// <summary>The strongest pull a drag reaches.</summary>
    public float MaxStrength => MathF.Min(MathF.Abs(pullStrength), maxStrength);

    /// <summary>
    /// The drag in pixels from the press point that <see cref="Read"/> turns into <paramref name="angle"/> and
    /// <paramref name="strength"/> (within <see cref="MaxAngle"/> and from <see cref="minStrength"/> to <see cref="MaxStrength"/>).
    /// </summary>
    public Vector2 DragFor(float angle, float strength) =>
        new(EasyInput.DragFor(new Vector2(-angle / turnDegrees, 0), turnMultiplier).X,
            EasyInput.DragFor(new Vector2(0, -strength / pullStrength), pullMultiplier).Y);
}
