using System.Numerics;
using Slingtown.Engine;

/// <summary>
/// One snapshot of an object's pose on the replay clock. Made by the recorder, never changed after.
/// A value kept inline in the object's list: recording a whole town each frame makes no garbage, and a
/// list cleared for the next recording keeps its room.
/// </summary>
public struct ReplayCell
{
    public readonly float time;
    public readonly Vector3 position;
    public readonly Quaternion rotation;
    public readonly Vector3 scale;
    /// <summary>Field of view in degrees for a camera, 0 otherwise; the recorder fills it in.</summary>
    public float extraFloat;

    public ReplayCell(SceneObject o) : this(o.Transform, ReplayManager.Timer) { }

    internal ReplayCell(Transform t, float time)
    {
        this.time = time;
        position = t.Position;
        rotation = t.Rotation;
        scale = t.LocalScale;
    }

    internal ReplayCell(float time, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        this.time = time;
        this.position = position;
        this.rotation = rotation;
        this.scale = scale;
    }

    /// <summary>The pose of <paramref name="pose"/> at another time.</summary>
    internal ReplayCell(in ReplayCell pose, float time)
    {
        this = pose;
        this.time = time;
    }
}
