using System.Collections;

/// <summary>
/// One object's snapshots, kept in fixed chunks from a pool shared by every object: a recording that grows
/// never copies what it has, and a cleared one hands its chunks to the next, so recording a whole town
/// makes no garbage once the first recording has been made.
/// </summary>
public sealed class ReplaySnapshots : IReadOnlyList<ReplayCell>
{
    const int ChunkBits = 6, ChunkSize = 1 << ChunkBits, Mask = ChunkSize - 1;
    static readonly Stack<ReplayCell[]> Pool = new();
    /// <summary>Free chunks kept ready per registered object, so that the next recording (from the release
    /// on, 64 snapshots a chunk, about a second each) takes nothing from the allocator: a shot records for
    /// about seven seconds (flight, collapse, the wait before the rewind). With two, the first shot of a
    /// town drew a new chunk for every object in one frame every second (440 KB in Town01, 6 MB in Town12);
    /// the first shot would make these chunks anyway, and every later shot reuses them.</summary>
    internal const int ChunksAhead = 7;

    // Room for a few seconds of chunks from the start: growing the list on the first snapshot of every
    // object would make garbage on the release frame, for the whole town at once.
    readonly List<ReplayCell[]> _chunks = new(8);
    int _count;

    public int Count => _count;

    public ReplayCell this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _chunks[index >> ChunkBits][index & Mask];
        }
    }

    public void Add(in ReplayCell cell)
    {
        int chunk = _count >> ChunkBits;
        if (chunk == _chunks.Count) _chunks.Add(Pool.Count > 0 ? Pool.Pop() : new ReplayCell[ChunkSize]);
        _chunks[chunk][_count & Mask] = cell;
        _count++;
    }

    public void Clear()
    {
        foreach (var c in _chunks) Pool.Push(c);
        _chunks.Clear();
        _count = 0;
    }

    /// <summary>Fills the pool up to <paramref name="chunks"/> free chunks; done at level load and after a rewind, not while playing.</summary>
    internal static void EnsurePooled(int chunks)
    {
        while (Pool.Count < chunks) Pool.Push(new ReplayCell[ChunkSize]);
    }

    /// <summary>Lets go of the pooled chunks (a new game does not inherit the last one's memory).</summary>
    internal static void ReleasePool() => Pool.Clear();

    public IEnumerator<ReplayCell> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return _chunks[i >> ChunkBits][i & Mask];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
