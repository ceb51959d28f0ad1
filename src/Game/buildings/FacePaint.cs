using System.Numerics;
using Slingtown.Engine;

/// <summary>
/// How the outside of one building face is painted: a base colour by height (plinth, floor bands, wall)
/// and coloured rectangles (windows, doors, shop windows, signs, stripes) in the face's own 2-D frame:
/// u runs along <see cref="Along"/>, v along <see cref="Up"/>, both from <see cref="Origin"/>. The same
/// paint colours the intact building and every piece cut out of it, so broken walls keep their windows.
/// Shade ramps darken the paint where the face gets less of the sky (its foot, under eaves and sills): the
/// darkening is a function of the point on the face, straight within each painted part, so the intact
/// building and its pieces in place show the same shade at the same point whatever corners their faces have.
/// </summary>
public sealed class FacePaint
{
    public FacePaint(Color32 color) { Base = color; }

    public FacePaint(Vector3 origin, Vector3 along, Vector3 up, Color32 color)
    {
        Origin = origin; Along = along; Up = up; Base = color;
    }

    public Vector3 Origin { get; }
    public Vector3 Along { get; } = Vector3.UnitX;
    public Vector3 Up { get; } = Vector3.UnitY;
    public Color32 Base { get; }

    /// <summary>Horizontal bands (v from, v to, colour) drawn over the base, later ones on top.</summary>
    public List<(float v0, float v1, Color32 color)> Bands { get; } = new();

    /// <summary>Rectangles (u0, u1, v0, v1, colour) drawn over the bands, later ones on top.</summary>
    public List<(float u0, float u1, float v0, float v1, Color32 color)> Rects { get; } = new();

    /// <summary>
    /// A darkening over a rectangle of the face (u from, u to, v from, v to; the u edges may be infinite): the
    /// paint is <see cref="Strength"/> darker along its dark edge (the top or the bottom) and not at all along
    /// the opposite one, straight in between. Ramps add up where they overlap (three at most at any point).
    /// </summary>
    public readonly record struct ShadeRamp(float U0, float U1, float V0, float V1, float Strength, bool DarkAtTop)
    {
        /// <summary>How far into the ramp a height is: 1 at its dark edge, 0 at the other (straight beyond them too).</summary>
        public float Depth(float v) => DarkAtTop ? (v - V0) / (V1 - V0) : (V1 - v) / (V1 - V0);

        public bool Covers(float u, float v) => u > U0 && u < U1 && v > V0 && v < V1;
    }

    /// <summary>The shade ramps over the paint (none: the paint shows as it is).</summary>
    public List<ShadeRamp> Shades { get; } = new();

    /// <summary>Repeating vertical stripes (width, second colour) over the whole face, for awnings; 0 for none.</summary>
    public float StripeWidth { get; set; }
    public Color32 StripeColor { get; set; }

    // Sorted edges of the bands and rectangles, worked out once the paint is complete (on first use).
    float[]? _vCuts;
    (float u0, float u1, float v0, float v1, Color32 color)[]? _rects;

    public float U(Vector3 p) => Vector3.Dot(p - Origin, Along);
    public float V(Vector3 p) => Vector3.Dot(p - Origin, Up);

    Color32 ColorAt(float u, float v)
    {
        var c = Base;
        if (StripeWidth > 0 && ((int)MathF.Floor(u / StripeWidth) & 1) == 1) c = StripeColor;
        foreach (var b in Bands) if (v > b.v0 && v < b.v1) c = b.color;
        foreach (var r in _rects ?? Rects.ToArray()) if (u > r.u0 && u < r.u1 && v > r.v0 && v < r.v1) c = r.color;
        return c;
    }

    /// <summary>The paint's colour at a point of the face, unshaded.</summary>
    public Color32 ColorAt(Vector3 p) => ColorAt(U(p), V(p));

    /// <summary>The paint's colour at a point inside one of its parts, with the shade ramps over that point.</summary>
    public Color32 ShadedColorAt(Vector3 p)
    {
        float u = U(p), v = V(p);
        return Shaded(ColorAt(u, v), ShadeAt(u, v), p);
    }

    /// <summary>
    /// A colour of this paint darkened by the ramps of <paramref name="shade"/> (a part's ramps, from
    /// <see cref="Paint"/>) at <paramref name="p"/>. The ramps are those of the part, not of the point, so a
    /// corner on the edge between a shaded part and a plain one is shaded as its own part wants.
    /// </summary>
    public Color32 Shaded(Color32 color, long shade, Vector3 p)
    {
        if (shade == 0) return color;
        float v = V(p), k = 1;
        for (; shade != 0; shade >>= ShadeBits)
        {
            var r = Shades[(int)(shade & ShadeMask) - 1];
            k -= r.Strength * Math.Clamp(r.Depth(v), 0f, 1f);
        }
        k = MathF.Max(0, k);
        return new Color32((byte)MathF.Round(color.R * k), (byte)MathF.Round(color.G * k), (byte)MathF.Round(color.B * k), color.A);
    }

    // Which ramps cover a point, packed: up to three ramp numbers (1-based) of 21 bits each, lowest first.
    const int ShadeBits = 21;
    const long ShadeMask = (1L << ShadeBits) - 1;

    long ShadeAt(float u, float v)
    {
        long key = 0;
        int n = 0;
        for (int i = 0; i < Shades.Count; i++)
        {
            if (!Shades[i].Covers(u, v)) continue;
            if (n == 3) throw new InvalidOperationException("more than three shade ramps overlap on a building face");
            key |= (long)(i + 1) << (ShadeBits * n++);
        }
        return key;
    }

    /// <summary>Whether two points of the face lie in parts of the same colour and shade ramps.</summary>
    public bool SamePart(Vector3 a, Vector3 b) => LookAt(U(a), V(a)) == LookAt(U(b), V(b));

    /// <summary>What a part of the paint is: its colour and the ramps over it. Parts are merged only when both agree.</summary>
    readonly record struct Look(Color32 Color, long Shade);

    Look LookAt(float u, float v) => new(ColorAt(u, v), Shades.Count == 0 ? 0 : ShadeAt(u, v));

    /// <summary>
    /// Cuts a convex polygon of this face along the paint's edges and colours each part. A cut is made only
    /// where the colour or the shade ramps change: bands of the face that read the same from side to side stay
    /// one strip, a strip is split only between runs of different colour, and a run that carries on over
    /// several strips is one polygon, so a plain wall stays one polygon and the wall between two windows
    /// another. Each part comes with its shade ramps, for <see cref="Shaded"/>.
    /// </summary>
    public void Paint(List<Vector3> polygon, List<(List<Vector3> poly, Color32 color, long shade)> output)
    {
        float vmin = float.MaxValue, vmax = float.MinValue, umin = float.MaxValue, umax = float.MinValue;
        foreach (var p in polygon)
        {
            var u = U(p); var v = V(p);
            vmin = MathF.Min(vmin, v); vmax = MathF.Max(vmax, v); umin = MathF.Min(umin, u); umax = MathF.Max(umax, u);
        }

        if (_vCuts == null)
        {
            var cuts = new SortedSet<float>();
            foreach (var b in Bands) { cuts.Add(b.v0); cuts.Add(b.v1); }
            foreach (var r in Rects) { cuts.Add(r.v0); cuts.Add(r.v1); }
            foreach (var r in Shades) { cuts.Add(r.V0); cuts.Add(r.V1); }
            _vCuts = cuts.ToArray();
            _rects = Rects.ToArray();
        }

        // The colour runs across the face at each height between two edges of the paint; neighbouring
        // heights with the same runs make one strip.
        var keptV = new List<float>();
        var runs = new List<Run>();
        float lo = vmin;
        Run? below = null;
        foreach (var cut in _vCuts)
        {
            if (cut <= vmin + 1e-4f || cut >= vmax - 1e-4f || cut <= lo) continue;
            var here = Runs((lo + cut) * 0.5f, umin, umax);
            if (below != null && !below.SameAs(here)) { keptV.Add(lo); runs.Add(below); }
            below = here;
            lo = cut;
        }
        var top = Runs((lo + vmax) * 0.5f, umin, umax);
        if (below != null && !below.SameAs(top)) { keptV.Add(lo); runs.Add(below); }
        runs.Add(top);

        // A run of one colour and span that carries on into the strips above makes one block with them (the
        // wall between two window columns, say), so each block is cut out of the polygon once.
        var used = new bool[runs.Count][];
        for (int k = 0; k < runs.Count; k++) used[k] = new bool[runs[k].Colors.Count];
        for (int k = 0; k < runs.Count; k++)
            for (int j = 0; j < runs[k].Colors.Count; j++)
            {
                if (used[k][j]) continue;
                var (a, b) = runs[k].Span(j);
                var look = runs[k].Colors[j];
                int last = k;
                while (last + 1 < runs.Count)
                {
                    int m = runs[last + 1].Find(a, b, look);
                    if (m < 0 || used[last + 1][m]) break;
                    used[last + 1][m] = true;
                    last++;
                }
                var poly = polygon;
                if (k > 0) poly = Split(poly, false, keptV[k - 1]).hi;
                if (last < keptV.Count && poly.Count >= 3) poly = Split(poly, false, keptV[last]).lo;
                if (j > 0 && poly.Count >= 3) poly = Split(poly, true, a).hi;
                if (j < runs[k].Colors.Count - 1 && poly.Count >= 3) poly = Split(poly, true, b).lo;
                if (poly.Count >= 3) output.Add((poly, look.Color, look.Shade));
            }
    }

    /// <summary>Colours across the face at one height: the u of every change of colour (or shade) and the colours between.</summary>
    sealed class Run
    {
        public readonly List<float> Cuts = new();
        public readonly List<Look> Colors = new();

        /// <summary>Adds the run from <paramref name="u"/> on, or lengthens the last one when the colour is the same.</summary>
        public void Add(float u, Look color)
        {
            if (Colors.Count > 0 && Colors[^1].Equals(color)) return;
            if (Colors.Count > 0) Cuts.Add(u);
            Colors.Add(color);
        }

        /// <summary>Where run <paramref name="i"/> starts and ends along u (infinite at the ends of the face).</summary>
        public (float from, float to) Span(int i) =>
            (i == 0 ? float.NegativeInfinity : Cuts[i - 1], i == Colors.Count - 1 ? float.PositiveInfinity : Cuts[i]);

        /// <summary>The run with exactly this span and colour, or -1.</summary>
        public int Find(float from, float to, Look color)
        {
            for (int i = 0; i < Colors.Count; i++)
                if (Colors[i] == color && Span(i) == (from, to)) return i;
            return -1;
        }

        public bool SameAs(Run o)
        {
            if (Cuts.Count != o.Cuts.Count) return false;
            for (int i = 0; i < Cuts.Count; i++) if (MathF.Abs(Cuts[i] - o.Cuts[i]) > 1e-6f) return false;
            for (int i = 0; i < Colors.Count; i++) if (!Colors[i].Equals(o.Colors[i])) return false;
            return true;
        }
    }

    Run Runs(float v, float umin, float umax)
    {
        var edges = new List<float>();
        foreach (var r in _rects!)
            if (v > r.v0 && v < r.v1 && r.u1 > umin && r.u0 < umax) { edges.Add(r.u0); edges.Add(r.u1); }
        foreach (var r in Shades)
            if (v > r.V0 && v < r.V1 && r.U1 > umin && r.U0 < umax) { edges.Add(r.U0); edges.Add(r.U1); }
        if (StripeWidth > 0)
            for (var u = MathF.Floor(umin / StripeWidth) * StripeWidth; u < umax; u += StripeWidth) edges.Add(u);
        edges.Sort();
        var run = new Run();
        float from = umin;
        foreach (var e in edges)
        {
            if (e <= from + 1e-4f || e >= umax - 1e-4f) continue;
            run.Add(from, LookAt((from + e) * 0.5f, v));
            from = e;
        }
        run.Add(from, LookAt((from + umax) * 0.5f, v));
        return run;
    }

    /// <summary>Splits a convex polygon by the line coord(p) = c into the parts below and above it.</summary>
    (List<Vector3> lo, List<Vector3> hi) Split(List<Vector3> poly, bool alongU, float c)
    {
        float coord(Vector3 p) => alongU ? U(p) : V(p);
        var lo = new List<Vector3>(); var hi = new List<Vector3>();
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % n];
            var sa = coord(a) - c; var sb = coord(b) - c;
            if (sa <= 0) lo.Add(a);
            if (sa >= 0) hi.Add(a);
            if ((sa < 0 && sb > 0) || (sa > 0 && sb < 0))
            {
                var p = a + (b - a) * (sa / (sa - sb));
                lo.Add(p); hi.Add(p);
            }
        }
        return (lo, hi);
    }
}
