/*
 * Keeps a box as centre and full size and works out its corners from them on each read. Growing it
 * goes the other way: Encapsulate takes the outer corners and rebuilds centre and size through
 * FromMinMax.
 */
using System.Numerics;

namespace Slingtown.Engine.Maths;

/// <summary>An axis-aligned box given by its centre and full size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size) { Center = center; Size = size; }

    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; }
    public Vector3 Extents { readonly get => Size * 0.5f; set => Size = value * 2f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// A default box is a zero-size point at the origin, so growing one keeps the origin inside;
    /// start from the first point instead. Centre 0 and size 2, grown to x = 3, spans -1 to 3:
    /// centre 1, size 4.
    /// </summary>
    public void Encapsulate(Vector3 point) => this = FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));
    public void Encapsulate(Bounds other) => this = FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public readonly bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public readonly bool Equals(Bounds o) => Center == o.Center && Size == o.Size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Size);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Size: {Size}";
}
