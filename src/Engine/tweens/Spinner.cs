using System.Numerics;

namespace Slingtown.Engine.Tweens;

/// <summary>Turns its object steadily about a local axis: props, pickups, demo scenes.</summary>
public sealed class Spinner : Component
{
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Degrees per second of game time.</summary>
    public float degreesPerSecond = 90f;

    protected internal override void OnFrame()
    {
        if (axis.LengthSquared() < 1e-8f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degreesPerSecond * MathX.Deg2Rad * Time.DeltaTime);
        Transform.LocalRotation = Transform.LocalRotation * q;
    }
}
