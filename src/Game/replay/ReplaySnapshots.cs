using System.Collections;

/// <summary>
/// One object's snapshots, kept in fixed chunks from a pool shared by every object: a recording that grows
/// never copies what it has, and a cleared one hands its chunks to the next, so recording a whole town
/// makes no garbage once the first recording has been made. A value kept inside its object (so recording or
/// restoring reads one object less per replayed object per frame): hold it in a field, never in a copy that is
/// added to.
/// </summary>
public struct ReplaySnapshots : IReadOnlyList<ReplayCell>
{
    internal const int ChunkBits = 6, ChunkSize = 1 << ChunkBits, Mask = ChunkSize - 1;
    static readonly Stack<ReplayCell[]> Pool = new();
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

    public ReplaySnapshots() => _chunks = new ReplayCell[8][];

    public readonly int Count => _count;

    public readonly ReplayCell this[int index] => At(index);

    /// <summary>The cell at <paramref name="index"/> in place, not copied.</summary>
    public readonly ref readonly ReplayCell At(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return ref _chunks![index >> ChunkBits][index & Mask];
    }

    /// <summary>The newest cell in place (the recording is not empty): read from the chunk at hand.</summary>
    internal readonly ref readonly ReplayCell Newest()
    {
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

    public void Add(in ReplayCell cell)
    {
        int slot = _count & Mask;
        if (slot == 0)
        {
            int chunk = _count >> ChunkBits;
            _chunks ??= new ReplayCell[8][];
            if (chunk == _chunks.Length) Array.Resize(ref _chunks, chunk * 2);
            _tail = _chunks[chunk] = Pool.Count > 0 ? Pool.Pop() : new ReplayCell[ChunkSize];
        }
        _tail![slot] = cell;
        _count++;
    }

    /// <summary>Empties the recording; its chunks go back to the pool (so a chunk taken with <see cref="ChunkOf"/> is no longer this recording's).</summary>
    internal void Clear()
    {
        int chunks = (_count + Mask) >> ChunkBits;
        if (chunks == 0) return;
        for (int i = 0; i < chunks; i++) Pool.Push(_chunks![i]);
        Array.Clear(_chunks!, 0, chunks);
        _tail = null;
        _count = 0;
    }

    /// <summary>A copy of every cell, oldest first.</summary>
    public readonly ReplayCell[] ToArray()
    {
        var a = new ReplayCell[_count];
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
        while (Pool.Count < chunks) Pool.Push(new ReplayCell[ChunkSize]);
    }

    /// <summary>Lets go of the pooled chunks (a new game does not inherit the last one's memory).</summary>
    internal static void ReleasePool() => Pool.Clear();

    public readonly IEnumerator<ReplayCell> GetEnumerator() => Enumerate(_chunks, _count);

    static IEnumerator<ReplayCell> Enumerate(ReplayCell[][]? chunks, int count)
    {
        for (int i = 0; i < count; i++) yield return chunks![i >> ChunkBits][i & Mask];
    }

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
