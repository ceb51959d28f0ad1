using System.Numerics;
using Slingtown.Engine;

namespace Quillon.MeshTools;

/// <summary>
/// Sweeps a cross-section through space into <see cref="MeshGenerator"/>: add the section's points once,
/// then move or turn it and emit a segment each time; caps close the ends. Moving and turning change only
/// the current section; the previous one catches up when a segment or cap is emitted.
/// </summary>
public sealed class MeshGeneratorBrush
{
    bool m_closed;
    readonly List<MeshVertex> m_points = new();
    readonly List<MeshVertex> m_prevPoints = new();
    Vector3 m_currentDirection;

    public MeshGeneratorBrush(bool closed, Vector3 startingDirection)
    {
        m_closed = closed;
        var l = startingDirection.Length();
        m_currentDirection = l > 1e-5f ? startingDirection / l : Vector3.Zero;
    }

    /// <summary>The section is a loop: an extra edge joins the last point to the first.</summary>
    public bool Closed { get => m_closed; set => m_closed = value; }

    public IReadOnlyList<MeshVertex> Points => m_points;
    public Vector3 CurrentDirection => m_currentDirection;

    public void AddPoint(Vector3 position, Vector2 uv, Color color, Vector3 normal)
    {
        m_points.Add(new MeshVertex(position, uv, color, normal));
        m_prevPoints.Add(new MeshVertex(position, uv, color, normal));
    }

    public void Move(Vector3 move)
    {
        foreach (var p in m_points) p.Position += move;
    }

    public void MoveForward(float distance) => Move(m_currentDirection * distance);

    /// <summary>Turns the section about the origin.</summary>
    public void Rotate(Quaternion rotation) => Rotate(rotation, Vector3.Zero);

    /// <summary>Turns the section about <paramref name="pivot"/>; normals and the forward direction turn with it.</summary>
    public void Rotate(Quaternion rotation, Vector3 pivot)
    {
        foreach (var p in m_points)
        {
            p.Position = pivot + Vector3.Transform(p.Position - pivot, rotation);
            p.Normal = Vector3.Transform(p.Normal, rotation);
        }
        m_currentDirection = Vector3.Transform(m_currentDirection, rotation);
    }

    /// <summary>One quad per edge of the section, from where it was last emitted to where it is now.</summary>
    public void AddMeshSegment()
    {
        var n = m_points.Count;
        var k = n - 1 + (m_closed ? 1 : 0);
        for (int i = 1; i <= k; i++)
        {
            var a = (i - 1) % n;
            var b = i % n;
            // An edge whose ends sit on one spot would only make slivers.
            if (Vector3.DistanceSquared(m_points[a].Position, m_points[b].Position) < 1e-10f) continue;
            MeshGenerator.AddVertex(m_points[a]);
            MeshGenerator.AddVertex(m_points[b]);
            MeshGenerator.AddVertex(m_prevPoints[b]);
            MeshGenerator.AddVertex(m_prevPoints[a]);
            MeshGenerator.AddQuad(false);
        }
        CopyCurrentToPrevious();
    }

    /// <summary>A triangle fan over the current section; <paramref name="front"/> false winds it the other way.</summary>
    public void AddBrushClosing(bool front = true)
    {
        var n = m_points.Count;
        for (int i = 0; i <= n - 3; i++)
        {
            MeshGenerator.AddVertex(m_points[0]);
            MeshGenerator.AddVertex(m_points[i + 1]);
            MeshGenerator.AddVertex(m_points[i + 2]);
            MeshGenerator.AddTriangle(!front);
        }
        CopyCurrentToPrevious();
    }

    void CopyCurrentToPrevious()
    {
        for (int i = 0; i < m_points.Count; i++)
        {
            var from = m_points[i];
            var to = m_prevPoints[i];
            to.Position = from.Position;
            to.UV = from.UV;
            to.Color = from.Color;
            to.Normal = from.Normal;
        }
    }
}
