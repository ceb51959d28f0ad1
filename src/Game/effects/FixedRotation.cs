using System.Numerics;
using Slingtown.Engine;

/// <summary>Keeps the object's starting world orientation however its parents turn.</summary>
public sealed class FixedRotation : Component
{
    [RuntimeState] public Quaternion fixedRotation = Quaternion.Identity;

    protected override void OnStart() => fixedRotation = Transform.Rotation;

    protected override void OnFrame() => Transform.Rotation = fixedRotation;
}
