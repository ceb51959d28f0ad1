namespace Slingtown.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force acting over one physics step: the velocity changes by force × step / mass at the next step.</summary>
    Force,
    /// <summary>An instant change of momentum: the velocity changes by impulse / mass now.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration acting over one physics step, whatever the mass.</summary>
    Acceleration,
}
