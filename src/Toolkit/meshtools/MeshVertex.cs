using System.Numerics;
using Slingtown.Engine;

namespace Quillon.MeshTools;

/// <summary>One vertex as a brush keeps it: position, floating-point colour, texture coordinate and normal.</summary>
public sealed class MeshVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 UV;
    public Vector3 Normal;

    public MeshVertex(Vector3 position, Vector2 uv, Color color, Vector3 normal)
    {
        Position = position;
        UV = uv;
        Color = color;
        Normal = normal;
    }
}
