using System.Diagnostics;
using System.Globalization;

namespace Slingtown.Benchmarks;

/// <summary>
/// A quick look at <see cref="TownPhysicsBenchmark"/> without BenchmarkDotNet (seconds instead of minutes): every
/// step timed on its own, p50 / p99 / max per step of each case, the engine beside Jitter2 (allocation: the benchmark).
/// "Collapsing" is the benchmark's op (the first half second after the blast, repeated); "collapse 4 s" times
/// the whole fall from the same blast: flight, impacts, heaps coming to rest. Run with `-- --physics-quick [case]`.
/// Environment: STAGES=1 (or STAGES=80-180, those steps only) prints Jitter2's stage timings of both sides,
/// BYSTEP=1 the mean and max of every ten steps, FIRSTSTEPS=1 the first eight, GENERIC=1 gives the engine
/// Jitter2's generic box contacts, PHYS_THREADS=n sets the thread pool's size, LOOP=n times n steps after set-up.
/// </summary>
public static class PhysicsQuickReport
{
    const int Repeats = 12;
    const int LongSteps = 240;

    /// <param name="only">Runs only the cases whose name contains this ("collapse 4 s Multi"), and only the engine side with "engine:" before it.</param>
    public static void Run(string? only = null)
    {
        bool engineOnly = only?.StartsWith("engine:", StringComparison.Ordinal) == true;
        if (engineOnly) only = only![7..];
        if (int.TryParse(Environment.GetEnvironmentVariable("PHYS_THREADS"), out var tc)) Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(tc);
        Console.WriteLine("per step (ms)              engine p50    p99    max | jitter2 p50    p99    max | p50 ratio");
        foreach (var threads in Enum.GetValues<TownPhysicsBenchmark.Threads>())
        {
            var cases = Enum.GetValues<TownPhysicsBenchmark.Town>().Select(s => ($"{s} {threads}", s, TownPhysicsBenchmark.Steps))
                .Append(($"collapse 4 s {threads}", TownPhysicsBenchmark.Town.Collapsing, LongSteps));
            foreach (var (name, state, steps) in cases)
            {
                if (only != null && !name.Contains(only, StringComparison.Ordinal)) continue;
                var e = Measure(state, threads, engine: true, steps);
                var j = engineOnly ? e : Measure(state, threads, engine: false, steps);
                Line(name, e, j);
            }
        }
    }

    static void Line(string name, Stats e, Stats j) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-24} {e.P50,10:F3} {e.P99,6:F3} {e.Max,6:F3} | {j.P50,10:F3} {j.P99,6:F3} {j.Max,6:F3} | {e.P50 / j.P50:F2}"));

    readonly record struct Stats(double P50, double P99, double Max);

    static Stats Measure(TownPhysicsBenchmark.Town state, TownPhysicsBenchmark.Threads threads, bool engine, int steps)
    {
        var b = new TownPhysicsBenchmark { State = state, Threading = threads };
        if (engine) b.SetupEngine(boxContacts: Environment.GetEnvironmentVariable("GENERIC") == null); else b.SetupJitter();
        // LOOP=N: N steps straight after the set-up (the settled town's steps for a profiler), timed together.
        if (int.TryParse(Environment.GetEnvironmentVariable("LOOP"), out var loop))
        {
            var t0 = Stopwatch.GetTimestamp();
            for (int k = 0; k < loop; k++) { if (engine) b.EngineStep(); else b.JitterStep(); }
            Console.WriteLine($"  {(engine ? "engine" : "jitter2")} {loop} steps: {Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000 / loop:F2} us a step");
        }
        var times = new List<double>(Repeats * steps);
        var first = new double[Math.Min(steps, 8)];
        int staged = 0;
        var byStep = new double[steps]; var maxByStep = new double[steps];
        var stages = Environment.GetEnvironmentVariable("STAGES") != null ? new double[12] : null;
        for (int r = 0; r < Repeats + 2; r++)
        {
            if (engine) b.BlastEngine(); else b.BlastJitter();
            for (int i = 0; i < steps; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                if (engine) b.EngineStep(); else b.JitterStep();
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (r >= 2) times.Add(ms); // two rounds of warm-up
                if (r >= 2 && i < first.Length) first[i] += ms / Repeats;
                if (r >= 2) { byStep[i] += ms / Repeats; maxByStep[i] = Math.Max(maxByStep[i], ms); }
                if (r >= 2 && stages != null && (Environment.GetEnvironmentVariable("STAGES") is not { } sr || !sr.Contains('-') || i >= int.Parse(sr.Split('-')[0]) && i < int.Parse(sr.Split('-')[1]))) { var w = engine ? Slingtown.Engine.PhysicsWorld.Current!.JitterWorld : b.JitterWorld; staged++; var d = w.DebugTimings; for (int k = 0; k < stages.Length && k < d.Length; k++) stages[k] += d[k]; stages[^1] += w.RigidBodies.ActiveCount; }
            }
        }
        b.Cleanup();
        if (Environment.GetEnvironmentVariable("BYSTEP") != null)
            for (int k = 0; k < steps; k += 10)
                Console.WriteLine($"  steps {k,3}-{k + 9,3}: mean {byStep.Skip(k).Take(10).Average():F2} max {maxByStep.Skip(k).Take(10).Max():F2}");
        if (Environment.GetEnvironmentVariable("FIRSTSTEPS") != null) Console.WriteLine("  first steps: " + string.Join(" ", first.Select(f => f.ToString("F2", CultureInfo.InvariantCulture))));
        if (stages != null) Console.WriteLine($"  {(engine ? "engine" : "jitter2")} stages ms/step: " + string.Join(", ", Enum.GetNames<Jitter2.World.Timings>().Take(11).Select((n, k) => $"{n} {stages[k] / staged:F3}")) + $", awake {stages[^1] / staged:F0}");
        times.Sort();
        double P(double p) => times[Math.Clamp((int)Math.Ceiling(p * times.Count) - 1, 0, times.Count - 1)];
        if (Environment.GetEnvironmentVariable("MEAN") != null) Console.WriteLine($"  mean {times.Average():F3} ms");
        return new Stats(P(0.5), P(0.99), times[^1]);
    }
}
