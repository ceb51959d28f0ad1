/*
 * Reduces Jitter2's begin and end collision events to one pending contact per pair of bodies.
 * OnBeginCollide and OnEndCollide keep a count per pair in _touching, and only a rise from zero
 * that has no mark in _stale adds to _contacts. ForgetPairs turns counts into stale marks when
 * shapes are rebuilt, or wipes both for a body that goes away, and ExpireStale drops the marks
 * that were not used up in time.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slingtown.Engine;

// Contacts: first contacts of new pairs, collected during the step and delivered after it.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Puts the smaller id first so that a pair has one key whichever body is named first: (7, 3)
    /// and (3, 7) both give (3, 7).
    /// </summary>
    static (long, long) Key(long a, long b) => a < b ? (a, b) : (b, a);

    void OnBeginCollide(Arbiter arb)
    {
        if (arb.Body1.Tag is not PhysicsBody a || arb.Body2.Tag is not PhysicsBody b) return;
        var key = Key(a.Id, b.Id);
        _touching.TryGetValue(key, out var n);
        // When two shapes of one body land on another, the count goes to 1 and then 2, and only
        // the first goes on to be reported.
        _touching[key] = n + 1;
        if (n > 0) return;
        if (_stale.Remove(key)) return;

        ref var cd = ref arb.Handle.Data;
        var points = new List<Vector3>(4);
        JVector normal = JVector.Zero;
        var p1 = arb.Body1.Position; var p2 = arb.Body2.Position;
        if ((cd.UsageMask & ContactData.MaskContact0) != 0) Add(ref cd.Contact0);
        if ((cd.UsageMask & ContactData.MaskContact1) != 0) Add(ref cd.Contact1);
        if ((cd.UsageMask & ContactData.MaskContact2) != 0) Add(ref cd.Contact2);
        if ((cd.UsageMask & ContactData.MaskContact3) != 0) Add(ref cd.Contact3);
        if (points.Count == 0) points.Add((Vector3)((p1 + p2) * 0.5f));
        var nrm = (Vector3)normal;
        nrm = nrm.LengthSquared() > 0 ? Vector3.Normalize(nrm) : Vector3.UnitY;
        _contacts.Add(new PendingContact(a.Owner, b.Owner, points.ToArray(), nrm,
            a.IsStatic ? Vector3.Zero : arb.Body1.Velocity, b.IsStatic ? Vector3.Zero : arb.Body2.Velocity));

        void Add(ref ContactData.Contact c)
        {
            var w1 = p1 + c.RelativePosition1;
            var w2 = p2 + c.RelativePosition2;
            points.Add((Vector3)((w1 + w2) * 0.5f));
            normal = c.Normal; // positive impulses push Body2 along it: from a towards b
        }
    }

    void OnEndCollide(Arbiter arb)
    {
        if (arb.Body1.Tag is not PhysicsBody a || arb.Body2.Tag is not PhysicsBody b) return;
        var key = Key(a.Id, b.Id);
        // A pair already dropped by ForgetPairs has no count left, so an end event that arrives
        // for it later is ignored.
        if (!_touching.TryGetValue(key, out var n)) return;
        if (n <= 1) _touching.Remove(key);
        else _touching[key] = n - 1;
    }

    void ForgetPairs(long id, bool stale)
    {
        if (_touching.Count > 0)
        {
            _scratchKeys.Clear();
            foreach (var k in _touching.Keys) if (k.Item1 == id || k.Item2 == id) _scratchKeys.Add(k);
            foreach (var k in _scratchKeys)
            {
                _touching.Remove(k);
                // Set at step index 10, the mark reads 12, so it survives the check at index 11
                // and goes at 12.
                if (stale) _stale[k] = _stepIndex + 2;
            }
        }
        if (!stale && _stale.Count > 0)
        {
            _scratchKeys.Clear();
            foreach (var k in _stale.Keys) if (k.Item1 == id || k.Item2 == id) _scratchKeys.Add(k);
            foreach (var k in _scratchKeys) _stale.Remove(k);
        }
    }

    void ExpireStale()
    {
        _scratchKeys.Clear();
        foreach (var (k, until) in _stale) if (until <= _stepIndex) _scratchKeys.Add(k);
        foreach (var k in _scratchKeys) _stale.Remove(k);
    }

    readonly record struct PendingContact(SceneObject A, SceneObject B, Vector3[] Points, Vector3 Normal, Vector3 VelocityA, Vector3 VelocityB);
}
