using System.Diagnostics;
using System.Globalization;

namespace Slingtown.Benchmarks;

/// <summary>
/// A quick look at <see cref="TownPhysicsBenchmark"/> without BenchmarkDotNet (seconds instead of minutes): every
/// step timed on its own, p50 / p99 / max per step of each case, the engine beside Jitter2 (allocation: the benchmark).
/// "Collapsing" is the benchmark's op (the first half second after the blast, repeated); "collapse 4 s" times
/// the whole fall from the same blast: flight, impacts, heaps coming to rest. Both sides are set up together and
/// their rounds alternate (engine, Jitter2, engine, ...), so a change in the machine's speed falls on both alike.
/// Run with `-- --physics-quick [case]`.
/// Environment: STAGES=1 (or STAGES=80-180, those steps only) prints Jitter2's stage timings of both sides and the
/// time of a step outside them, BYSTEP=1 the mean and max of every ten steps, FIRSTSTEPS=1 the first eight,
/// GENERIC=1 gives the engine Jitter2's generic box contacts, PHYS_THREADS=n sets the thread pool's size, LOOP=n
/// times n steps after set-up, MEAN=1 prints the mean, JITTERFIRST=1 starts each pair of rounds with Jitter2, TOP=n lists the n slowest steps, GAP=ms
/// busy-waits that long after each step of both sides (untimed), as a game's frame has other work between its steps.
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
                var e = new Side(state, threads, engine: true, steps);
                var j = engineOnly ? null : new Side(state, threads, engine: false, steps);
                bool jitterFirst = Environment.GetEnvironmentVariable("JITTERFIRST") != null;
                for (int r = 0; r < Repeats + 2; r++)
                {
                    if (jitterFirst) j?.Round(r);
                    e.Round(r);
                    if (!jitterFirst) j?.Round(r);
                }
                var es = e.Finish(); var js = j?.Finish() ?? es;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-24} {es.P50,10:F3} {es.P99,6:F3} {es.Max,6:F3} | {js.P50,10:F3} {js.P99,6:F3} {js.Max,6:F3} | {es.P50 / js.P50:F2}"));
            }
        }
    }

    static readonly double Gap = double.TryParse(Environment.GetEnvironmentVariable("GAP"), CultureInfo.InvariantCulture, out var g) ? g : 0;
    readonly record struct Stats(double P50, double P99, double Max);

    /// <summary>One side of a case: its town, and the times of its rounds (each from the same blast).</summary>
    sealed class Side
    {
        readonly TownPhysicsBenchmark _b;
        readonly bool _engine;
        readonly int _steps;
        readonly List<double> _times = new(Repeats * LongSteps);
        readonly double[] _first, _byStep, _maxByStep;
        readonly double[]? _stages;
        readonly (int from, int to) _stageSteps = (0, int.MaxValue);
        readonly List<(double ms, int step)> _slowest = new();
        readonly double[] _tree = new double[8];
        int _pairSlots;
        int _staged;
        double _stagedTotal;

        public Side(TownPhysicsBenchmark.Town state, TownPhysicsBenchmark.Threads threads, bool engine, int steps)
        {
            _engine = engine; _steps = steps;
            _b = new TownPhysicsBenchmark { State = state, Threading = threads };
            if (engine) _b.SetupEngine(boxContacts: Environment.GetEnvironmentVariable("GENERIC") == null); else _b.SetupJitter();
            _first = new double[Math.Min(steps, 8)]; _byStep = new double[steps]; _maxByStep = new double[steps];
            if (Environment.GetEnvironmentVariable("STAGES") is { } sr)
            {
                _stages = new double[12];
                if (sr.Contains('-')) _stageSteps = (int.Parse(sr.Split('-')[0]), int.Parse(sr.Split('-')[1]));
            }
            // LOOP=N: N steps straight after the set-up (the settled town's steps for a profiler), timed together.
            if (int.TryParse(Environment.GetEnvironmentVariable("LOOP"), out var loop))
            {
                var t0 = Stopwatch.GetTimestamp();
                for (int k = 0; k < loop; k++) Step();
                Console.WriteLine($"  {Name} {loop} steps: {Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000 / loop:F2} us a step");
            }
        }

        string Name => _engine ? "engine" : "jitter2";

        void Step() { if (_engine) _b.EngineStep(); else _b.JitterStep(); }

        /// <summary>One blast and its steps; the first two rounds warm up.</summary>
        public void Round(int r)
        {
            if (_engine) _b.BlastEngine(); else _b.BlastJitter();
            for (int i = 0; i < _steps; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                Step();
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (Gap > 0) { var g0 = Stopwatch.GetTimestamp(); while (Stopwatch.GetElapsedTime(g0).TotalMilliseconds < Gap) { } }
                if (r < 2) continue;
                _times.Add(ms);
                _slowest.Add((ms, i));
                if (i < _first.Length) _first[i] += ms / Repeats;
                _byStep[i] += ms / Repeats; _maxByStep[i] = Math.Max(_maxByStep[i], ms);
                if (_stages != null && i >= _stageSteps.from && i < _stageSteps.to)
                {
                    var w = _engine ? Slingtown.Engine.Physics.PhysicsWorld.Current!.JitterWorld : _b.JitterWorld;
                    _staged++; _stagedTotal += ms;
                    var d = w.DebugTimings;
                    for (int k = 0; k < _stages.Length - 1 && k < d.Length; k++) _stages[k] += d[k];
                    _stages[^1] += w.RigidBodies.ActiveCount;
                    var t = w.DynamicTree.DebugTimings;
                    for (int k = 0; k < t.Length; k++) _tree[k] += t[k];
                    _tree[6] += w.DynamicTree.UpdatedProxyCount; _tree[7] += w.DynamicTree.HashSetInfo.Count; _pairSlots = Math.Max(_pairSlots, w.DynamicTree.HashSetInfo.TotalSize);
                }
            }
        }

        public Stats Finish()
        {
            _b.Cleanup();
            if (Environment.GetEnvironmentVariable("BYSTEP") != null)
                for (int k = 0; k < _steps; k += 10)
                    Console.WriteLine($"  {Name} steps {k,3}-{k + 9,3}: mean {_byStep.Skip(k).Take(10).Average():F2} max {_maxByStep.Skip(k).Take(10).Max():F2}");
            if (Environment.GetEnvironmentVariable("FIRSTSTEPS") != null)
                Console.WriteLine($"  {Name} first steps: " + string.Join(" ", _first.Select(f => f.ToString("F2", CultureInfo.InvariantCulture))));
            if (_stages != null && _staged > 0)
            {
                var names = Enum.GetNames<Jitter2.World.Timings>().Take(11).ToArray();
                double inStages = _stages.Take(names.Length).Sum() / _staged;
                Console.WriteLine($"  {Name} stages ms/step: " + string.Join(", ", names.Select((n, k) => $"{n} {_stages[k] / _staged:F3}")) +
                    $", outside them {_stagedTotal / _staged - inStages:F3}, awake {_stages[^1] / _staged:F0}");
                Console.WriteLine($"  {Name} broad phase ms/step: " + string.Join(", ", Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>().Take(6).Select((n, k) => $"{n} {_tree[k] / _staged:F3}")) +
                    $", proxies moved {_tree[6] / _staged:F0}, potential pairs {_tree[7] / _staged:F0} (at most {_pairSlots} slots)");
            }
            if (int.TryParse(Environment.GetEnvironmentVariable("TOP"), out var top))
                Console.WriteLine($"  {Name} slowest steps (step: ms): " + string.Join(", ", _slowest.OrderByDescending(x => x.ms).Take(top).Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.step}: {x.ms:F1}"))));
            _times.Sort();
            double P(double p) => _times[Math.Clamp((int)Math.Ceiling(p * _times.Count) - 1, 0, _times.Count - 1)];
            if (Environment.GetEnvironmentVariable("MEAN") != null) Console.WriteLine($"  {Name} mean {_times.Average():F3} ms");
            return new Stats(P(0.5), P(0.99), _times[^1]);
        }
    }
}
