using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slingtown.Engine.Physics;

// Layers: the collision matrix and pairs of colliders told to ignore each other.
public sealed partial class PhysicsWorld
{
    protected internal override void OnLayerChanged(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is Collider { Body: { } b }) MarkDirty(b);
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (Settings.LayersCollide(a, b) != ignore) return;
        Settings.IgnoreLayerCollision(a, b, ignore);
        foreach (var body in _bodies)
            foreach (var c in body.Colliders)
                if (c.SceneObject.Layer == a || c.SceneObject.Layer == b) { MarkDirty(body); break; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !Settings.LayersCollide(a, b);

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (!_filter.SetIgnored(a.Id, b.Id, ignore)) return;
        if (a.Body != null) MarkDirty(a.Body);
        if (b.Body != null) MarkDirty(b.Body);
    }

    /// <summary>
    /// The layer collision matrix plus pairs of colliders told to ignore each other; box-box pairs that
    /// collide get their contacts here (see <see cref="CollideBoxes"/>). Read-only during a step.
    /// </summary>
    sealed class LayerFilter(uint[] masks, PhysicsWorld owner) : IBroadPhaseFilter
    {
        readonly HashSet<(int, int)> _ignored = new();

        public bool SetIgnored(int a, int b, bool ignore)
        {
            var k = a < b ? (a, b) : (b, a);
            return ignore ? _ignored.Add(k) : _ignored.Remove(k);
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (AsBox(proxyA) is { } ba && AsBox(proxyB) is { } bb)
            {
                var sa = (RigidBodyShape)proxyA; var sb = (RigidBodyShape)proxyB;
                // Most pairs of a resting town sleep: turned away before anything else is looked at.
                if (!sa.RigidBody.Data.IsActive && !sb.RigidBody.Data.IsActive) return false;
                if (!Collide(ba.Layer, bb.Layer, ba.Collider, bb.Collider)) return false;
                return !owner.BoxContacts || owner.CollideBoxes(sa, ba, sb, bb);
            }
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            return Collide(a.Layer, b.Layer, a.Collider, b.Collider);
        }

        /// <summary>The box of a proxy that is one: at its body's centre, or placed off it.</summary>
        static BoxColliderShape? AsBox(IDynamicTreeProxy p) => p as BoxColliderShape ?? (p as ColliderShape)?.Box;

        bool Collide(int layerA, int layerB, Collider a, Collider b)
        {
            if ((masks[layerA] & (1u << layerB)) == 0) return false;
            if (_ignored.Count == 0) return true;
            var ia = a.Id; var ib = b.Id;
            return !_ignored.Contains(ia < ib ? (ia, ib) : (ib, ia));
        }
    }
}
