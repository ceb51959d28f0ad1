using System.Numerics;

/// <summary>One flat convex face of a <see cref="ConvexPolyhedron"/>: its corners in order, its outward normal and how it is painted.</summary>
public sealed class PolyFace
{
    public PolyFace(List<Vector3> corners, Vector3 normal, FacePaint? paint)
    {
        Corners = corners;
        Normal = normal;
        Paint = paint;
    }

    public List<Vector3> Corners { get; }
    public Vector3 Normal { get; }
    /// <summary>The outside paint of the building; null for a face cut through its inside.</summary>
    public FacePaint? Paint { get; }
}
