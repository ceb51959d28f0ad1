using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Slingtown.Engine.Physics;

// Box-box contacts: the broad phase's filter is the first thing Jitter2 asks of a pair in its narrow
// phase, so a box-box pair gets its contacts there and is then turned away from the generic path.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Registers the contacts of two colliding boxes and returns false (the pair is done), or returns true to
    /// leave the pair to Jitter2. Runs on the step's worker threads: it reads only the two bodies.
    /// </summary>
    bool CollideBoxes(RigidBodyShape sa, BoxColliderShape ba, RigidBodyShape sb, BoxColliderShape bb)
    {
        // Jitter2's own order: the smaller shape id first, so the arbiter is the one it would make.
        if (sb.ShapeId < sa.ShapeId) { (sa, sb) = (sb, sa); (ba, bb) = (bb, ba); }
        var b1 = sa.RigidBody; var b2 = sb.RigidBody;
        ref var d1 = ref b1.Data; ref var d2 = ref b2.Data;
        // What Jitter2 skips too: no dynamic body in the pair (two sleeping ones the filter turned away).
        if (d1.MotionType != MotionType.Dynamic && d2.MotionType != MotionType.Dynamic) return false;
        // The continuous-collision pass asks this filter about its pairs too and needs a true to go on.
        if (b1.EnableCcd || b2.EnableCcd) return true;
        Place(sa, ref d1, out var rot1, out var pos1);
        Place(sb, ref d2, out var rot2, out var pos2);
        if (!BoxBoxCollision.Collide(ba.Half, rot1, pos1, bb.Half, rot2, pos2, out var m)) return false;
        if (m.Count == 0) return true;
        Register(sa.ShapeId, sb.ShapeId, b1, b2, ref m);
        return false;
    }

    /// <summary>Where a box stands in the world: its body's pose, and for a box placed off its body's centre that placing too (as Jitter2 places it).</summary>
    static void Place(RigidBodyShape s, ref RigidBodyData d, out Quaternion rot, out Vector3 pos)
    {
        if (s is ColliderShape cs)
        {
            rot = d.Orientation * cs.BoxRotation;
            pos = JVector.Transform(cs.Translation, d.Orientation) + d.Position;
            return;
        }
        rot = d.Orientation;
        pos = d.Position;
    }

    void Register(ulong id1, ulong id2, Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2, ref BoxManifold m)
    {
        JVector n = m.Normal;
        if (ManifoldImage.Fits)
        {
            ManifoldImage image = default;
            image.Set(ref m);
            _world.RegisterContact(id1, id2, b1, b2, n, ref Unsafe.As<ManifoldImage, CollisionManifold>(ref image));
            return;
        }
        _world.GetOrCreateArbiter(id1, id2, b1, b2, out var arbiter);
        for (int i = 0; i < m.Count; i++)
        {
            JVector p1 = m.OnA[i], p2 = m.OnB[i];
            _world.RegisterContact(arbiter, p1, p2, n);
        }
    }

    /// <summary>
    /// Jitter2 takes a whole manifold in one call (one lock, not one per point), but fills its
    /// <see cref="CollisionManifold"/> only from support functions: this is that struct's layout (12 points on
    /// A, 12 on B, then three counts), checked once against its public Count, ManifoldA and ManifoldB. Where the
    /// check fails, the points go in one at a time.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct ManifoldImage
    {
        Floats72 _data;
        int _left, _right, _count;

        [InlineArray(72)]
        struct Floats72 { float _f; }

        public static readonly bool Fits = Check();

        public void Set(ref BoxManifold m)
        {
            for (int i = 0; i < m.Count; i++)
            {
                Put(i, m.OnA[i]);
                Put(12 + i, m.OnB[i]);
            }
            _count = m.Count;
        }

        void Put(int slot, Vector3 p)
        {
            _data[slot * 3] = p.X; _data[slot * 3 + 1] = p.Y; _data[slot * 3 + 2] = p.Z;
        }

        static bool Check()
        {
            if (Unsafe.SizeOf<ManifoldImage>() != Unsafe.SizeOf<CollisionManifold>()) return false;
            var m = new BoxManifold { Count = 3 };
            for (int i = 0; i < 3; i++) { m.OnA[i] = new Vector3(i + 1, 2 * i, -i); m.OnB[i] = new Vector3(-i, 7, i * 0.5f); }
            ManifoldImage image = default;
            image.Set(ref m);
            ref var cm = ref Unsafe.As<ManifoldImage, CollisionManifold>(ref image);
            if (cm.Count != 3) return false;
            for (int i = 0; i < 3; i++)
                if ((Vector3)cm.ManifoldA[i] != m.OnA[i] || (Vector3)cm.ManifoldB[i] != m.OnB[i]) return false;
            return true;
        }
    }
}
