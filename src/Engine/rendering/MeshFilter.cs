namespace Slingtown.Engine.Rendering;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> of the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [Designer] Mesh? mesh;

    public Mesh? Mesh { get => mesh; set => mesh = value; }
    /// <summary>Meshes are shared by reference; the same as <see cref="Mesh"/>.</summary>
    public Mesh? SharedMesh { get => mesh; set => mesh = value; }
}
