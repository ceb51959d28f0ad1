using System.Numerics;

/// <summary>A recorded moment of a replay file: a car's effect (by track) or a coin spilled at a point.</summary>
public sealed class ReplayMark
{
    public eReplayMarkKind Kind;
    public float Time;
    /// <summary>The car's track for its effects; -1 for a coin.</summary>
    public int Track = -1;
    /// <summary>Where a coin spilled, in the world.</summary>
    public Vector3 Position;
    public int Value;
}
