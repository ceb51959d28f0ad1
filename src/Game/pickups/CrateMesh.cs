using System.Numerics;
using OrvaneMeshTools;
using Slingtown.Engine;

/// <summary>
/// Gives the object's mesh filter a crate from the mesh builder: a frame of square battens along the twelve
/// edges of a box of <see cref="size"/> (centred on the object), and on each face a bevelled panel slab set
/// into the frame.
/// </summary>
public sealed class CrateMesh : Component
{
    public Vector3 size = new(1f, 1f, 1f);
    /// <summary>Width of the battens along the edges.</summary>
    public float frame = 0.12f;
    /// <summary>How far the panels sit inside the frame, and how thick they are.</summary>
    public float panelInset = 0.03f;
    public float panelThickness = 0.05f;
    /// <summary>How far the panel's outer face is pulled in at its corners.</summary>
    public float bevel = 0.03f;

    // Each shape built once per game (its crates share it), and let go with the game.
    sealed class Built { internal readonly Dictionary<(Vector3, float, float, float, float), Mesh> Meshes = new(); }

    protected override void OnCreate()
    {
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        var key = (size, frame, panelInset, panelThickness, bevel);
        var built = EngineRuntime.Current.Service<Built>().Meshes;
        if (!built.TryGetValue(key, out var mesh)) built[key] = mesh = Build(size, frame, panelInset, panelThickness, bevel);
        filter.Mesh = mesh;
    }

    public static Mesh Build(Vector3 size, float frame, float panelInset, float panelThickness, float bevel)
    {
        var h = size / 2f;
        var f = MathF.Min(frame, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        MeshBuilder.StartNewMesh();

        // Battens: four upright posts, then the rims along x and z at the top and the bottom.
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
                MeshBuilder.AddCube(new Vector3(sx * (h.X - f / 2), 0, sz * (h.Z - f / 2)), f, size.Y, f);
        foreach (var sy in new[] { -1f, 1f })
            foreach (var s in new[] { -1f, 1f })
            {
                MeshBuilder.AddCube(new Vector3(0, sy * (h.Y - f / 2), s * (h.Z - f / 2)), size.X - 2 * f, f, f);
                MeshBuilder.AddCube(new Vector3(s * (h.X - f / 2), sy * (h.Y - f / 2), 0), f, f, size.Z - 2 * f);
            }

        // Panels: (outward normal, right, up) with right × up = −normal, so the quad faces outward.
        (Vector3 n, Vector3 a, Vector3 b, float depth, float ha, float hb)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z),
            (-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h.Y, h.Z, h.X),
        };
        foreach (var (n, a, b, depth, ha, hb) in faces)
        {
            var c = n * (depth - panelInset);
            var ra = a * (ha - f);
            var rb = b * (hb - f);
            MeshBuilder.AddQuadWithWidth(c - ra - rb, c - ra + rb, c + ra + rb, c + ra - rb, panelThickness, 0f, bevel);
        }
        var mesh = MeshBuilder.BuildCurrentMesh();
        mesh.Name = "Crate";
        return mesh;
    }
}
