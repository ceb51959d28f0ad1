using System.Numerics;
using System.Runtime.CompilerServices;

namespace Slingtown.Engine.Physics;

/// <summary>Up to four contact points between two boxes, each as a pair: the point on A and the point on B.</summary>
internal struct BoxManifold
{
    /// <summary>Pushes B along it and A against it; for overlapping points it runs from the point on B to the point on A.</summary>
    public Vector3 Normal;
    public int Count;
    public Points OnA, OnB;

    [InlineArray(4)]
    public struct Points { Vector3 _p; }
}

/// <summary>
/// Box against box in one pass: the separating axes (three faces of each box, nine edge pairs) give the normal
/// and the depth; for a face, the other box's face most turned against it is clipped to it and its corners
/// below it become the contact points; for two edges, their closest points. A collapse is thousands of
/// such pairs a step, where Jitter2's generic path runs MPR and then samples both shapes' support around
/// the normal to build a manifold.
/// </summary>
internal static class BoxBoxCollision
{
    // A face is taken over an edge pair unless the edges separate the boxes clearly better: faces give
    // whole manifolds, and flipping between near-equal axes from step to step would shake a resting heap.
    const float EdgeRelTolerance = 0.95f, EdgeAbsTolerance = 0.001f;
    const float ParallelEps = 1e-5f;
    // Boxes overlapping by less than this on some axis do not touch yet. Like the generic path, boxes
    // exactly face to face (a building's pieces before the blast) are no contact: the padding above alone
    // would make them overlap by a few micrometres and give every such pair four points.
    const float TouchDepth = 1e-4f;

    /// <summary>
    /// Collides box A (half extents, orientation, centre) with box B. False when they do not overlap; true
    /// when they do, with the points in the manifold (none when rounding left no corner below the face of
    /// two boxes barely touching: the caller then asks the generic path).
    /// </summary>
    public static bool Collide(Vector3 halfA, Quaternion rotA, Vector3 posA, Vector3 halfB, Quaternion rotB, Vector3 posB, out BoxManifold m)
    {
        m = default;
        Span<Vector3> a = stackalloc Vector3[3], b = stackalloc Vector3[3];
        Axes(rotA, a);
        Axes(rotB, b);
        Span<float> hA = stackalloc float[3] { halfA.X, halfA.Y, halfA.Z };
        Span<float> hB = stackalloc float[3] { halfB.X, halfB.Y, halfB.Z };
        var d = posB - posA;

        // c[i, j] = a_i . b_j, in A's frame the coordinates of B's axes; ac is its absolute value, padded so
        // that near-parallel edges (a zero cross product) do not make the face tests miss.
        Span<float> c = stackalloc float[9], ac = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var v = Vector3.Dot(a[i], b[j]);
                c[i * 3 + j] = v;
                ac[i * 3 + j] = MathF.Abs(v) + ParallelEps;
            }
        Span<float> dA = stackalloc float[3] { Vector3.Dot(d, a[0]), Vector3.Dot(d, a[1]), Vector3.Dot(d, a[2]) };

        // Separation along each axis (negative: overlap); the largest one is the contact's.
        float faceSep = float.NegativeInfinity;
        int faceAxis = -1; // 0-2: a face of A, 3-5: a face of B
        for (int i = 0; i < 3; i++)
        {
            float s = MathF.Abs(dA[i]) - (hA[i] + hB[0] * ac[i * 3] + hB[1] * ac[i * 3 + 1] + hB[2] * ac[i * 3 + 2]);
            if (s > -TouchDepth) return false;
            if (s > faceSep) { faceSep = s; faceAxis = i; }
        }
        for (int j = 0; j < 3; j++)
        {
            float s = MathF.Abs(Vector3.Dot(d, b[j])) - (hB[j] + hA[0] * ac[j] + hA[1] * ac[3 + j] + hA[2] * ac[6 + j]);
            if (s > -TouchDepth) return false;
            // B's face only when clearly better than A's: the same pair then keeps one reference from step to step.
            if (s > EdgeRelTolerance * faceSep + EdgeAbsTolerance) { faceSep = s; faceAxis = 3 + j; }
        }

        float edgeSep = float.NegativeInfinity;
        int edgeI = -1, edgeJ = -1;
        Vector3 edgeNormal = default;
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // Skip (near) parallel edges, whose separation the face axes already measure.
                var axis = Vector3.Cross(a[i], b[j]);
                float len2 = axis.LengthSquared();
                if (len2 < 1e-4f) continue;
                float dist = Vector3.Dot(d, axis);
                float rA = hA[i1] * ac[i2 * 3 + j] + hA[i2] * ac[i1 * 3 + j];
                float rB = hB[j1] * ac[i * 3 + j2] + hB[j2] * ac[i * 3 + j1];
                float inv = 1f / MathF.Sqrt(len2);
                float s = (MathF.Abs(dist) - rA - rB) * inv;
                if (s > -TouchDepth) return false;
                if (s > edgeSep)
                {
                    edgeSep = s; edgeI = i; edgeJ = j;
                    edgeNormal = axis * inv;
                }
            }
        }

        if (edgeI >= 0 && edgeSep > EdgeRelTolerance * faceSep + EdgeAbsTolerance)
        {
            EdgeContact(a, hA, posA, b, hB, posB, edgeI, edgeJ, Vector3.Dot(edgeNormal, d) < 0 ? -edgeNormal : edgeNormal, ref m);
            return true;
        }

        if (faceAxis < 3)
        {
            var n = a[faceAxis];
            if (Vector3.Dot(n, d) < 0) n = -n;
            FaceContact(a, hA, posA, faceAxis, n, b, hB, posB, ref m, referenceIsA: true);
        }
        else
        {
            int k = faceAxis - 3;
            var n = b[k];
            if (Vector3.Dot(n, d) > 0) n = -n; // from B towards A
            FaceContact(b, hB, posB, k, n, a, hA, posA, ref m, referenceIsA: false);
        }
        return true;
    }

    static void Axes(Quaternion q, Span<Vector3> axes)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        axes[0] = new Vector3(1 - 2 * (yy + zz), 2 * (xy + wz), 2 * (xz - wy));
        axes[1] = new Vector3(2 * (xy - wz), 1 - 2 * (xx + zz), 2 * (yz + wx));
        axes[2] = new Vector3(2 * (xz + wy), 2 * (yz - wx), 1 - 2 * (xx + yy));
    }

    /// <summary>
    /// Reference face k of box R (normal n towards box I): box I's face most turned against n, clipped to the
    /// reference face's sides; each corner below the face is a point, paired with its drop onto the face.
    /// </summary>
    static void FaceContact(Span<Vector3> r, Span<float> hR, Vector3 pR, int k, Vector3 n,
        Span<Vector3> inc, Span<float> hI, Vector3 pI, ref BoxManifold m, bool referenceIsA)
    {
        // Incident face: the axis of I most (anti)parallel to n, on the side facing R.
        int j = 0;
        float best = -1;
        for (int t = 0; t < 3; t++)
        {
            float v = MathF.Abs(Vector3.Dot(inc[t], n));
            if (v > best) { best = v; j = t; }
        }
        var nI = Vector3.Dot(inc[j], n) > 0 ? -inc[j] : inc[j];
        int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
        var fc = pI + nI * hI[j];
        var u = inc[j1] * hI[j1];
        var v2 = inc[j2] * hI[j2];

        Span<Vector3> poly = stackalloc Vector3[8], tmp = stackalloc Vector3[8];
        poly[0] = fc + u + v2;
        poly[1] = fc - u + v2;
        poly[2] = fc - u - v2;
        poly[3] = fc + u - v2;
        int count = 4;

        // The reference face's four sides.
        int k1 = (k + 1) % 3, k2 = (k + 2) % 3;
        count = Clip(poly, count, tmp, r[k1], Vector3.Dot(r[k1], pR) + hR[k1]);
        count = Clip(tmp, count, poly, -r[k1], -Vector3.Dot(r[k1], pR) + hR[k1]);
        count = Clip(poly, count, tmp, r[k2], Vector3.Dot(r[k2], pR) + hR[k2]);
        count = Clip(tmp, count, poly, -r[k2], -Vector3.Dot(r[k2], pR) + hR[k2]);
        if (count == 0) return;

        // Depth below the reference face for each clipped corner; those above it touch nothing yet.
        float face = Vector3.Dot(n, pR) + hR[k];
        Span<float> depth = stackalloc float[8];
        int kept = 0;
        for (int t = 0; t < count; t++)
        {
            float dep = face - Vector3.Dot(n, poly[t]);
            if (dep < 0) continue;
            poly[kept] = poly[t];
            depth[kept++] = dep;
        }
        if (kept == 0) return;

        Span<int> pick = stackalloc int[4];
        int picked = Reduce(poly, depth, kept, n, pick);
        m.Normal = referenceIsA ? n : -n;
        for (int t = 0; t < picked; t++)
        {
            var onI = poly[pick[t]];
            var onR = onI + n * depth[pick[t]];
            m.OnA[t] = referenceIsA ? onR : onI;
            m.OnB[t] = referenceIsA ? onI : onR;
        }
        m.Count = picked;
    }

    /// <summary>Keeps the part of the polygon on the inner side of the plane n . p = offset.</summary>
    static int Clip(Span<Vector3> src, int count, Span<Vector3> dst, Vector3 n, float offset)
    {
        if (count == 0) return 0;
        int outCount = 0;
        var prev = src[count - 1];
        float dPrev = Vector3.Dot(n, prev) - offset;
        for (int t = 0; t < count; t++)
        {
            var cur = src[t];
            float dCur = Vector3.Dot(n, cur) - offset;
            if (dPrev <= 0)
            {
                if (outCount < dst.Length) dst[outCount++] = prev;
                if (dCur > 0 && outCount < dst.Length) dst[outCount++] = prev + (cur - prev) * (dPrev / (dPrev - dCur));
            }
            else if (dCur <= 0 && outCount < dst.Length) dst[outCount++] = prev + (cur - prev) * (dPrev / (dPrev - dCur));
            prev = cur;
            dPrev = dCur;
        }
        return outCount;
    }

    /// <summary>At most four of the points: the deepest, the one farthest from it, then those spanning the largest area.</summary>
    static int Reduce(Span<Vector3> p, Span<float> depth, int count, Vector3 n, Span<int> pick)
    {
        if (count <= 4)
        {
            for (int t = 0; t < count; t++) pick[t] = t;
            return count;
        }
        int i0 = 0;
        for (int t = 1; t < count; t++) if (depth[t] > depth[i0]) i0 = t;
        int i1 = -1;
        float far = -1;
        for (int t = 0; t < count; t++)
        {
            if (t == i0) continue;
            float dd = Vector3.DistanceSquared(p[t], p[i0]);
            if (dd > far) { far = dd; i1 = t; }
        }
        var e = p[i1] - p[i0];
        int i2 = -1;
        float area = 0, bestAbs = -1;
        for (int t = 0; t < count; t++)
        {
            if (t == i0 || t == i1) continue;
            float s = Vector3.Dot(Vector3.Cross(e, p[t] - p[i0]), n);
            if (MathF.Abs(s) > bestAbs) { bestAbs = MathF.Abs(s); area = s; i2 = t; }
        }
        // The fourth on the other side of the first edge from the third, as far out as possible.
        int i3 = -1;
        float bestOther = 0;
        for (int t = 0; t < count; t++)
        {
            if (t == i0 || t == i1 || t == i2) continue;
            float s = Vector3.Dot(Vector3.Cross(e, p[t] - p[i0]), n);
            if (s * area < 0 && MathF.Abs(s) > bestOther) { bestOther = MathF.Abs(s); i3 = t; }
        }
        pick[0] = i0; pick[1] = i1; pick[2] = i2;
        if (i3 < 0) return 3;
        pick[3] = i3;
        return 4;
    }

    /// <summary>Edge a_i of A against edge b_j of B, n from A towards B: one point, the closest points of the two edges.</summary>
    static void EdgeContact(Span<Vector3> a, Span<float> hA, Vector3 pA, Span<Vector3> b, Span<float> hB, Vector3 pB,
        int i, int j, Vector3 n, ref BoxManifold m)
    {
        // A's edge: the one farthest along n; B's: the one farthest against n.
        var ca = pA;
        for (int t = 0; t < 3; t++) if (t != i) ca += (Vector3.Dot(a[t], n) > 0 ? hA[t] : -hA[t]) * a[t];
        var cb = pB;
        for (int t = 0; t < 3; t++) if (t != j) cb += (Vector3.Dot(b[t], n) > 0 ? -hB[t] : hB[t]) * b[t];
        var ua = a[i]; var ub = b[j];
        // Closest points of the two lines, clamped to the edges.
        var w = ca - cb;
        float ab = Vector3.Dot(ua, ub), da = Vector3.Dot(ua, w), db = Vector3.Dot(ub, w);
        float den = 1 - ab * ab;
        float sa = 0, sb;
        if (den > 1e-6f) sa = Math.Clamp((ab * db - da) / den, -hA[i], hA[i]);
        sb = Math.Clamp(db + ab * sa, -hB[j], hB[j]);
        sa = Math.Clamp(ab * sb - da, -hA[i], hA[i]);
        m.Normal = n;
        m.OnA[0] = ca + ua * sa;
        m.OnB[0] = cb + ub * sb;
        m.Count = 1;
    }
}
