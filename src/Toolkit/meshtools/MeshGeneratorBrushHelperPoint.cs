using System.Numerics;

namespace Quillon.MeshTools;

/// <summary>A named point a brush path can be laid out along; the brush itself does not read it.</summary>
public sealed class MeshGeneratorBrushHelperPoint
{
    public Vector3 m_position;
    public string? m_name;

    public MeshGeneratorBrushHelperPoint() { }
}
