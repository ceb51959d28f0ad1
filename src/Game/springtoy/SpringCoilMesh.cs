using System.Numerics;
using Quillon.MeshTools;
using Slingtown.Engine;

/// <summary>
/// Gives the object's mesh filter a wire coil swept by the mesh brush: a round wire of
/// <see cref="thickness"/> wound <see cref="turns"/> times round the local z axis at <see cref="radius"/>,
/// rising <see cref="pitch"/> per turn. One flat turn is a closed ring (a spring toy's cell); more turns with
/// a pitch make a coil spring, capped at both ends.
/// </summary>
public sealed class SpringCoilMesh : Component
{
    public float radius = 0.5f;
    public float thickness = 0.06f;
    public float turns = 1f;
    public float pitch;
    public int segmentsPerTurn = 32;
    public int sides = 8;
    public Color color = Color.White;

    // Every cell of every toy wears the same ring: build each shape once per game, let go with the game.
    sealed class Built { internal readonly Dictionary<(float, float, float, float, int, int, Color), Mesh> Meshes = new(); }

    protected override void OnCreate()
    {
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.Mesh = Shared(radius, thickness, turns, pitch, segmentsPerTurn, sides, color);
    }

    static Mesh Shared(float radius, float thickness, float turns, float pitch, int segmentsPerTurn, int sides, Color color)
    {
        var key = (radius, thickness, turns, pitch, segmentsPerTurn, sides, color);
        var built = EngineRuntime.Current.Service<Built>().Meshes;
        if (!built.TryGetValue(key, out var mesh))
        {
            built[key] = mesh = Build(radius, thickness, turns, pitch, segmentsPerTurn, sides, color);
            // Half the segments and fewer sides where the wire is drawn far off (it strays by under half a pixel there).
            int cs = Math.Max(3, segmentsPerTurn / 2), cd = Math.Max(3, sides * 3 / 4);
            if (cs < segmentsPerTurn || cd < sides)
                mesh.SetCoarse(Build(radius, thickness, turns, pitch, cs, cd, color),
                    (radius + thickness) * (1 - MathF.Cos(MathF.PI / cs)) + thickness * (1 - MathF.Cos(MathF.PI / cd)));
        }
        return mesh;
    }

    public static Mesh Build(float radius, float thickness, float turns, float pitch, int segmentsPerTurn, int sides, Color color)
    {
        sides = Math.Max(3, sides);
        turns = MathF.Max(0.01f, turns);
        var steps = Math.Max(1, (int)MathF.Round(Math.Max(3, segmentsPerTurn) * turns));
        var closedRing = pitch == 0f && MathF.Abs(turns - MathF.Round(turns)) < 1e-4f;

        MeshGenerator.StartNewMesh();
        var brush = new MeshGeneratorBrush(true, Vector3.UnitZ);
        for (int s = 0; s < sides; s++)
        {
            var phi = 2f * MathF.PI * s / sides;
            var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            brush.AddPoint(new Vector3(radius, 0f, 0f) + n * thickness, new Vector2(s / (float)sides, 0f), color, n);
        }
        var step = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2f * MathF.PI * turns / steps);
        var rise = pitch * turns / steps;
        // The wire's centre line, to point the end caps along it.
        Vector3 Centre(int i) => Vector3.Transform(new Vector3(radius, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2f * MathF.PI * turns * i / steps)) + new Vector3(0f, 0f, rise * i);
        // The section winds from +x towards +z, so its fan faces back along the way the wire runs.
        if (!closedRing) Cap(brush.Points, Vector3.Normalize(Centre(0) - Centre(1)), backFace: false);
        for (int i = 0; i < steps; i++)
        {
            brush.Rotate(step);
            brush.MoveForward(rise);
            brush.AddMeshSegment();
        }
        if (!closedRing) Cap(brush.Points, Vector3.Normalize(Centre(steps) - Centre(steps - 1)), backFace: true);
        var mesh = MeshGenerator.BuildMesh();
        mesh.Name = closedRing ? "Coil ring" : "Coil spring";
        return mesh;
    }

    /// <summary>
    /// A fan over the section like the brush's own cap, but flat-shaded: the brush would give the cap the
    /// wire's sideways normals.
    /// </summary>
    static void Cap(IReadOnlyList<MeshVertex> section, Vector3 normal, bool backFace)
    {
        for (int i = 0; i + 2 < section.Count; i++)
        {
            foreach (var v in new[] { section[0], section[i + 1], section[i + 2] }) MeshGenerator.AddPoint(v.Position, v.UV, v.Color, normal);
            MeshGenerator.AddTriangle(backFace);
        }
    }
}
