using System.Numerics;
using Slingtown.Engine;

/// <summary>
/// Where a flight path first meets a collider: a building, a prop, a fallen piece or the ground. Found with
/// the physics' own ray casts along chords of the path: the arc bends less than a few hundredths of a unit
/// over a chord, and a path of a few hundred nodes takes a dozen or two casts.
/// </summary>
public readonly struct PathLanding
{
    /// <summary>The path's first stretch is skipped: the car sits there on the pouch, and the ray must not meet the car itself.</summary>
    public const float ClearOfTheCar = 2.5f;
    /// <summary>Longest chord cast in one ray, in world units, and most nodes it spans.</summary>
    public const float ChordLength = 8f;
    public const int ChordNodes = 16;
    /// <summary>Every layer but the interface's (the flying coins).</summary>
    public const int Mask = Physics.AllLayers & ~(1 << 5);

    public readonly bool Found;
    public readonly Vector3 Point, Normal;
    /// <summary>The last path node before the landing.</summary>
    public readonly int NodeIndex;
    /// <summary>What was met; none when the path ran down to y = 0 without meeting a collider.</summary>
    public readonly Collider? Collider;
    /// <summary>The building met, when the collider is a destructible building's.</summary>
    public readonly FracturedParent? Building;

    public PathLanding(Vector3 point, Vector3 normal, int nodeIndex, Collider? collider, FracturedParent? building)
    {
        Found = true; Point = point; Normal = normal; NodeIndex = nodeIndex; Collider = collider; Building = building;
    }

    /// <summary>The path meets a building that still stands: the shot would hit it.</summary>
    public bool HitsStanding => Building != null && Building.hitsToDestroy > 0 && Collider != null && Collider.SceneObject.Layer == GameLayers.Buildings;

    /// <summary>The first thing <paramref name="path"/> meets past the car's own reach; not found when it meets
    /// nothing before its last node (cut at the step limit high above the ground).</summary>
    public static PathLanding Find(List<SlingshotPreviewNode> path)
    {
        int count = path.Count;
        if (count < 2) return default;
        var origin = path[0].Position;
        int a = 1;
        while (a < count - 1 && Vector3.DistanceSquared(path[a].Position, origin) < ClearOfTheCar * ClearOfTheCar) a++;
        while (a < count - 1)
        {
            var from = path[a].Position;
            int b = a + 1;
            while (b < count - 1 && b - a < ChordNodes && Vector3.DistanceSquared(path[b + 1].Position, from) <= ChordLength * ChordLength) b++;
            var to = path[b].Position;
            var d = to - from;
            var len = d.Length();
            if (len > 1e-6f && Physics.Raycast(from, d / len, len, Mask, out var hit))
            {
                var collider = hit.Collider;
                var building = collider?.SceneObject.GetComponent<FracturedParent>();
                // The node before the hit: the share of the chord the ray went, in nodes.
                var at = a + (int)((b - a) * (hit.Distance / len));
                return new PathLanding(hit.Point, hit.Normal, Math.Min(at, b), collider, building);
            }
            a = b;
        }
        var end = path[count - 1];
        // Down to the ground plane without a collider (past the ground's edge): it lands where the path ends.
        return end.Position.Y <= 0 ? new PathLanding(end.Position with { Y = 0 }, Vector3.UnitY, count - 1, null, null) : default;
    }
}
