/*
 * Answers ray, box and sphere questions from Jitter2's dynamic tree. Once its arguments pass, a
 * query calls Sync before reading the tree, so that transforms changed since the last sync are
 * taken into account, and results are narrowed by layer mask. Rays hand their mask to a ready-made
 * callback through a field, and the overlap tests share _candidates, so queries must not run at
 * the same time as one another.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slingtown.Engine.Physics;

// Queries: ray casts and sphere overlaps against the colliders on masked layers.
public sealed partial class PhysicsWorld
{
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        // The direction comes back at unit length, (0, 0, 5) as (0, 0, 1), which makes lambda
        // below a distance in world units.
        if (!TryRay(ref direction, maxDistance)) return false;
        Sync();
        _rayMask = layerMask;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin, direction, _rayPre, null, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit = MakeHit(s, lambda, normal, origin, direction);
        return true;
    }

    /// <summary>Every collider the ray passes, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!TryRay(ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        Sync();
        _rayMask = layerMask;
        // Filled by _rayCollect during the cast; the single result the tree returns is discarded.
        _rayAll = new List<RaycastHit>();
        _rayOrigin = origin; _rayDirection = direction;
        if (float.IsPositiveInfinity(maxDistance)) _world.DynamicTree.RayCast(origin, direction, _rayPre, _rayCollect, out _, out _, out _);
        else _world.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, _rayCollect, out _, out _, out _);
        var all = _rayAll;
        _rayAll = null;
        // List.Sort is not stable, so hits at equal distances come back in no set order.
        all.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        return all.ToArray();
    }

    Vector3 _rayOrigin, _rayDirection;

    static bool TryRay(ref Vector3 direction, float maxDistance)
    {
        var len = direction.Length();
        // The negated comparisons also refuse NaN, which fails every ordered comparison. A
        // maxDistance of 0 or positive infinity passes.
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0)) return false;
        direction /= len;
        return true;
    }

    /// <summary>
    /// Takes the ray from the fields, so it holds only for hits of the cast for which RaycastAll
    /// last set them.
    /// </summary>
    RaycastHit MakeHit(IColliderShape s, float lambda, JVector normal) => MakeHit(s, lambda, normal, _rayOrigin, _rayDirection);

    static RaycastHit MakeHit(IColliderShape s, float lambda, JVector normal, Vector3 origin, Vector3 dir)
    {
        Vector3 n = normal;
        if (n.LengthSquared() > 0) n = Vector3.Normalize(n);
        return new RaycastHit(origin + dir * lambda, n, lambda, s.Collider);
    }

    /// <summary>Whether the bounding box of any collider on the masked layers overlaps the box from <paramref name="min"/>
    /// to <paramref name="max"/>: a quick, conservative test before exact queries, with no garbage.</summary>
    public bool CheckBounds(Vector3 min, Vector3 max, int layerMask)
    {
        Sync();
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, new JBoundingBox(min, max));
        bool any = false;
        // Layers are bits: a mask of 8 lets through layer 3 alone, since 1 << 3 is 8.
        foreach (var p in _candidates)
            if (p is IColliderShape s && (layerMask & (1 << s.Layer)) != 0) { any = true; break; }
        _candidates.Clear();
        return any;
    }

    /// <summary>Colliders on the masked layers that overlap the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask)
    {
        if (!(radius > 0) || !float.IsFinite(radius)) return Array.Empty<Collider>();
        Sync();
        _candidates.Clear();
        // The tree compares boxes only. With radius 2, a tiny collider at (1.9, 1.9, 1.9) from the
        // centre gets through here although it is about 3.3 away; the narrow phase below turns it
        // down.
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _world.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var found = new List<Collider>();
        JVector c = center;
        JQuaternion identity = JQuaternion.Identity;
        foreach (var p in _candidates)
        {
            if (p is not RigidBodyShape shape || p is not IColliderShape s || (layerMask & (1 << s.Layer)) == 0) continue;
            var body = shape.RigidBody;
            // The body's pose is enough even for a collider off its centre, because the
            // ColliderShape around it carries the offset.
            JQuaternion ori = body.Orientation;
            JVector pos = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, ori, c, pos)) found.Add(s.Collider);
        }
        _candidates.Clear();
        return found.ToArray();
    }
}
