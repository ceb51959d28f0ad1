using System.Numerics;

/// <summary>
/// Breaks a convex solid into irregular convex cells: seed points spread through the solid (best of a few
/// random candidates, so cells come out of similar size without lining up), and each seed's cell is the
/// solid clipped by the bisector planes towards its neighbours. The cells tile the solid exactly.
/// </summary>
public static class VoronoiFracture
{
    const int Candidates = 8;

    // Optimised from the first call (here and below): a town is broken up once, on the loading workers,
    // which otherwise ran most of it as unoptimised code while the loading frame waited.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static List<ConvexPolyhedron> Fracture(ConvexPolyhedron solid, int count, SeededRandom random)
    {
        if (count <= 1) return new List<ConvexPolyhedron> { solid };
        var seeds = Seeds(solid, count, random);
        var cells = new List<ConvexPolyhedron>(seeds.Count);
        var order = new int[seeds.Count];
        var dist = new float[seeds.Count];
        for (int i = 0; i < seeds.Count; i++)
        {
            var si = seeds[i];
            for (int j = 0; j < seeds.Count; j++) { order[j] = j; dist[j] = Vector3.DistanceSquared(si, seeds[j]); }
            Array.Sort((float[])dist.Clone(), order);
            ConvexPolyhedron? cell = solid;
            var reach = Reach(cell, si);
            foreach (var j in order)
            {
                if (j == i) continue;
                var d2 = dist[j];
                // A neighbour farther than twice the cell's reach cannot cut it.
                if (d2 > 4f * reach * reach) break;
                var sj = seeds[j];
                var n = Vector3.Normalize(sj - si);
                var cut = cell.Clip(n, Vector3.Dot(n, (si + sj) * 0.5f));
                if (cut == null) { cell = null; break; }
                if (!ReferenceEquals(cut, cell)) { cell = cut; reach = Reach(cell, si); }
            }
            if (cell != null && cell.Volume > 1e-6f) cells.Add(cell);
        }
        return cells;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static float Reach(ConvexPolyhedron cell, Vector3 from)
    {
        float r = 0;
        foreach (var f in cell.Faces)
            foreach (var c in f.Corners) r = MathF.Max(r, Vector3.DistanceSquared(c, from));
        return MathF.Sqrt(r);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static List<Vector3> Seeds(ConvexPolyhedron solid, int count, SeededRandom random)
    {
        var (min, max) = solid.BoundingBox();
        var seeds = new List<Vector3>(count);
        int guard = 0;
        while (seeds.Count < count && guard++ < count * 200)
        {
            Vector3 best = default; float bestScore = -1;
            for (int k = 0; k < Candidates; k++)
            {
                var p = new Vector3(random.Range(min.X, max.X), random.Range(min.Y, max.Y), random.Range(min.Z, max.Z));
                if (!solid.Contains(p, -1e-3f)) continue;
                float near = float.MaxValue;
                foreach (var s in seeds) near = MathF.Min(near, Vector3.DistanceSquared(s, p));
                if (near > bestScore) { bestScore = near; best = p; }
            }
            if (bestScore >= 0) seeds.Add(best);
        }
        return seeds;
    }
}
