using System.Numerics;

namespace Slingtown.Engine.Rendering;

/// <summary>
/// A ribbon through a list of points that always turns its face to the camera. Points are in world space
/// (or the object's local space with useWorldSpace off); width and colour blend from start to end.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [Designer] List<Vector3> positions = new();
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public bool useWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    public int PositionCount
    {
        get => positions.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < positions.Count) positions.RemoveRange(value, positions.Count - value);
            while (positions.Count < value) positions.Add(positions.Count > 0 ? positions[^1] : Vector3.Zero);
        }
    }

    /// <summary>Sets startWidth and endWidth together; reads startWidth.</summary>
    public float Width { get => startWidth; set { startWidth = value; endWidth = value; } }

    public Vector3 GetPosition(int index) => (uint)index < (uint)positions.Count ? positions[index] : Vector3.Zero;

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)positions.Count) { Log.Error($"{this}: point {index} is outside its {positions.Count} points"); return; }
        positions[index] = p;
    }

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        positions.Clear();
        positions.AddRange(points);
    }

    public Vector3[] GetPositions() => positions.ToArray();

    /// <summary>Points in world space, as drawn.</summary>
    internal void WorldPoints(List<Vector3> into)
    {
        into.Clear();
        if (useWorldSpace) { into.AddRange(positions); return; }
        var m = Transform.LocalToWorld;
        foreach (var p in positions) into.Add(Vector3.Transform(p, m));
    }

    public override Bounds WorldBounds
    {
        get
        {
            var pts = new List<Vector3>();
            WorldPoints(pts);
            return EffectGeometry.BoundsOf(pts, MathF.Max(startWidth, endWidth));
        }
    }
}
