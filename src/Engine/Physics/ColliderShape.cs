using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Slingtown.Engine;

/// <summary>A collider's shape in its body's frame, carrying what the filters and queries need to know.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape shape, JVector translation, JMatrix orientation, Collider collider)
        : base(shape, in translation, in orientation)
    {
        Collider = collider;
        Layer = collider.SceneObject.Layer;
    }

    public Collider Collider { get; }
    /// <summary>Copied from the object so the broad phase never touches the scene graph (it may run on worker threads).</summary>
    public int Layer { get; }
}
