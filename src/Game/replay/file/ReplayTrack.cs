using System.Numerics;

/// <summary>
/// One object's recording in a replay file: strictly increasing times with the world pose at each. An
/// object that never moved has a single pose.
/// </summary>
public sealed class ReplayTrack
{
    public eReplayObjectKind Kind;
    /// <summary>Scene objects: "scene/root index/child index/…" with the names; cars and slingshots: their number in the level.</summary>
    public string Path = "";
    public float[] Times = Array.Empty<float>();
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Quaternion[] Rotations = Array.Empty<Quaternion>();
    public Vector3[] Scales = Array.Empty<Vector3>();
    /// <summary>Same-spot levels: the clock at which this car comes on; 0 otherwise.</summary>
    public float AppearAt;

    public bool IsStatic => Times.Length == 1;

    /// <summary>The game's snapshots, taken on the frame and turned into the arrays later (<see cref="ReplayCapture.Complete"/>).</summary>
    internal ReplayCell[]? PendingCells;

    /// <summary>Every clock value the recording had, where poses equal to both neighbours were left out of
    /// <see cref="Times"/>: the file's clock table holds them all. Null when <see cref="Times"/> has them.</summary>
    internal float[]? ClockTimes;

    /// <summary>The pose at <paramref name="t"/>, blended between the two poses around it the way the game's replay does.</summary>
    public void Sample(float t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var times = Times;
        var last = times.Length - 1;
        if (last <= 0 || t <= times[0]) { Pose(0, out position, out rotation, out scale); return; }
        if (t >= times[last]) { Pose(last, out position, out rotation, out scale); return; }
        // The last index whose time is at or before t.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        var span = times[lo + 1] - times[lo];
        var u = span == 0f ? 0f : Math.Clamp((t - times[lo]) / span, 0f, 1f);
        position = Vector3.Lerp(Positions[lo], Positions[lo + 1], u);
        rotation = Quaternion.Lerp(Rotations[lo], Rotations[lo + 1], u);
        scale = Vector3.Lerp(Scales[lo], Scales[lo + 1], u);
    }

    void Pose(int i, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = Positions[i];
        rotation = Rotations[i];
        scale = Scales[i];
    }
}
