using System.Numerics;

namespace Slingtown.Engine.Rendering;

/// <summary>
/// A camera-facing ribbon along the path its object has taken over the last <see cref="time"/> seconds of
/// game time. Positions are recorded after every frame's updates, once the object has moved at least
/// <see cref="minVertexDistance"/>; the ribbon always reaches the object's current position.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Seconds a recorded point stays.</summary>
    public float time = 1f;
    public float startWidth = 0.3f;
    public float endWidth = 0f;
    /// <summary>Colour at the object (start) and at the oldest point (end).</summary>
    public Color startColor = Color.White;
    public Color endColor = Color.White.WithAlpha(0f);
    public float minVertexDistance = 0.1f;
    /// <summary>Off: no new points are recorded (old ones still fade out).</summary>
    public bool emitting = true;

    readonly List<(Vector3 position, double time)> _points = new();

    public float Width { get => startWidth; set { startWidth = value; endWidth = value; } }

    /// <summary>Recorded points, oldest first (the live head at the object is not counted).</summary>
    public int PositionCount => _points.Count;

    public Vector3 GetPosition(int index) => (uint)index < (uint)_points.Count ? _points[index].position : Vector3.Zero;

    public Vector3[] GetPositions() => _points.Select(p => p.position).ToArray();

    /// <summary>Forgets every recorded point (after a teleport, say).</summary>
    public void Clear() => _points.Clear();

    public void AddPosition(Vector3 p) => _points.Add((p, Time.GameTimeDouble));

    protected internal override void OnStart() => Record();

    protected internal override void OnAfterFrame() => Record();

    void Record()
    {
        var now = Time.GameTimeDouble;
        int expired = 0;
        while (expired < _points.Count && now - _points[expired].time > time) expired++;
        if (expired > 0) _points.RemoveRange(0, expired);
        if (!emitting) return;
        var p = Transform.Position;
        if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1].position, p) >= minVertexDistance * minVertexDistance)
            _points.Add((p, now));
    }

    /// <summary>Drawn points, oldest first, ending at the object, with each point's age fraction 0 (new) .. 1 (oldest).</summary>
    internal void DrawPoints(List<Vector3> pts, List<float> ages)
    {
        pts.Clear(); ages.Clear();
        var now = Time.GameTimeDouble;
        var span = MathF.Max(time, 1e-4f);
        foreach (var (p, t) in _points) { pts.Add(p); ages.Add(Math.Clamp((float)(now - t) / span, 0f, 1f)); }
        var head = Transform.Position;
        if (pts.Count == 0 || Vector3.DistanceSquared(pts[^1], head) > 1e-10f) { pts.Add(head); ages.Add(0f); }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var pts = _points.Select(p => p.position).Append(Transform.Position).ToList();
            return EffectGeometry.BoundsOf(pts, MathF.Max(startWidth, endWidth));
        }
    }
}
