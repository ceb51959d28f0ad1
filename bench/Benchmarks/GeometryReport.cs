/*
 * Measures the geometry of each named town and prints it as console tables, without opening a
 * window. Run creates one headless host and calls Report per town. Report builds the town's root
 * objects, treats those with a BuildingGenerator as buildings and groups the rest by the name Kind
 * gives them, destroying each root once measured. Its totals are locals, so towns never mix; the
 * host is the only thing shared, and it must outlive every Report call.
 */
using System.Numerics;
using Slingtown.Engine;

namespace Slingtown.Benchmarks;

/// <summary>
/// Where a town's triangles are: every building's intact mesh and its pieces (outside walls and broken
/// insides apart), the props by kind and the ground, with what a frame submits intact and all broken.
/// Run: dotnet run -c Release --project bench/Benchmarks -- --geometry-report Town12 [Town01 ...]
/// </summary>
public static class GeometryReport
{
    public static void Run(IEnumerable<string> towns)
    {
        using var host = new HeadlessHost(new EngineSettings
        {
            ContentRoot = Repo.File("content"), DataDirectory = Path.Combine(Path.GetTempPath(), "slingtown-bench", Guid.NewGuid().ToString("N")),
            Types = new TypeCatalogue().RegisterAssembly(typeof(EngineRuntime).Assembly)
                .RegisterAssembly(typeof(OrvaneToolkit.Tamberlin.Modules).Assembly).RegisterAssembly(typeof(BuildingGenerator).Assembly),
        });
        foreach (var town in towns) Report(host, town);
    }

    static void Report(HeadlessHost host, string town)
    {
        Console.WriteLine($"== {town}");
        // The column widths here are repeated in the building rows and the totals row below, so
        // change all three together.
        Console.WriteLine($"{"building",-22} {"intact t/v",14} {"pieces",6} {"outside t",10} {"inside t",9} {"verts",7} {"t/piece min/med/max",20} {"tiny t",7}");
        long intactT = 0, intactV = 0, outT = 0, inT = 0, pieceV = 0, tiny = 0, standInT = 0; int pieces = 0;
        double buildMs = 0, standInMs = 0;
        long buildBytes = 0, insideBytes = 0;
        var props = new SortedDictionary<string, (int count, long t, long v)>();
        foreach (var root in host.Runtime.Content.BuildSceneObjects(town))
        {
            if (root.GetComponent<BuildingGenerator>() is { } g)
            {
                var d = g.Description();
                var sw = System.Diagnostics.Stopwatch.StartNew();
                // This counter covers the calling thread only, so the megabytes printed leave out
                // anything allocated on other threads.
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                var b = FracturedBuilding.Build(d);
                buildMs += sw.Elapsed.TotalMilliseconds;
                buildBytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
                sw.Restart();
                long ib = GC.GetAllocatedBytesForCurrentThread();
                // A pass of its own with the results dropped, run only to be measured. buildMs and
                // buildBytes are already taken, so it adds nothing to them.
                foreach (var p in b.Pieces) PieceStandIn.Inside(p.Solid, out _);
                standInMs += sw.Elapsed.TotalMilliseconds;
                insideBytes += GC.GetAllocatedBytesForCurrentThread() - ib;
                standInT += b.Pieces.Sum(p => (long)(p.Mesh.Coarse ?? p.Mesh).TriangleCount);
                // Sorted so that the first, middle and last entries give the minimum, median and
                // maximum. With an even count the upper middle is taken: of 4 pieces, index 2. At
                // least one piece is needed.
                var per = b.Pieces.Select(p => p.Mesh.TriangleCount).OrderBy(x => x).ToList();
                // Submesh 0 holds the outside walls and submesh 1 the broken insides. Index counts
                // are divided by three: 36 indices are 12 triangles.
                long o = b.Pieces.Sum(p => (long)p.Mesh.GetTriangles(0).Length / 3), i = b.Pieces.Sum(p => (long)p.Mesh.GetTriangles(1).Length / 3);
                long v = b.Pieces.Sum(p => (long)p.Mesh.VertexCount);
                long small = b.Pieces.Sum(p => TinyTriangles(p.Mesh)) + TinyTriangles(b.Intact);
                Console.WriteLine($"{$"{d.Style} {d.Seed}",-22} {$"{b.Intact.TriangleCount}/{b.Intact.VertexCount}",14} {b.Pieces.Count,6} {o,10} {i,9} {v,7} " +
                                  $"{$"{per[0]}/{per[per.Count / 2]}/{per[^1]}",20} {small,7}");
                intactT += b.Intact.TriangleCount; intactV += b.Intact.VertexCount; outT += o; inT += i; pieceV += v; tiny += small;
                pieces += b.Pieces.Count;
            }
            else
            {
                var key = Kind(root);
                long t = 0, v = 0;
                foreach (var f in root.GetComponentsInChildren<MeshFilter>(true))
                    if (f.Mesh is { } m) { t += m.TriangleCount; v += m.VertexCount; }
                // A kind seen for the first time yields zeros, so no special case is needed. The
                // tuple is a copy and has to be stored back.
                props.TryGetValue(key, out var acc);
                props[key] = (acc.count + 1, acc.t + t, acc.v + v);
            }
            SceneObject.DestroyNow(root);
        }
        Console.WriteLine($"{"buildings",-22} {$"{intactT}/{intactV}",14} {pieces,6} {outT,10} {inT,9} {pieceV,7} {"",20} {tiny,7}");
        Console.WriteLine($"pieces' stand-ins (the piece itself where it has none): {standInT} triangles; the buildings built in {buildMs:0} ms on one thread, {standInMs:0} ms of it the stand-ins' insides, {buildBytes / 1048576.0:0} MB allocated ({insideBytes / 1048576.0:0} MB by the insides)");
        Console.WriteLine($"{"props and ground",-22} {"count",6} {"triangles",10} {"vertices",9}");
        foreach (var (k, (c, t, v)) in props) Console.WriteLine($"  {k,-20} {c,6} {t,10} {v,9}");
        long pt = props.Values.Sum(p => p.t), pv = props.Values.Sum(p => p.v);
        Console.WriteLine($"  {"all",-20} {props.Values.Sum(p => p.count),6} {pt,10} {pv,9}");
        // A building counts either as its intact mesh or as its pieces, while props and ground
        // count in both totals.
        Console.WriteLine($"submitted intact: {intactT + pt} triangles, {intactV + pv} vertices; every building broken: {outT + inT + pt} triangles, " +
                          $"{pieceV + pv} vertices (pieces: {outT + inT} triangles, {pieceV} vertices)");
        Console.WriteLine();
    }

    /// <summary>Triangles under a square centimetre: slivers no player sees.</summary>
    static long TinyTriangles(Mesh m)
    {
        var v = m.Vertices; long n = 0;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var t = m.GetTriangles(s);
            // The cross product's length is twice the area, hence the half. Legs of 0.01 and 0.01
            // give 0.00005, which counts; legs of 0.02 give 0.0002, which does not.
            for (int k = 0; k + 2 < t.Length; k += 3)
                if (Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]).Length() * 0.5f < 1e-4f) n++;
        }
        return n;
    }

    static string Kind(SceneObject root)
    {
        var n = root.Name;
        int cut = n.IndexOfAny("0123456789".ToCharArray());
        // Cuts at the first digit so numbered copies share a row: "Tree 12" becomes "Tree". A name
        // without digits, or starting with one, is kept whole.
        return (cut > 0 ? n[..cut] : n).Trim();
    }
}
