using System.Numerics;

/// <summary>
/// A convex solid as a list of flat faces. Clipping by a plane keeps the faces' paint and closes the cut
/// with an unpainted face, which is how building pieces get their outside walls and their broken insides.
/// </summary>
public sealed class ConvexPolyhedron
{
    const float Eps = 1e-5f;

    public ConvexPolyhedron(List<PolyFace> faces) => Faces = faces;

    public List<PolyFace> Faces { get; }

    public IEnumerable<Vector3> Corners => Faces.SelectMany(f => f.Corners);

    /// <summary>An axis-aligned box; paint per side in the order −x, +x, −y, +y, −z, +z.</summary>
    public static ConvexPolyhedron Box(Vector3 min, Vector3 max, FacePaint?[] paint)
    {
        Vector3 P(int x, int y, int z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
        var faces = new List<PolyFace>
        {
            Face(-Vector3.UnitX, paint[0], P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0)),
            Face(Vector3.UnitX, paint[1], P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), P(1, 0, 1)),
            Face(-Vector3.UnitY, paint[2], P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1)),
            Face(Vector3.UnitY, paint[3], P(0, 1, 0), P(0, 1, 1), P(1, 1, 1), P(1, 1, 0)),
            Face(-Vector3.UnitZ, paint[4], P(0, 0, 0), P(0, 1, 0), P(1, 1, 0), P(1, 0, 0)),
            Face(Vector3.UnitZ, paint[5], P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1)),
        };
        return FixOrientation(new ConvexPolyhedron(faces));
    }

    /// <summary>A vertical prism over a convex outline in the x-z plane, from y0 to y1.</summary>
    public static ConvexPolyhedron Prism(IReadOnlyList<Vector2> outline, float y0, float y1, Func<int, FacePaint?> side, FacePaint? bottom, FacePaint? top)
    {
        var faces = new List<PolyFace>();
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i]; var b = outline[(i + 1) % n];
            var e = b - a;
            var normal = Vector3.Normalize(new Vector3(e.Y, 0, -e.X));
            faces.Add(Face(normal, side(i), new(a.X, y0, a.Y), new(b.X, y0, b.Y), new(b.X, y1, b.Y), new(a.X, y1, a.Y)));
        }
        faces.Add(Face(-Vector3.UnitY, bottom, outline.Select(p => new Vector3(p.X, y0, p.Y)).ToArray()));
        faces.Add(Face(Vector3.UnitY, top, outline.Select(p => new Vector3(p.X, y1, p.Y)).ToArray()));
        return FixOrientation(new ConvexPolyhedron(faces));
    }

    /// <summary>The hull of a point set given as its faces' corner lists; each face's normal points away from the centre.</summary>
    public static ConvexPolyhedron FromFaces(IEnumerable<(Vector3[] corners, FacePaint? paint)> faces)
    {
        var list = faces.ToList();
        var centre = Average(list.SelectMany(f => f.corners));
        var result = new List<PolyFace>();
        foreach (var (corners, paint) in list)
        {
            var n = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]));
            if (Vector3.Dot(n, corners[0] - centre) < 0) n = -n;
            result.Add(Face(n, paint, corners));
        }
        return FixOrientation(new ConvexPolyhedron(result));
    }

    static PolyFace Face(Vector3 n, FacePaint? paint, params Vector3[] corners) => new(corners.ToList(), n, paint);

    /// <summary>Orders every face's corners counter-clockwise about its normal.</summary>
    static ConvexPolyhedron FixOrientation(ConvexPolyhedron p)
    {
        for (int i = 0; i < p.Faces.Count; i++)
        {
            var f = p.Faces[i];
            p.Faces[i] = new PolyFace(SortAround(f.Corners, f.Normal), f.Normal, f.Paint);
        }
        return p;
    }

    /// <summary>The part of this solid on the side n·x ≤ d, or null when nothing is left.</summary>
    // Optimised from the first call (here and below): a town is broken up once, on the loading workers,
    // which otherwise ran most of it as unoptimised code while the loading frame waited.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public ConvexPolyhedron? Clip(Vector3 n, float d)
    {
        bool anyOut = false, anyIn = false;
        foreach (var f in Faces)
            foreach (var c in f.Corners)
            {
                var s = Vector3.Dot(n, c) - d;
                if (s > Eps) anyOut = true;
                if (s < -Eps) anyIn = true;
            }
        if (!anyOut) return this;
        if (!anyIn) return null;

        var faces = new List<PolyFace>(Faces.Count + 1);
        var cut = new List<Vector3>();
        foreach (var f in Faces)
        {
            // Most faces lie wholly on one side: keep or drop them without copying.
            bool allIn = true, allOut = true;
            foreach (var c in f.Corners)
            {
                var sd = Vector3.Dot(n, c) - d;
                if (sd >= -Eps) allIn = false;
                if (sd <= Eps) allOut = false;
            }
            if (allOut) continue;
            if (allIn) { faces.Add(f); continue; }
            var kept = ClipPolygon(f.Corners, n, d, cut);
            if (kept.Count >= 3) faces.Add(new PolyFace(kept, f.Normal, f.Paint));
        }
        var cap = Dedupe(cut);
        if (cap.Count >= 3) faces.Add(new PolyFace(SortAround(cap, n), n, null));
        return faces.Count >= 4 ? new ConvexPolyhedron(faces) : null;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static List<Vector3> ClipPolygon(List<Vector3> poly, Vector3 n, float d, List<Vector3> cut)
    {
        var result = new List<Vector3>(poly.Count + 2);
        int count = poly.Count;
        for (int i = 0; i < count; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % count];
            var sa = Vector3.Dot(n, a) - d; var sb = Vector3.Dot(n, b) - d;
            bool ina = sa <= Eps, inb = sb <= Eps;
            if (ina)
            {
                result.Add(a);
                if (MathF.Abs(sa) <= Eps) cut.Add(a);
            }
            if (ina != inb && MathF.Abs(sa) > Eps && MathF.Abs(sb) > Eps)
            {
                var p = a + (b - a) * (sa / (sa - sb));
                result.Add(p);
                cut.Add(p);
            }
        }
        return result;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static List<Vector3> Dedupe(List<Vector3> pts)
    {
        var r = new List<Vector3>();
        foreach (var p in pts)
        {
            bool dup = false;
            foreach (var q in r) if (Vector3.DistanceSquared(p, q) < 1e-8f) { dup = true; break; }
            if (!dup) r.Add(p);
        }
        return r;
    }

    static Vector3 Average(IEnumerable<Vector3> pts)
    {
        Vector3 s = Vector3.Zero; int k = 0;
        foreach (var p in pts) { s += p; k++; }
        return k == 0 ? s : s / k;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static List<Vector3> SortAround(List<Vector3> pts, Vector3 n)
    {
        var c = Average(pts);
        var t = MathF.Abs(n.X) < 0.9f ? Vector3.Normalize(Vector3.Cross(n, Vector3.UnitX)) : Vector3.Normalize(Vector3.Cross(n, Vector3.UnitY));
        var b = Vector3.Cross(n, t);
        var keys = new float[pts.Count];
        var sorted = pts.ToArray();
        for (int i = 0; i < sorted.Length; i++) keys[i] = MathF.Atan2(Vector3.Dot(sorted[i] - c, b), Vector3.Dot(sorted[i] - c, t));
        Array.Sort(keys, sorted);
        return new List<Vector3>(sorted);
    }

    /// <summary>Volume, from pyramids over the faces with their apex at the centre of the corners.</summary>
    public float Volume => VolumeAndCentroid().volume;

    /// <summary>Centre of mass of the solid (uniform density).</summary>
    public Vector3 Centroid => VolumeAndCentroid().centroid;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public (float volume, Vector3 centroid) VolumeAndCentroid()
    {
        Vector3 apex = Vector3.Zero; int k = 0;
        foreach (var f in Faces) foreach (var c in f.Corners) { apex += c; k++; }
        if (k > 0) apex /= k;
        double vol = 0; Vector3 acc = Vector3.Zero;
        foreach (var f in Faces)
        {
            var c = f.Corners;
            for (int i = 1; i + 1 < c.Count; i++)
            {
                var v = Vector3.Dot(Vector3.Cross(c[i] - c[0], c[i + 1] - c[0]), apex - c[0]) / 6f;
                var tv = MathF.Abs(v);
                vol += tv;
                acc += (c[0] + c[i] + c[i + 1] + apex) * 0.25f * tv;
            }
        }
        return vol <= 0 ? (0f, apex) : ((float)vol, acc / (float)vol);
    }

    /// <summary>True when the point lies inside or on the surface (with a small tolerance).</summary>
    public bool Contains(Vector3 p, float tolerance = 1e-4f)
    {
        foreach (var f in Faces)
            if (Vector3.Dot(f.Normal, p - f.Corners[0]) > tolerance) return false;
        return true;
    }

    public (Vector3 min, Vector3 max) BoundingBox()
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var c in Corners) { min = Vector3.Min(min, c); max = Vector3.Max(max, c); }
        return (min, max);
    }
}
