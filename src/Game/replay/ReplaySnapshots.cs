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
    /// <summary>Chunks made so far (in the pool or in recordings), and how many the live objects want.</summary>
    static int _made, _wanted;
    /// <summary>Chunks made ready per recording object when it starts: its first recording then takes none
    /// from the allocator while the player aims and releases (64 snapshots each, about a second).</summary>
    internal const int ChunksAhead = 2;

    readonly List<ReplayCell[]> _chunks = new();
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
        if (chunk == _chunks.Count) _chunks.Add(Pool.Count > 0 ? Pool.Pop() : NewChunk());
        _chunks[chunk][_count & Mask] = cell;
        _count++;
    }

    public void Clear()
    {
        foreach (var c in _chunks) Pool.Push(c);
        _chunks.Clear();
        _count = 0;
    }

    static ReplayCell[] NewChunk() { _made++; return new ReplayCell[ChunkSize]; }

    /// <summary>Makes room in the pool, at level load, for one more recording object.</summary>
    internal static void Reserve()
    {
        _wanted += ChunksAhead;
        while (_made < _wanted) Pool.Push(NewChunk());
    }

    /// <summary>The object that reserved room is gone; its chunks stay pooled for the next one.</summary>
    internal static void Unreserve() => _wanted = Math.Max(0, _wanted - ChunksAhead);

    /// <summary>Lets go of the pooled chunks (a new game does not inherit the last one's memory).</summary>
    internal static void ReleasePool()
    {
        _made -= Pool.Count;
        Pool.Clear();
    }

    public IEnumerator<ReplayCell> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return _chunks[i >> ChunkBits][i & Mask];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
