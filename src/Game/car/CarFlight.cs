using System.Numerics;

/// <summary>
/// The rules of the car's flight off its path, shared by the car and by the bot that plans its boosts.
/// The boost drives the car straight along its nose at the launch speed times the boost power; the speed is
/// capped at that while boosting and at the launch speed in free flight. A launch speed of 0 means no cap.
/// Steering turns the nose from its angles at boost start by the drag since touch-down.
/// </summary>
public static class CarFlight
{
    /// <summary>Degrees of steering per joystick unit (half the shorter screen side of drag).</summary>
    public const float SteerDegrees = 22.5f;
    /// <summary>Joystick multiplier of the steering drag.</summary>
    public const float SteerMultiplier = 1f;
    public const float MinPitch = -30f, MaxPitch = 60f, YawLimit = 45f;

    public static float BoostSpeed(float launchSpeed, float boostPower) => launchSpeed * boostPower;

    public static float SpeedCap(float launchSpeed, float boostPower, bool boosting) =>
        boosting ? BoostSpeed(launchSpeed, boostPower) : launchSpeed;

    /// <summary>How far a boost of <paramref name="fuel"/> seconds carries the car in a straight line.</summary>
    public static float BoostReach(float launchSpeed, float boostPower, float fuel) => BoostSpeed(launchSpeed, boostPower) * MathF.Max(0, fuel);

    /// <summary>
    /// The velocity the car flies on with after one physics step's rule: while boosting the thrust along
    /// <paramref name="nose"/> replaces all other motion; then the speed cap.
    /// </summary>
    public static Vector3 Constrain(Vector3 velocity, Vector3 nose, float launchSpeed, float boostPower, bool boosting)
    {
        if (boosting) velocity = nose * BoostSpeed(launchSpeed, boostPower);
        var cap = SpeedCap(launchSpeed, boostPower, boosting);
        return cap != 0 && velocity.LengthSquared() > cap * cap ? Vector3.Normalize(velocity) * cap : velocity;
    }

    /// <summary>Pitch and yaw for a steering joystick <paramref name="j"/>, relative to the angles at boost start, within the
    /// limits. <paramref name="invert"/> is the player's choice to steer the other way round (both axes).</summary>
    public static (float pitch, float yaw) Steer(Vector3 boostAngles, Vector2 j, bool invert = false)
    {
        if (invert) j = -j;
        return (Math.Clamp(boostAngles.X + j.Y * SteerDegrees, MinPitch, MaxPitch), Math.Clamp(boostAngles.Y + j.X * SteerDegrees, -YawLimit, YawLimit));
    }

    /// <summary>The steering joystick that <see cref="Steer"/> turns into <paramref name="pitch"/> and <paramref name="yaw"/>.</summary>
    public static Vector2 SteerFor(Vector3 boostAngles, float pitch, float yaw, bool invert = false)
    {
        var j = new Vector2((yaw - boostAngles.Y) / SteerDegrees, (pitch - boostAngles.X) / SteerDegrees);
        return invert ? -j : j;
    }
}
