using System.Numerics;

/// <summary>
/// One step of a flight path: where the car is, how long after release, and how fast it goes.
/// A value type, so a path of thousands of nodes is one array with no per-node allocation.
/// </summary>
public readonly struct SlingshotPreviewNode
{
    public readonly Vector3 Position;
    /// <summary>Seconds since release; 0 at the first node and strictly increasing along a path.</summary>
    public readonly float TimeStamp;
    public readonly Vector3 Velocity;

    public SlingshotPreviewNode(Vector3 position, float timeStamp, Vector3 velocity)
    {
        Position = position;
        TimeStamp = timeStamp;
        Velocity = velocity;
    }

    public override string ToString() => $"{Position} @ {TimeStamp}s, v {Velocity}";
}
