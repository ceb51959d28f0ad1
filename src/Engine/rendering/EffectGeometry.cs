using System.Numerics;

namespace Slingtown.Engine.Rendering;

/// <summary>Shared geometry of lines and trails: bounds and camera-facing ribbons.</summary>
internal static class EffectGeometry
{
    public static Bounds BoundsOf(List<Vector3> pts, float pad)
    {
        if (pts.Count == 0) return default;
        Vector3 min = pts[0], max = pts[0];
        foreach (var p in pts) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var b = Bounds.FromMinMax(min, max);
        b.Size += new Vector3(pad);
        return b;
    }

    /// <summary>
    /// Left and right edge points of a ribbon through <paramref name="pts"/> facing <paramref name="eye"/>.
    /// width(i) and each side's offset come from the direction at the point, so joins do not crack.
    /// </summary>
    public static void Ribbon(List<Vector3> pts, Vector3 eye, Func<int, float> width, List<Vector3> left, List<Vector3> right, bool loop = false)
    {
        left.Clear(); right.Clear();
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            Vector3 prev = i > 0 ? pts[i - 1] : loop ? pts[n - 1] : pts[i];
            Vector3 next = i < n - 1 ? pts[i + 1] : loop ? pts[0] : pts[i];
            var dir = next - prev;
            if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitX;
            var toEye = eye - pts[i];
            var side = Vector3.Cross(dir, toEye);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(dir, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side) * (width(i) * 0.5f);
            left.Add(pts[i] - side);
            right.Add(pts[i] + side);
        }
    }
}
