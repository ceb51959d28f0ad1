using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Slingtown.Engine.Core;

/// <summary>Phases of one frame as the profiler times them (the host adds render and present).</summary>
public enum FramePhase { Physics, FrameUpdates, Sequences, AfterFrame, Render, Present }

/// <summary>
/// Per-frame phase times, managed allocations and GC counts (the game's <c>--profile</c>).
/// Samples go into preallocated arrays that grow by doubling, so recording costs no garbage in steady state.
/// A frame may carry a tag (what the game was doing) so the report can also show each moment on its own.
/// </summary>
public sealed class FrameProfiler
{
    public const int PhaseCount = 6;
    static readonly string[] PhaseNames = ["physics steps", "frame updates", "sequence steps", "after-frame", "render", "present"];

    double[][] _phase = new double[PhaseCount][];
    double[] _total;
    long[] _alloc;
    int[] _tag;
    int _count;
    readonly List<string> _tags = new() { "" };
    int _currentTag;

    readonly double[] _open = new double[PhaseCount];
    long _frameStart, _allocStart;
    readonly int[] _gcStart = new int[3];
    long _totalAllocStart;
    long _peakHeap;
    bool _inFrame;

    public FrameProfiler(int capacity = 1 << 14)
    {
        for (int i = 0; i < PhaseCount; i++) _phase[i] = new double[capacity];
        _total = new double[capacity];
        _alloc = new long[capacity];
        _tag = new int[capacity];
        for (int g = 0; g < 3; g++) _gcStart[g] = GC.CollectionCount(g);
        _totalAllocStart = GC.GetTotalAllocatedBytes(false);
    }

    public int Frames => _count;

    /// <summary>What the frames from now on belong to (a game moment such as "aiming"); "" for none.</summary>
    public string Tag
    {
        get => _tags[_currentTag];
        set
        {
            var i = _tags.IndexOf(value ?? "");
            if (i < 0) { i = _tags.Count; _tags.Add(value ?? ""); _stageMs.Add(new double[MaxStages + 2]); }
            _currentTag = i;
        }
    }

    // Managed bytes by (who, moment): what allocates in which moment of the game.
    readonly Dictionary<(string who, int tag), long> _allocBy = new();
    readonly Dictionary<(Type, string), string> _whoNames = new();

    /// <summary>Counts <paramref name="bytes"/> allocated by one callback of a component type or subsystem.</summary>
    public void Allocated(Type type, string callback, long bytes)
    {
        if (bytes == 0) return;
        if (!_whoNames.TryGetValue((type, callback), out var who)) _whoNames[(type, callback)] = who = type.Name + "." + callback;
        Allocated(who, bytes);
    }

    public void Allocated(string who, long bytes)
    {
        if (bytes == 0) return;
        var key = (who, _currentTag);
        _allocBy[key] = _allocBy.GetValueOrDefault(key) + bytes;
    }

    // Time by (who, moment): which subsystem's drawing takes the render phase.
    readonly Dictionary<(string who, int tag), double> _timeBy = new();
    readonly Dictionary<Type, string> _typeNames = new();

    /// <summary>Adds the time since <paramref name="since"/> to what <paramref name="type"/> did in this moment.</summary>
    public void AddTime(Type type, long since)
    {
        if (!_inFrame) return;
        if (!_typeNames.TryGetValue(type, out var who)) _typeNames[type] = who = type.Name;
        var key = (who, _currentTag);
        _timeBy[key] = _timeBy.GetValueOrDefault(key) + Ms(Now - since);
    }

    // Time by (sequence, moment): which timed sequences take the sequence phase, named by the iterator that
    // was resumed ("AutoplayBot.Shot", "EventsSystem.Delayed").
    readonly Dictionary<(string who, int tag), double> _sequenceBy = new();
    readonly Dictionary<Type, string> _sequenceNames = new();

    /// <summary>Adds the time since <paramref name="since"/> to the timed sequence whose iterator is of type <paramref name="iterator"/>.</summary>
    public void AddSequenceTime(Type iterator, long since)
    {
        if (!_inFrame) return;
        if (!_sequenceNames.TryGetValue(iterator, out var who)) _sequenceNames[iterator] = who = SequenceName(iterator);
        var key = (who, _currentTag);
        _sequenceBy[key] = _sequenceBy.GetValueOrDefault(key) + Ms(Now - since);
    }

    /// <summary>"Owner.Method" for a compiler-made iterator ("&lt;Shot&gt;d__40" in AutoplayBot), else the type's name.</summary>
    static string SequenceName(Type t)
    {
        var n = t.Name;
        if (n.StartsWith('<') && n.IndexOf('>') is > 1 and var end) n = n[1..end];
        return t.DeclaringType != null ? t.DeclaringType.Name + "." + n : n;
    }

    // The physics library's own step by stage, and the bodies it simulated, per moment: one row per tag of
    // the stages' milliseconds, then the step count and the awake bodies summed (made with the tag: no garbage in a frame).
    const int MaxStages = 16;
    readonly List<double[]> _stageMs = new() { new double[MaxStages + 2] };
    string[] _stageNames = [];

    /// <summary>Counts one physics step: the time of each named stage and the bodies it simulated.</summary>
    public void AddPhysicsStep(string[] stageNames, ReadOnlySpan<double> ms, int awake)
    {
        if (!_inFrame) return;
        _stageNames = stageNames;
        var row = _stageMs[_currentTag];
        for (int i = 0; i < stageNames.Length && i < ms.Length && i < MaxStages; i++) row[i] += ms[i];
        row[MaxStages]++;
        row[MaxStages + 1] += awake;
    }

    public static long Now => Stopwatch.GetTimestamp();
    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public void BeginFrame()
    {
        Array.Clear(_open);
        _inFrame = true;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _frameStart = Now;
    }

    /// <summary>Adds the time since <paramref name="since"/> to a phase of the open frame.</summary>
    public void Add(FramePhase phase, long since)
    {
        if (_inFrame) _open[(int)phase] += Ms(Now - since);
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        var end = Now;
        var alloc = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        _inFrame = false;
        if (_count == _total.Length) Grow();
        for (int i = 0; i < PhaseCount; i++) _phase[i][_count] = _open[i];
        _total[_count] = Ms(end - _frameStart);
        _alloc[_count] = alloc;
        _tag[_count] = _currentTag;
        _count++;
        // The heap is sampled every 30 frames: reading it each frame is not free.
        if (_count % 30 == 0) _peakHeap = Math.Max(_peakHeap, GC.GetTotalMemory(false));
    }

    void Grow()
    {
        int n = _total.Length * 2;
        for (int i = 0; i < PhaseCount; i++) Array.Resize(ref _phase[i], n);
        Array.Resize(ref _total, n);
        Array.Resize(ref _alloc, n);
        Array.Resize(ref _tag, n);
    }

    /// <summary>The report: a table of p50/p95/p99/max per phase and frame, allocations and GC counts; one line reads "frame p99 X ms".</summary>
    public string Report()
    {
        // The frames of each moment, found once: each table below picks them out for every phase and moment.
        _framesByTag = new List<int>[_tags.Count];
        for (int t = 0; t < _tags.Count; t++) _framesByTag[t] = new List<int>();
        for (int i = 0; i < _count; i++) _framesByTag[_tag[i]].Add(i);
        try { return WriteReport(); }
        finally { _framesByTag = null; }
    }

    List<int>[]? _framesByTag;

    // Optimised from its first call: it runs once, at exit, over every frame of the run (the whole game's
    // report took 0.4 s of unoptimised sorting and picking).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    string WriteReport()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        _peakHeap = Math.Max(_peakHeap, GC.GetTotalMemory(false));
        sb.AppendLine(inv, $"Profile of {_count} frames (ms)");
        if (_count == 0) { sb.AppendLine("frame p99 0.00 ms"); return sb.ToString(); }
        sb.AppendLine(inv, $"{"phase",-16}{"p50",9}{"p95",9}{"p99",9}{"max",9}{"mean",9}");
        for (int i = 0; i < PhaseCount; i++) Row(sb, PhaseNames[i], Select(_phase[i], -1));
        var total = Select(_total, -1);
        Row(sb, "frame", total);
        sb.AppendLine(inv, $"frame p99 {Percentile(total, 0.99):0.00} ms");
        var allocs = Select(_alloc, -1);
        long sum = 0; int zero = 0;
        foreach (var a in allocs) { sum += a; if (a == 0) zero++; }
        sb.AppendLine(inv, $"allocated per frame (main thread): p50 {Bytes(Percentile(allocs, 0.5))}, p95 {Bytes(Percentile(allocs, 0.95))}, p99 {Bytes(Percentile(allocs, 0.99))}, max {Bytes(allocs.Max())}, mean {Bytes((double)sum / allocs.Length)}; {zero} of {allocs.Length} frames allocated nothing");
        sb.AppendLine(inv, $"allocated in all, every thread: {(GC.GetTotalAllocatedBytes(false) - _totalAllocStart) / 1048576.0:0.0} MB");
        sb.AppendLine(inv, $"GC collections: gen0 {GC.CollectionCount(0) - _gcStart[0]}, gen1 {GC.CollectionCount(1) - _gcStart[1]}, gen2 {GC.CollectionCount(2) - _gcStart[2]}");
        sb.AppendLine(inv, $"managed heap: peak {_peakHeap / 1048576.0:0.0} MB (sampled), now {GC.GetTotalMemory(false) / 1048576.0:0.0} MB");
        if (_tags.Count > 1)
        {
            sb.AppendLine(inv, $"{"by moment",-18}{"frames",8}{"p50",9}{"p95",9}{"p99",9}{"max",9}{"sum",10}  (frame ms; allocated per frame p99 / max)");
            for (int t = 1; t < _tags.Count; t++)
            {
                var v = Select(_total, t);
                if (v.Length == 0) continue;
                var a = Select(_alloc, t);
                var sorted = Sorted(v);
                sb.AppendLine(inv, $"  {_tags[t],-16}{v.Length,8}{Ranked(sorted, 0.5),9:0.00}{Ranked(sorted, 0.95),9:0.00}{Ranked(sorted, 0.99),9:0.00}{v.Max(),9:0.00}{v.Sum(),10:0}  {Bytes(Percentile(a, 0.99))} / {Bytes(a.Max())}");
            }
        }
        if (_tags.Count > 1)
        {
            sb.Append(inv, $"{"mean by moment",-18}");
            foreach (var n in ShortNames) sb.Append(inv, $"{n,9}");
            sb.AppendLine(" (ms)");
            for (int t = 1; t < _tags.Count; t++)
            {
                var v = Select(_total, t);
                if (v.Length == 0) continue;
                sb.Append(inv, $"  {_tags[t],-16}");
                for (int i = 0; i < PhaseCount; i++) sb.Append(inv, $"{Select(_phase[i], t).Average(),9:0.00}");
                sb.AppendLine();
            }
        }
        // Frames of each moment, for the per-frame means below.
        var framesOf = new int[_tags.Count];
        for (int i = 0; i < _count; i++) framesOf[_tag[i]]++;
        AppendMeans(sb, "render by subsystem (mean ms per frame of that moment)", _timeBy, framesOf, int.MaxValue);
        AppendMeans(sb, "sequences by kind (mean ms per frame of that moment)", _sequenceBy, framesOf, 6);
        if (_stageMs.Any(r => r[MaxStages] > 0))
        {
            sb.AppendLine("physics step by stage (mean ms per frame of that moment; awake bodies per step)");
            for (int t = 0; t < _tags.Count; t++)
            {
                var row = _stageMs[t];
                if (row[MaxStages] == 0) continue;
                int frames = framesOf[t];
                if (frames == 0) continue;
                var parts = Enumerable.Range(0, Math.Min(_stageNames.Length, MaxStages)).Where(i => row[i] / frames >= 0.005)
                    .OrderByDescending(i => row[i]).Select(i => string.Create(inv, $"{_stageNames[i]} {row[i] / frames:0.00}"));
                sb.AppendLine(inv, $"  {(_tags[t].Length == 0 ? "(untagged)" : _tags[t]),-16}  awake {row[MaxStages + 1] / row[MaxStages]:0}; {string.Join(", ", parts)}");
            }
        }
        if (_allocBy.Count > 0)
        {
            sb.AppendLine("top allocators by moment (bytes per frame of that moment)");
            for (int t = 0; t < _tags.Count; t++)
            {
                int frames = framesOf[t];
                if (frames == 0) continue;
                var top = _allocBy.Where(kv => kv.Key.tag == t).OrderByDescending(kv => kv.Value).Take(5)
                    .Select(kv => kv.Key.who + " " + Bytes((double)kv.Value / frames)).ToList();
                if (top.Count > 0) sb.AppendLine(inv, $"  {(_tags[t].Length == 0 ? "(untagged)" : _tags[t]),-16}  {string.Join(", ", top)}");
            }
        }
        return sb.ToString();
    }

    /// <summary>One line per moment: the largest entries of <paramref name="by"/> (at most <paramref name="take"/>) as means per frame of that moment.</summary>
    void AppendMeans(System.Text.StringBuilder sb, string title, Dictionary<(string who, int tag), double> by, int[] framesOf, int take)
    {
        if (by.Count == 0) return;
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine(title);
        for (int t = 0; t < _tags.Count; t++)
        {
            int frames = framesOf[t];
            if (frames == 0) continue;
            var parts = by.Where(kv => kv.Key.tag == t && kv.Value / frames >= 0.005).OrderByDescending(kv => kv.Value).Take(take)
                .Select(kv => string.Create(inv, $"{kv.Key.who} {kv.Value / frames:0.00}")).ToList();
            if (parts.Count > 0) sb.AppendLine(inv, $"  {(_tags[t].Length == 0 ? "(untagged)" : _tags[t]),-16}  {string.Join(", ", parts)}");
        }
    }

    static readonly string[] ShortNames = ["physics", "frame", "sequence", "after", "render", "present"];

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void Row(StringBuilder sb, string name, double[] v)
    {
        var s = Sorted(v);
        sb.AppendLine(CultureInfo.InvariantCulture, $"{name,-16}{Ranked(s, 0.5),9:0.00}{Ranked(s, 0.95),9:0.00}{Ranked(s, 0.99),9:0.00}{v.Max(),9:0.00}{v.Average(),9:0.00}");
    }

    // The report reads the same in every locale ("9.8 KB", never "9,8 KB"): scripts and people compare them.
    static string Bytes(double b) => b >= 1048576 ? string.Create(CultureInfo.InvariantCulture, $"{b / 1048576:0.0} MB")
        : b >= 1024 ? string.Create(CultureInfo.InvariantCulture, $"{b / 1024:0.0} KB") : string.Create(CultureInfo.InvariantCulture, $"{b:0} B");

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    T[] Select<T>(T[] source, int tag)
    {
        if (tag >= 0 && _framesByTag is { } byTag)
        {
            var frames = byTag[tag];
            var picked = new T[frames.Count];
            for (int i = 0; i < picked.Length; i++) picked[i] = source[frames[i]];
            return picked;
        }
        var list = new List<T>(_count);
        for (int i = 0; i < _count; i++) if (tag < 0 || _tag[i] == tag) list.Add(source[i]);
        return list.ToArray();
    }

    static double Percentile(double[] v, double p) => Ranked(Sorted(v), p);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static double[] Sorted(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s;
    }

    /// <summary>The p-th percentile (0..1, nearest rank) of values sorted already.</summary>
    static double Ranked(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    static double Percentile(long[] v, double p)
    {
        if (v.Length == 0) return 0;
        var s = (long[])v.Clone();
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
    }
}
