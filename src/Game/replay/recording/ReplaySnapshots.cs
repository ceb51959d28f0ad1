using System.Collections;
using System.Diagnostics.CodeAnalysis;

/// <summary>
/// One object's snapshots, kept in fixed chunks from a pool shared by every object of the game: a recording that grows
/// never copies what it has, and a cleared one hands its chunks to the next, so recording a whole town
/// makes no garbage once the first recording has been made. A value kept inside its object (so recording or
/// restoring reads one object less per replayed object per frame): hold it in a field, never in a copy that is
/// added to.
/// </summary>
public struct ReplaySnapshots : IReadOnlyList<ReplayCell>
{
    internal const int ChunkBits = 6, ChunkSize = 1 << ChunkBits, Mask = ChunkSize - 1;
    /// <summary>The pool and the clock log: the running game's, shared by its recordings. The after-frame pass
    /// finds it once and hands it to every recording.</summary>
    internal sealed class Log
    {
        internal readonly Stack<ReplayCell[]> Pool = new();
        internal float[] Times = new float[1024];
        internal int TimesCount, HeldRecordings;
        // The free chunks last asked to be kept ready (for the town's objects).
        internal int Reserve;
    }

    static Log Game => EngineRuntime.Current.Service<Log>();
    internal static Log GameLog => Game;
    /// <summary>Free chunks kept ready per registered object, so that the next recording (from the release
    /// on, 64 snapshots a chunk, about a second each) takes nothing from the allocator: a shot records for
    /// about seven seconds (flight, collapse, the wait before the rewind). With two, the first shot of a
    /// town drew a new chunk for every object in one frame every second (440 KB in Town01, 6 MB in Town12);
    /// the first shot would make these chunks anyway, and every later shot reuses them.</summary>
    internal const int ChunksAhead = 7;

    // Room for a few seconds of chunks from the start: growing the array on the first snapshot of every
    // object would make garbage on the release frame, for the whole town at once. A plain array and the
    // last chunk at hand: recording a town touches as little memory per object as it can.
    ReplayCell[][]? _chunks;
    ReplayCell[]? _tail;
    int _count;

    // A recording that has held one pose from its first cell on (most of a town in a shot) keeps no cells: the
    // first one, and where its times start in the clock log shared by every recording (the times of one pass
    // are the same for all). Its cells are written out as they were the moment anything else is asked of it.
    ReplayCell _held;
    int _heldFrom = -1; // the first cell's place in the log; -1: the cells are in the chunks

    public ReplaySnapshots() => _chunks = new ReplayCell[8][];

    public readonly int Count => _count;

    public readonly ReplayCell this[int index] =>
        _heldFrom >= 0 && (uint)index < (uint)_count ? HeldAt(index) : At(index);

    /// <summary>The cell at <paramref name="index"/> in place, not copied.</summary>
    [UnscopedRef]
    public readonly ref readonly ReplayCell At(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        if (_heldFrom >= 0)
        {
            if (index == 0) return ref First;
            throw new InvalidOperationException("a held recording's later cells are not kept; write them out first");
        }
        return ref _chunks![index >> ChunkBits][index & Mask];
    }

    [UnscopedRef] readonly ref readonly ReplayCell First => ref _held;

    /// <summary>True while the recording keeps its held pose without cells (only its first cell can be read in place).</summary>
    internal readonly bool KeptHeld => _heldFrom >= 0;

    /// <summary>Where a held recording's first cell is in the clock log.</summary>
    internal readonly int HeldFrom => _heldFrom;

    /// <summary>Sets how many cells a held recording has: the cells it would have added, one per log entry, while its
    /// object was left out of the recording pass.</summary>
    internal void SetHeldCount(int count)
    {
        if (_heldFrom < 0 || count < _count) throw new InvalidOperationException("only a held recording grows without its cells");
        _count = count;
    }

    /// <summary>The log's place of <paramref name="time"/>, made as a held recording's next cell would make it.</summary>
    internal static int LogPlace(float time, Log g) => LogIndex(time, g);

    readonly ReplayCell HeldAt(int index) => index == 0 ? _held : new ReplayCell(_held, Game.Times[_heldFrom + index]);

    /// <summary>The newest cell in place (the recording is not empty): read from the chunk at hand.</summary>
    [UnscopedRef]
    internal readonly ref readonly ReplayCell Newest()
    {
        if (_heldFrom >= 0) return ref _held; // the same pose (only its time differs)
        // The newest cell is always in the last chunk taken (there is one from the first cell until a clear).
        if (_tail != null) return ref _tail[(_count - 1) & Mask];
        return ref At(_count - 1);
    }

    /// <summary>The chunk holding cell <paramref name="index"/> (a cell below <see cref="Count"/>), at <c>index &amp; Mask</c>;
    /// valid until the next <see cref="Clear"/>.</summary>
    internal readonly ReplayCell[] ChunkOf(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _chunks![index >> ChunkBits];
    }

    /// <summary>Adds a cell with the pose of every cell so far (or the first cell): kept without storing it while the
    /// recording's times follow the shared log; written out otherwise.</summary>
    internal void AddHeld(in ReplayCell cell, Log g)
    {
        if (_count == 0)
        {
            _held = cell;
            _heldFrom = LogIndex(cell.time, g);
            _count = 1;
            g.HeldRecordings++;
            return;
        }
        if (_heldFrom >= 0 && LogIndex(cell.time, g) == _heldFrom + _count) { _count++; return; }
        Add(cell, g);
    }

    // The log's place of a clock value: the newest entry when it is that value, else a new one.
    static int LogIndex(float time, Log g)
    {
        if (g.HeldRecordings == 0) g.TimesCount = 0; // nobody reads the log: start it again
        if (g.TimesCount > 0 && BitConverter.SingleToInt32Bits(g.Times[g.TimesCount - 1]) == BitConverter.SingleToInt32Bits(time)) return g.TimesCount - 1;
        if (g.TimesCount == g.Times.Length) Array.Resize(ref g.Times, g.Times.Length * 2);
        g.Times[g.TimesCount] = time;
        return g.TimesCount++;
    }

    /// <summary>Writes a held recording's cells out into chunks (nothing to do for one written out already).</summary>
    internal void WriteOut()
    {
        if (_heldFrom >= 0) WriteOut(Game);
    }

    void WriteOut(Log g)
    {
        if (_heldFrom < 0) return;
        int n = _count, from = _heldFrom;
        var held = _held;
        _heldFrom = -1;
        _count = 0;
        g.HeldRecordings--;
        for (int i = 0; i < n; i++) AddCell(i == 0 ? held : new ReplayCell(held, g.Times[from + i]), g);
    }

    public void Add(in ReplayCell cell) => Add(cell, Game);

    internal void Add(in ReplayCell cell, Log g)
    {
        WriteOut(g);
        AddCell(cell, g);
    }

    void AddCell(in ReplayCell cell, Log g)
    {
        int slot = _count & Mask;
        if (slot == 0)
        {
            int chunk = _count >> ChunkBits;
            _chunks ??= new ReplayCell[8][];
            if (chunk == _chunks.Length) Array.Resize(ref _chunks, chunk * 2);
            var pool = g.Pool;
            _tail = _chunks[chunk] = pool.Count > 0 ? pool.Pop() : new ReplayCell[ChunkSize];
        }
        _tail![slot] = cell;
        _count++;
    }

    /// <summary>Empties the recording; its chunks go back to the pool (so a chunk taken with <see cref="ChunkOf"/> is no longer this recording's).</summary>
    internal void Clear()
    {
        if (_heldFrom >= 0)
        {
            _heldFrom = -1;
            _count = 0;
            Game.HeldRecordings--;
            return;
        }
        int chunks = (_count + Mask) >> ChunkBits;
        if (chunks == 0) return;
        var pool = Game.Pool;
        for (int i = 0; i < chunks; i++) pool.Push(_chunks![i]);
        Array.Clear(_chunks!, 0, chunks);
        _tail = null;
        _count = 0;
    }

    /// <summary>A copy of every cell, oldest first.</summary>
    public readonly ReplayCell[] ToArray()
    {
        var a = new ReplayCell[_count];
        if (_heldFrom >= 0)
        {
            for (int i = 0; i < _count; i++) a[i] = HeldAt(i);
            return a;
        }
        for (int done = 0, c = 0; done < _count; c++)
        {
            int n = Math.Min(ChunkSize, _count - done);
            Array.Copy(_chunks![c], 0, a, done, n);
            done += n;
        }
        return a;
    }

    /// <summary>Fills the pool up to <paramref name="chunks"/> free chunks; done at level load and after a rewind, not while playing.</summary>
    internal static void EnsurePooled(int chunks)
    {
        var game = Game;
        game.Reserve = chunks;
        var pool = game.Pool;
        while (pool.Count < chunks) pool.Push(new ReplayCell[ChunkSize]);
    }

    /// <summary>
    /// Lets go of the free chunks past those last kept ready, once a town has gone (its recordings all came back
    /// to the pool): a long town's timeline is not held from one town to the next, only a town's ready chunks.
    /// </summary>
    /// <summary>The bytes of the free chunks in the pool.</summary>
    internal static long FreeChunkBytes => (long)Game.Pool.Count * ChunkSize * System.Runtime.CompilerServices.Unsafe.SizeOf<ReplayCell>();

    internal static void TrimPool()
    {
        var game = Game;
        while (game.Pool.Count > game.Reserve) game.Pool.Pop();
    }

    public readonly IEnumerator<ReplayCell> GetEnumerator() => _heldFrom >= 0 ? ((IEnumerable<ReplayCell>)ToArray()).GetEnumerator() : Enumerate(_chunks, _count);

    static IEnumerator<ReplayCell> Enumerate(ReplayCell[][]? chunks, int count)
    {
        for (int i = 0; i < count; i++) yield return chunks![i >> ChunkBits][i & Mask];
    }

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
