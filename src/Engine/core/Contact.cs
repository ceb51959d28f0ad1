using System.Numerics;

namespace Slingtown.Engine.Core;

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>A first contact between two bodies, as seen by one of them.</summary>
public sealed class Contact
{
    public Contact(SceneObject other, IReadOnlyList<ContactPoint> points, Vector3 relativeVelocity)
    {
        Other = other; Points = points; RelativeVelocity = relativeVelocity;
    }

    /// <summary>The scene object of the other body.</summary>
    public SceneObject Other { get; }
    public IReadOnlyList<ContactPoint> Points { get; }
    public Vector3 RelativeVelocity { get; }
}
