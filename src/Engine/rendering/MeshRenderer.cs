using System.Numerics;

namespace Slingtown.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials, slot i on sub-mesh i.</summary>
public sealed class MeshRenderer : Renderer, IMeshBoundsSource
{
    [RuntimeState] MeshFilter? _filter;

    /// <summary>Off: drawn, but casts no shadow from the sun (far scenery, clouds). Only for renderers drawn on their own.</summary>
    public bool castShadows = true;

    public MeshFilter? Filter
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed || _filter.SceneObject != SceneObject) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    public Mesh? Mesh => Filter?.Mesh;

    /// <summary>Where the window's merged drawing filed this renderer (its own bookkeeping).</summary>
    internal RendererEntry? BatchEntry;

    /// <summary>The mesh's bounds in this object's local space (empty without a mesh).</summary>
    public Bounds LocalBounds => Mesh?.Bounds ?? default;

    public override Bounds WorldBounds => TransformBounds(LocalBounds, Transform.LocalToWorld);

    /// <summary>The axis-aligned box around a local box carried by a row-vector matrix.</summary>
    public static Bounds TransformBounds(Bounds b, Matrix4x4 m)
    {
        var c = Vector3.Transform(b.Center, m);
        var e = b.Extents;
        var x = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var y = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var z = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        return new Bounds(c, (x + y + z) * 2f);
    }
}
