namespace Slingtown.Engine.Core;

/// <summary>
/// Flags that watched transforms raise when they (or an ancestor) move, so that whoever keeps many still
/// transforms can look at a small array instead of each transform. A transform may move on a physics
/// worker: raising a flag only writes, so several threads may raise flags at once; read them between steps.
/// </summary>
public sealed class MoveFlags
{
    byte[] _flags = new byte[64];
    // Set with any flag: nothing to look at while it is clear.
    volatile bool _any;

    public bool Any => _any;

    /// <summary>Makes room for slots below <paramref name="slots"/> (not while a physics step may raise flags).</summary>
    public void EnsureSlots(int slots)
    {
        if (slots > _flags.Length) Array.Resize(ref _flags, Math.Max(slots, _flags.Length * 2));
    }

    public bool IsRaised(int slot) => _flags[slot] != 0;
    public void Lower(int slot) => _flags[slot] = 0;

    /// <summary>Lowers every flag.</summary>
    public void LowerAll()
    {
        Array.Clear(_flags);
        _any = false;
    }

    /// <summary>The flags as they stand, one byte per slot (nonzero: moved).</summary>
    public ReadOnlySpan<byte> Raised => _flags;

    /// <summary>Clears <see cref="Any"/> once the raised flags have been read.</summary>
    public void Seen() => _any = false;

    internal void Raise(int slot)
    {
        _flags[slot] = 1;
        _any = true;
    }
}
