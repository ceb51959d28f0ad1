using System.Diagnostics;

namespace Slingtown.Benchmarks;

/// <summary>
/// A quick look at <see cref="TownPhysicsBenchmark"/> without BenchmarkDotNet (seconds instead of minutes):
/// median per-step time and allocation of each case. Run with `-- --physics-quick`; the benchmark is the figure.
/// </summary>
public static class PhysicsQuickReport
{
    public static void Run()
    {
        foreach (var state in Enum.GetValues<TownPhysicsBenchmark.Town>())
            foreach (var threads in Enum.GetValues<TownPhysicsBenchmark.Threads>())
            {
                var e = Measure(state, threads, engine: true);
                var j = Measure(state, threads, engine: false);
                Console.WriteLine($"{state,-10} {threads,-6} engine {e.ms,8:F3} ms {e.bytes,8:F0} B | jitter2 {j.ms,8:F3} ms {j.bytes,8:F0} B | ratio {e.ms / j.ms:F2}");
            }
    }

    static (double ms, double bytes) Measure(TownPhysicsBenchmark.Town state, TownPhysicsBenchmark.Threads threads, bool engine)
    {
        var b = new TownPhysicsBenchmark { State = state, Threading = threads };
        if (engine) b.SetupEngine(); else b.SetupJitter();
        var times = new List<double>();
        var bytes = new List<double>();
        for (int i = 0; i < 12; i++)
        {
            if (engine) b.BlastEngine(); else b.BlastJitter();
            var a0 = GC.GetTotalAllocatedBytes(true);
            var t0 = Stopwatch.GetTimestamp();
            if (engine) b.Engine(); else b.Jitter2();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds / TownPhysicsBenchmark.Steps);
            bytes.Add((GC.GetTotalAllocatedBytes(true) - a0) / (double)TownPhysicsBenchmark.Steps);
        }
        b.Cleanup();
        times.Sort(); bytes.Sort();
        return (times[times.Count / 2], bytes[bytes.Count / 2]);
    }
}
