/*
 * Turns Jitter2's arbiter events into contact messages for pairs of bodies that newly touch.
 * OnBeginCollide counts arbiters per pair in _touching and, on the first, queues a PendingContact
 * with its points; DeliverContacts later hands the queue to the objects that listen, and
 * OnEndCollide counts back down. When a body's shapes are rebuilt, ForgetPairs parks its pairs in
 * _stale so that touching again soon is not reported as new, until ExpireStale ends that grace.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slingtown.Engine.Physics;

// Contacts: first contacts of new pairs, collected during the step and delivered after it.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Puts the smaller id first, so (7, 3) and (3, 7) share one entry whichever body Jitter2 names
    /// Body1.
    /// </summary>
    static (long, long) Key(long a, long b) => a < b ? (a, b) : (b, a);

    void OnBeginCollide(Arbiter arb)
    {
        if (arb.Body1.Tag is not PhysicsBody a || arb.Body2.Tag is not PhysicsBody b) return;
        var key = Key(a.Id, b.Id);
        _touching.TryGetValue(key, out var n);
        // Bodies with several colliders can have several arbiters between them, hence a count:
        // only the step from 0 to 1 can report a contact.
        _touching[key] = n + 1;
        if (n > 0) return;
        // The pair touched before its shapes were rebuilt: the mark is used up and the contact
        // passes as a continuing one.
        if (_stale.Remove(key)) return;

        // Nobody listening on either object: nothing to collect (a collapse makes hundreds of pairs a step).
        bool toA = a.Owner.HasContactListener(), toB = b.Owner.HasContactListener();
        if (!toA && !toB) return;

        ref var cd = ref arb.Handle.Data;
        int first = _contactPoints.Count;
        JVector normal = JVector.Zero;
        var p1 = arb.Body1.Position; var p2 = arb.Body2.Position;
        if ((cd.UsageMask & ContactData.MaskContact0) != 0) Add(ref cd.Contact0);
        if ((cd.UsageMask & ContactData.MaskContact1) != 0) Add(ref cd.Contact1);
        if ((cd.UsageMask & ContactData.MaskContact2) != 0) Add(ref cd.Contact2);
        if ((cd.UsageMask & ContactData.MaskContact3) != 0) Add(ref cd.Contact3);
        // With no contact slot in use, the midpoint of the two bodies stands in, so a queued
        // contact has at least one point.
        if (_contactPoints.Count == first) _contactPoints.Add((Vector3)((p1 + p2) * 0.5f));
        var nrm = (Vector3)normal;
        // The normal is that of the last slot added; a zero one becomes up, as normalizing it
        // would give NaN.
        nrm = nrm.LengthSquared() > 0 ? Vector3.Normalize(nrm) : Vector3.UnitY;
        _contacts.Add(new PendingContact(a.Owner, b.Owner, first, _contactPoints.Count - first, nrm,
            a.IsStatic ? Vector3.Zero : arb.Body1.Velocity, b.IsStatic ? Vector3.Zero : arb.Body2.Velocity, toA, toB));

        void Add(ref ContactData.Contact c)
        {
            var w1 = p1 + c.RelativePosition1;
            var w2 = p2 + c.RelativePosition2;
            _contactPoints.Add((Vector3)((w1 + w2) * 0.5f));
            normal = c.Normal; // positive impulses push Body2 along it: from a towards b
        }
    }

    void DeliverContacts()
    {
        if (_contacts.Count == 0) return;
        // Handlers may step nothing but may destroy or move bodies; new contacts wait for the next step.
        (_contacts, _delivering) = (_delivering, _contacts);
        (_contactPoints, _deliveringPoints) = (_deliveringPoints, _contactPoints);
        var rt = Runtime;
        foreach (var c in _delivering)
        {
            // The stored normal points from A to B, so A gets it reversed. Velocities are the
            // other's relative to the receiver: with A moving at (3, 0, 0) against a static B, A
            // gets (-3, 0, 0) and B gets (3, 0, 0).
            if (c.ToA) rt.DeliverContact(c.A, new Contact(c.B, Points(c, -c.Normal), c.VelocityB - c.VelocityA));
            if (c.ToB) rt.DeliverContact(c.B, new Contact(c.A, Points(c, c.Normal), c.VelocityA - c.VelocityB));
        }
        _delivering.Clear();
        _deliveringPoints.Clear();
    }

    ContactPoint[] Points(in PendingContact c, Vector3 normal)
    {
        var points = new ContactPoint[c.Count];
        for (int i = 0; i < c.Count; i++) points[i] = new ContactPoint(_deliveringPoints[c.First + i], normal);
        return points;
    }

    void OnEndCollide(Arbiter arb)
    {
        if (arb.Body1.Tag is not PhysicsBody a || arb.Body2.Tag is not PhysicsBody b) return;
        var key = Key(a.Id, b.Id);
        // ForgetPairs may have dropped the pair before its end arrives; there is then no count to
        // lower.
        if (!_touching.TryGetValue(key, out var n)) return;
        if (n <= 1) _touching.Remove(key);
        else _touching[key] = n - 1;
    }

    /// <summary>Sets the touching count of each pair of this body to the contacts Jitter2 still has for it.</summary>
    void RecountPairs(PhysicsBody b)
    {
        if (_touching.Count == 0) return;
        _scratchKeys.Clear();
        // Keys are copied out first, so _touching is not changed while it is being walked.
        foreach (var k in _touching.Keys) if (k.Item1 == b.Id || k.Item2 == b.Id) _scratchKeys.Add(k);
        foreach (var k in _scratchKeys)
        {
            var other = k.Item1 == b.Id ? k.Item2 : k.Item1;
            int n = 0;
            foreach (var arb in b.Body.Contacts)
                if ((arb.Body1 == b.Body ? arb.Body2 : arb.Body1).Tag is PhysicsBody o && o.Id == other) n++;
            if (n == 0) _touching.Remove(k);
            else _touching[k] = n;
        }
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
                // Forgotten at step 10, the pair holds 12: ExpireStale drops it once _stepIndex
                // reaches 12.
                if (stale) _stale[k] = _stepIndex + 2;
            }
        }
        // A removed body (stale is false) also loses the marks left by its earlier rebuilds.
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

    readonly record struct PendingContact(SceneObject A, SceneObject B, int First, int Count, Vector3 Normal, Vector3 VelocityA, Vector3 VelocityB, bool ToA, bool ToB);
}
