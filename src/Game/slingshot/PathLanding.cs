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
    /// <summary>Corners that meet something within this much of the first one land with it: the ring lies between them.</summary>
    public const float FlatLanding = 0.4f;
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

    /// <summary>The first thing <paramref name="path"/> meets past the car's own reach, for a point-sized car;
    /// not found when it meets nothing before its last node (cut at the step limit high above the ground).</summary>
    public static PathLanding Find(List<SlingshotPreviewNode> path) => Find(path, Vector3.Zero, Vector3.Zero);

    /// <summary>
    /// The first thing the car's box (<paramref name="boxCenter"/> and <paramref name="boxHalf"/> in the car's frame,
    /// which looks along its motion as it flies the path) meets along <paramref name="path"/>: the path's own line
    /// first, and where anything lies within the box's reach of a chord, the leading corners' lines too; the
    /// landing is where the first of them meets something.
    /// </summary>
    public static PathLanding Find(List<SlingshotPreviewNode> path, Vector3 boxCenter, Vector3 boxHalf)
    {
        int count = path.Count;
        if (count < 2) return default;
        var origin = path[0].Position;
        var reach = boxCenter.Length() + boxHalf.Length();
        var clear = MathF.Max(ClearOfTheCar, reach + 0.5f);
        int a = 1;
        while (a < count - 1 && Vector3.DistanceSquared(path[a].Position, origin) < clear * clear) a++;
        // Each line's hit on a chord, so that a flat landing (two or four corners at once) lands between them.
        Span<Vector4> hits = stackalloc Vector4[9];
        while (a < count - 1)
        {
            var from = path[a].Position;
            int b = a + 1;
            while (b < count - 1 && b - a < ChordNodes && Vector3.DistanceSquared(path[b + 1].Position, from) <= ChordLength * ChordLength) b++;
            var to = path[b].Position;
            var d = to - from;
            var len = d.Length();
            if (len > 1e-6f)
            {
                var u = d / len;
                bool found = Physics.Raycast(from, u, len, Mask, out var best);
                int n = 0;
                if (found) hits[n++] = new Vector4(best.Point, best.Distance);
                if (reach > 0 && Physics.CheckBounds(Vector3.Min(from, to) - new Vector3(reach), Vector3.Max(from, to) + new Vector3(reach), Mask))
                {
                    // The car turns to look along its motion, a falling nose lifted by halving the drop.
                    var look = path[a].Velocity;
                    if (look.Y < 0) look.Y *= 0.5f;
                    var turn = look.LengthSquared() > 1e-8f ? MathX.LookRotation(look) : MathX.LookRotation(u);
                    for (int k = 0; k < 8; k++)
                    {
                        var corner = boxCenter + new Vector3((k & 1) == 0 ? -boxHalf.X : boxHalf.X, (k & 2) == 0 ? -boxHalf.Y : boxHalf.Y, (k & 4) == 0 ? -boxHalf.Z : boxHalf.Z);
                        var off = Vector3.Transform(corner, turn);
                        // A trailing corner runs along the line of a leading one on its edge, later.
                        if (Vector3.Dot(off, u) < -1e-3f) continue;
                        if (!Physics.Raycast(from + off, u, len, Mask, out var hit)) continue;
                        hits[n++] = new Vector4(hit.Point, hit.Distance);
                        if (!found || hit.Distance < best.Distance) best = hit;
                        found = true;
                    }
                }
                if (found)
                {
                    var sum = Vector3.Zero;
                    int m = 0;
                    for (int k = 0; k < n; k++)
                        if (hits[k].W <= best.Distance + FlatLanding) { sum += new Vector3(hits[k].X, hits[k].Y, hits[k].Z); m++; }
                    var point = sum / m;
                    var collider = best.Collider;
                    var building = collider?.SceneObject.GetComponent<FracturedParent>();
                    // The node before the landing: the share of the chord the car went, in nodes.
                    var at = a + (int)((b - a) * (best.Distance / len));
                    return new PathLanding(point, best.Normal, Math.Min(at, b), collider, building);
                }
            }
            a = b;
        }
        var end = path[count - 1];
        // Down to the ground plane without a collider (past the ground's edge): it lands where the path ends.
        return end.Position.Y <= 0 ? new PathLanding(end.Position with { Y = 0 }, Vector3.UnitY, count - 1, null, null) : default;
    }
}
