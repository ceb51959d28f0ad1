using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Slingtown.Engine.Physics;

/// <summary>What the filters and queries need to know of a shape in the simulation: its collider and layer.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
    /// <summary>Copied from the object so the broad phase never touches the scene graph (it may run on worker threads).</summary>
    int Layer { get; }
}

/// <summary>A collider's shape placed off its body's centre or turned in its frame.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(RigidBodyShape shape, JVector translation, JMatrix orientation, Collider collider)
        : base(shape, in translation, in orientation)
    {
        Collider = collider;
        Layer = collider.SceneObject.Layer;
        Box = shape as BoxColliderShape;
        BoxRotation = JQuaternion.CreateFromMatrix(in orientation);
    }

    public Collider Collider { get; }
    public int Layer { get; }

    /// <summary>The box this places, if it is one (a ground or a prop whose box sits off its object's centre): box pairs get the box contacts.</summary>
    public BoxColliderShape? Box { get; }
    /// <summary>The box's turn in its body's frame (its centre there is <see cref="TransformedShape.Translation"/>),
    /// as a quaternion once rather than from the matrix at every contact.</summary>
    public JQuaternion BoxRotation { get; }
}

// A collider at its body's centre (one box per piece, the common case) goes in as the plain shape: wrapping it
// costs every support and bounding-box call of a collapse a transform.

internal sealed class BoxColliderShape(float x, float y, float z, Collider collider) : BoxShape(x, y, z), IColliderShape
{
    public Collider Collider { get; } = collider;
    public int Layer { get; } = collider.SceneObject.Layer;
    /// <summary>Half the size, for the box-box contacts; read from the size, which a resize in place changes.</summary>
    public System.Numerics.Vector3 Half => (System.Numerics.Vector3)Size * 0.5f;
}

internal sealed class SphereColliderShape(float radius, Collider collider) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
    public int Layer { get; } = collider.SceneObject.Layer;
}
