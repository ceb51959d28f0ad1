using System.Numerics;
using Slingtown.Engine;

/// <summary>
/// The boxes a planned shot can run into (standing buildings first, then obstacles), filed in a grid over the
/// ground, so that each point of a predicted path is tested against the few boxes over its cell instead of
/// all of them: a plan tries over a thousand paths of a few hundred points each against hundreds of boxes.
/// <see cref="First"/> answers exactly what testing every box in order with <see cref="Bounds.Contains"/> would.
/// </summary>
sealed class PathObstacles
{
    const int MaxCells = 1 << 16;

    Vector3[] _min = [], _max = [];
    int _count;
    int[] _cellStart = [], _entries = [], _fill = [];
    float _originX, _originZ, _cell = 1;
    int _nx, _nz;

    /// <summary>Files the boxes; their index is their place in the list.</summary>
    public void Build(IReadOnlyList<Bounds> boxes)
    {
        _count = boxes.Count;
        if (_min.Length < _count) { _min = new Vector3[_count]; _max = new Vector3[_count]; }
        if (_count == 0) { _nx = _nz = 0; return; }
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < _count; i++)
        {
            // The same Min and Max that Bounds.Contains computes, so the answers match to the bit.
            _min[i] = boxes[i].Min; _max[i] = boxes[i].Max;
            lo = Vector3.Min(lo, _min[i]); hi = Vector3.Max(hi, _max[i]);
        }
        _originX = lo.X; _originZ = lo.Z;
        var area = MathF.Max(hi.X - lo.X, 1e-3f) * MathF.Max(hi.Z - lo.Z, 1e-3f);
        _cell = MathF.Max(2f, MathF.Sqrt(area / MaxCells) * 1.01f);
        _nx = CellX(hi.X) + 1; _nz = CellZ(hi.Z) + 1;
        int cells = _nx * _nz;
        if (_cellStart.Length < cells + 1) _cellStart = new int[cells + 1];
        Array.Clear(_cellStart, 0, cells + 1);
        for (int i = 0; i < _count; i++)
        {
            var (x0, x1, z0, z1) = Cells(i);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) _cellStart[z * _nx + x + 1]++;
        }
        for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        if (_entries.Length < _cellStart[cells]) _entries = new int[_cellStart[cells]];
        if (_fill.Length < cells) _fill = new int[cells];
        Array.Clear(_fill, 0, cells);
        // Filed in index order, so each cell's list is sorted by index.
        for (int i = 0; i < _count; i++)
        {
            var (x0, x1, z0, z1) = Cells(i);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) { int c = z * _nx + x; _entries[_cellStart[c] + _fill[c]++] = i; }
        }
    }

    (int x0, int x1, int z0, int z1) Cells(int i) => (CellX(_min[i].X), CellX(_max[i].X), CellZ(_min[i].Z), CellZ(_max[i].Z));

    int CellX(float x) => (int)MathF.Floor((x - _originX) / _cell);
    int CellZ(float z) => (int)MathF.Floor((z - _originZ) / _cell);

    /// <summary>The lowest index of a box containing <paramref name="p"/>, or -1.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public int First(Vector3 p)
    {
        if (_count == 0) return -1;
        // Outside the grid no box can contain the point (floor keeps the order of coordinates).
        float fx = MathF.Floor((p.X - _originX) / _cell), fz = MathF.Floor((p.Z - _originZ) / _cell);
        if (!(fx >= 0 && fx < _nx && fz >= 0 && fz < _nz)) return -1;
        int c = (int)fz * _nx + (int)fx;
        for (int k = _cellStart[c], end = _cellStart[c + 1]; k < end; k++)
        {
            int i = _entries[k];
            Vector3 min = _min[i], max = _max[i];
            if (p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z) return i;
        }
        return -1;
    }
}
