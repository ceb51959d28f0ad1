using System.Numerics;

/// <summary>
/// A broken piece's stand-in for where it is drawn small: its painted outside exactly as it is (every window,
/// door and band keeps its place and colour), and its broken inside as the hull of fewer corners. Corners of
/// the inside that lie close to another corner are left out, which drops the slivers and small faces a
/// fracture leaves between neighbouring cuts. The hull of a subset of a convex piece's corners lies inside the
/// piece, and every painted face keeps all its corners, so the painted faces are faces of the stand-in too.
/// </summary>
public static class PieceStandIn
{
    /// <summary>
    /// Inside corners closer to a kept corner than this share of the piece's size (the side of a cube of its
    /// volume, so a thin slab keeps its thickness) are left out.
    /// </summary>
    public const float Merge = 0.35f;

    /// <summary>How near an inside corner may be to a kept one and be left out.</summary>
    public static float MergeDistance(ConvexPolyhedron cell) => Merge * MathF.Cbrt(MathF.Max(0, cell.Volume));

    /// <summary>Drawn under this many pixels across, a piece shows its stand-in.</summary>
    public const float UnderPixels = 64f;

    /// <summary>
    /// The broken inside of the stand-in (faces without paint): the hull of the kept corners, less the painted
    /// faces of <paramref name="cell"/>, which the stand-in keeps as they are. Null when no corner would be left out.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static List<PolyFace>? Inside(ConvexPolyhedron cell, out float error)
    {
        error = 0;
        var (min, max) = cell.BoundingBox();
        float size = Vector3.Distance(min, max), eps = MathF.Max(1e-5f, size * 1e-5f);
        float near = MergeDistance(cell);

        // Scratch lists of the worker thread: a town's pieces are built in the thousands while it loads.
        var painted = t_painted ??= new(); var kept = t_kept ??= new(); var free = t_free ??= new();
        painted.Clear(); kept.Clear(); free.Clear();
        foreach (var f in cell.Faces)
        {
            if (f.Paint == null) continue;
            painted.Add(f);
            foreach (var p in f.Corners) AddDistinct(kept, p, eps);
        }
        int fixedCount = kept.Count;
        foreach (var f in cell.Faces)
            if (f.Paint == null)
                foreach (var p in f.Corners)
                    if (!Near(kept, 0, fixedCount, p, eps)) AddDistinct(free, p, eps);
        int dropped = 0;
        foreach (var p in free)
        {
            float d = Nearest(kept, p);
            if (d < near) { dropped++; error = MathF.Max(error, d); continue; }
            kept.Add(p);
        }
        if (dropped == 0 || kept.Count < 4 || kept.Count > 64) return null;

        var faces = new List<PolyFace>();
        foreach (var (normal, corners) in Hull(kept, eps))
        {
            // A painted face is a face of the hull as well: it is drawn from the piece's own, with its paint.
            bool isPainted = false;
            foreach (var pf in painted)
                if (Vector3.Dot(pf.Normal, normal) > 1 - 1e-4f && MathF.Abs(Vector3.Dot(pf.Normal, pf.Corners[0] - corners[0])) < 10 * eps) { isPainted = true; break; }
            if (!isPainted) faces.Add(new PolyFace(corners, normal, null));
        }
        return faces;
    }

    [ThreadStatic] static List<PolyFace>? t_painted;
    [ThreadStatic] static List<Vector3>? t_kept, t_free;
    [ThreadStatic] static List<(Vector3 n, ulong on)>? t_faces;

    static void AddDistinct(List<Vector3> points, Vector3 p, float eps)
    {
        if (!Near(points, 0, points.Count, p, eps)) points.Add(p);
    }

    static bool Near(List<Vector3> points, int from, int to, Vector3 p, float eps)
    {
        for (int i = from; i < to; i++) if (Vector3.DistanceSquared(points[i], p) < eps * eps) return true;
        return false;
    }

    static float Nearest(List<Vector3> points, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var q in points) best = MathF.Min(best, Vector3.Distance(p, q));
        return best;
    }

    /// <summary>The faces of the convex hull of a few points (at most 64): outward normal and corners in order round it.</summary>
    // Optimised from the first call, like the fracture: it runs on the loading workers.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static List<(Vector3 normal, List<Vector3> corners)> Hull(List<Vector3> pts, float eps)
    {
        // Each face by the set of points on it: a face found again through other corners of it (or through
        // a plane a rounding error away) is the same set.
        var faces = t_faces ??= new();
        faces.Clear();
        int n = pts.Count;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                for (int k = j + 1; k < n; k++)
                {
                    ulong tri = (1UL << i) | (1UL << j) | (1UL << k);
                    bool known = false;
                    foreach (var f in faces) if ((f.on & tri) == tri) { known = true; break; }
                    if (known) continue;
                    var nrm = Vector3.Cross(pts[j] - pts[i], pts[k] - pts[i]);
                    var len = nrm.Length();
                    if (len < eps * eps) continue;
                    nrm /= len;
                    float d = Vector3.Dot(nrm, pts[i]);
                    bool above = false, below = false;
                    ulong on = 0;
                    for (int q = 0; q < n; q++)
                    {
                        var s = Vector3.Dot(nrm, pts[q]) - d;
                        if (s > eps) above = true; else if (s < -eps) below = true; else on |= 1UL << q;
                        if (above && below) break;
                    }
                    if (above && below) continue;
                    // A face found before through points that all lie on this one was part of it.
                    for (int f = faces.Count - 1; f >= 0; f--) if ((faces[f].on & on) == faces[f].on) faces.RemoveAt(f);
                    faces.Add((above ? -nrm : nrm, on));
                }
        var result = new List<(Vector3, List<Vector3>)>(faces.Count);
        foreach (var (nrm, on) in faces)
        {
            var corners = new List<Vector3>();
            for (int q = 0; q < n; q++) if ((on & (1UL << q)) != 0) corners.Add(pts[q]);
            result.Add((nrm, Ordered(corners, nrm)));
        }
        return result;
    }

    /// <summary>Points of one face in order round their middle (any consistent turn: the mesh winds each face by its normal).</summary>
    static List<Vector3> Ordered(List<Vector3> on, Vector3 normal)
    {
        var mid = Vector3.Zero;
        foreach (var p in on) mid += p;
        mid /= on.Count;
        var u = Vector3.Normalize(MathF.Abs(normal.X) < 0.9f ? Vector3.Cross(normal, Vector3.UnitX) : Vector3.Cross(normal, Vector3.UnitY));
        var v = Vector3.Cross(normal, u);
        Span<float> angle = stackalloc float[on.Count];
        for (int i = 0; i < on.Count; i++) angle[i] = MathF.Atan2(Vector3.Dot(on[i] - mid, v), Vector3.Dot(on[i] - mid, u));
        // A face has a handful of corners: sorted in place by insertion.
        for (int i = 1; i < on.Count; i++)
            for (int j = i; j > 0 && angle[j] < angle[j - 1]; j--)
            {
                (angle[j], angle[j - 1]) = (angle[j - 1], angle[j]);
                (on[j], on[j - 1]) = (on[j - 1], on[j]);
            }
        return on;
    }
}
