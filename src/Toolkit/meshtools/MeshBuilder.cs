using System.Numerics;
using Slingtown.Engine;

namespace OrvaneMeshTools;

/// <summary>
/// Triangle-soup mesh builder: every triangle carries three vertices of its own (normal, texture
/// coordinate, colour); indices are 0, 1, 2, … when built. Flat quads, boxes and slabs on top, a
/// repeatable jitter for texture coordinates, and building into meshes or scene objects, split into
/// several meshes when the result is very large. All state is the calling thread's: one mesh is built at a time on a thread.
/// </summary>
public class MeshBuilder : Component
{
    /// <summary>Most vertices one chunk object gets; a multiple of three.</summary>
    public const int ChunkSize = 64998;

    // Scratch for the mesh being built, one per thread: a build runs start to end on one thread, with or
    // without a game (tools and tests build meshes outside one). Made up front rather than on the first
    // StartNewMesh, so an early AddPoint cannot crash.
    sealed class State
    {
        internal readonly List<Vector3> m_points = new();
        internal readonly List<Vector3> m_normals = new();
        internal readonly List<Vector2> m_uvs = new();
        internal readonly List<Color> m_colors = new();
        internal Material? m_currentMaterial;
        internal Color m_currentColor = Color.White;
        internal Vector3 m_currentNormal = Vector3.Zero;
    }

    [ThreadStatic] static State? t_state;
    static State G => t_state ??= new State();

    public static IReadOnlyList<Vector3> Points => G.m_points;
    public static IReadOnlyList<Vector3> Normals => G.m_normals;
    public static IReadOnlyList<Vector2> Uvs => G.m_uvs;
    public static IReadOnlyList<Color> Colors => G.m_colors;
    public static Material? CurrentMaterial => G.m_currentMaterial;
    public static Vector3 CurrentNormal => G.m_currentNormal;

    /// <summary>Clears the lists; the current colour, normal and material stay.</summary>
    public static void StartNewMesh()
    {
        G.m_points.Clear();
        G.m_normals.Clear();
        G.m_uvs.Clear();
        G.m_colors.Clear();
    }

    public static void AddPoint(Vector3 pos, Vector3 normal, Vector2 uv, Color32 color)
    {
        G.m_points.Add(pos);
        G.m_normals.Add(normal);
        G.m_uvs.Add(uv);
        G.m_colors.Add(color.ToColor());
    }

    public static void AddTriangle(Vector3 pos1, Vector3 pos2, Vector3 pos3) =>
        AddTriangleWithUVs(pos1, Vector2.Zero, pos2, Vector2.Zero, pos3, Vector2.Zero);

    public static void AddTriangleWithUVs(Vector3 pos1, Vector2 uv1, Vector3 pos2, Vector2 uv2, Vector3 pos3, Vector2 uv3)
    {
        var c = Color32.From(G.m_currentColor);
        AddPoint(pos1, G.m_currentNormal, uv1, c);
        AddPoint(pos2, G.m_currentNormal, uv2, c);
        AddPoint(pos3, G.m_currentNormal, uv3, c);
    }

    /// <summary>A flat quad: both triangles get the quad's face normal.</summary>
    public static void AddTriangles(Vector3 pos1, Vector3 pos2, Vector3 pos3, Vector3 pos4)
    {
        G.m_currentNormal = FaceNormal(pos1, pos2, pos3, pos4);
        AddTriangle(pos1, pos2, pos3);
        AddTriangle(pos1, pos3, pos4);
    }

    /// <summary>A flat quad with a texture coordinate per corner (n1..n4).</summary>
    public static void AddTrianglesWithUVs(Vector3 pos1, Vector2 n1, Vector3 pos2, Vector2 n2, Vector3 pos3, Vector2 n3, Vector3 pos4, Vector2 n4)
    {
        G.m_currentNormal = FaceNormal(pos1, pos2, pos3, pos4);
        AddTriangleWithUVs(pos1, n1, pos2, n2, pos3, n3);
        AddTriangleWithUVs(pos1, n1, pos3, n3, pos4, n4);
    }

    /// <summary>Cross product of the diagonals, unit length (zero for a degenerate quad).</summary>
    static Vector3 FaceNormal(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4) => Unit(Vector3.Cross(p3 - p1, p4 - p2));

    static Vector3 Unit(Vector3 v)
    {
        var l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    /// <summary>An axis-aligned box centred on <paramref name="cubePosition"/>, faces outward.</summary>
    public static void AddCube(Vector3 cubePosition, float width, float height, float depth)
    {
        Vector3 Corner(float lr, float du, float bf) =>
            cubePosition + new Vector3(lr, 0, 0) * width / 2f + new Vector3(0, du, 0) * height / 2f + new Vector3(0, 0, bf) * depth / 2f;
        Vector3 LUB = Corner(-1, 1, -1), RUB = Corner(1, 1, -1), RDB = Corner(1, -1, -1), LDB = Corner(-1, -1, -1);
        Vector3 LUF = Corner(-1, 1, 1), RUF = Corner(1, 1, 1), RDF = Corner(1, -1, 1), LDF = Corner(-1, -1, 1);
        AddTriangles(LUB, RUB, RDB, LDB); // back
        AddTriangles(LDF, RDF, RUF, LUF); // front
        AddTriangles(LUF, LUB, LDB, LDF); // left
        AddTriangles(RUB, RUF, RDF, RDB); // right
        AddTriangles(LUF, RUF, RUB, LUB); // top
        AddTriangles(LDF, LDB, RDB, RDF); // bottom
    }

    /// <summary>
    /// A closed slab: the near face on the quad, the far face <paramref name="width"/> behind it, four sides.
    /// A crack pulls that face's corners towards the quad's centre.
    /// </summary>
    public static void AddQuadWithWidth(Vector3 pos1, Vector3 pos2, Vector3 pos3, Vector3 pos4, float width, float frontCrack = 0f, float backCrack = 0f)
    {
        var n = FaceNormal(pos1, pos2, pos3, pos4);
        G.m_currentNormal = n;
        var offset = -n * width;
        var middle = (pos1 + pos2 + pos3 + pos4) / 4f;
        var p = new[] { pos1, pos2, pos3, pos4 };
        var near = new Vector3[4];
        var far = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            var u = Unit(middle - p[i]);
            near[i] = p[i] + u * backCrack;
            far[i] = p[i] + offset + u * frontCrack;
        }
        AddTriangles(near[0], near[1], near[2], near[3]);
        AddTriangles(near[1], near[0], far[0], far[1]);
        AddTriangles(near[2], near[1], far[1], far[2]);
        AddTriangles(near[3], near[2], far[2], far[3]);
        AddTriangles(near[0], near[3], far[3], far[0]);
        AddTriangles(far[3], far[2], far[1], far[0]);
    }

    /// <summary>
    /// Jitters a texture coordinate by up to ±xRand, ±yRand, the same way every time for the same inputs:
    /// the engine's random numbers are reseeded from them (and stay reseeded).
    /// </summary>
    public static Vector2 RamdomizeVector(Vector2 v, float xRand, float yRand, int additionalSeed = 0)
    {
        static int T(float f) => (int)(f / 0.01f);
        var seed = T(v.X) ^ T(v.Y) ^ T(xRand) ^ T(yRand) ^ additionalSeed;
        EngineRuntime.Current.Random = new Random(seed);
        var r1 = Rng.Range(-xRand, xRand);
        var r2 = Rng.Range(-yRand, yRand);
        return new Vector2(v.X + r1, v.Y + r2);
    }

    public static void SetMaterial(Material? m) => G.m_currentMaterial = m;

    public static Mesh BuildCurrentMesh(bool rebuildNormals = false) => BuildMesh(out _, false, rebuildNormals);

    /// <summary>Builds, recentring the vertices on their centroid when asked; the centroid comes back in repositionValue.</summary>
    public static Mesh BuildCurrentMesh(out Vector3 repositionValue, bool repositionLocaly, bool rebuildNormals = false) =>
        BuildMesh(out repositionValue, repositionLocaly, rebuildNormals);

    /// <summary>0, 1, 2, … over whole triangles only: one or two vertices left over make no triangle.</summary>
    static int[] SequentialIndices(int count)
    {
        var a = new int[count - count % 3];
        for (int i = 0; i < a.Length; i++) a[i] = i;
        return a;
    }

    static Vector3 Centroid(IReadOnlyList<Vector3> v)
    {
        if (v.Count == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var p in v) sum += p;
        return sum / v.Count;
    }

    static Mesh BuildMesh(out Vector3 repositionValue, bool repositionLocaly, bool rebuildNormals)
    {
        repositionValue = Vector3.Zero;
        var mesh = new Mesh("Built Mesh");
        mesh.SetVertices(G.m_points);
        mesh.SetTriangles(SequentialIndices(G.m_points.Count));
        mesh.SetNormals(G.m_normals);
        mesh.SetUVs(G.m_uvs);
        mesh.SetColors(G.m_colors);
        if (repositionLocaly)
        {
            // An empty builder has no centroid; it stays at zero.
            var c = Centroid(G.m_points);
            var v = mesh.Vertices;
            for (int i = 0; i < v.Length; i++) v[i] -= c;
            mesh.Vertices = v;
            repositionValue = c;
        }
        if (rebuildNormals)
        {
            mesh.RecalculateNormals();
            mesh.RecalculateTangents();
            mesh.RecalculateBounds();
        }
        return mesh;
    }

    /// <summary>
    /// Puts the built mesh on <paramref name="o"/> (recentred, with <paramref name="o"/> moved to the centroid),
    /// or, past <see cref="ChunkSize"/> vertices, splits it over new child objects of <paramref name="o"/>.
    /// </summary>
    public static void BuildSceneObject(SceneObject o, bool repositionLocaly = true, bool rebuildNormals = false)
    {
        var count = G.m_points.Count;
        if (count < ChunkSize + 1)
        {
            var mesh = BuildCurrentMesh(out var centre, true, rebuildNormals);
            var filter = o.GetComponent<MeshFilter>();
            if (filter == null) { Log.Error($"MeshBuilder: {o.Name} has no mesh filter to take the mesh"); return; }
            filter.Mesh = mesh;
            if (G.m_currentMaterial != null)
            {
                var renderer = o.GetComponent<MeshRenderer>();
                if (renderer == null) Log.Error($"MeshBuilder: {o.Name} has no mesh renderer to take the material");
                else renderer.SharedMaterial = G.m_currentMaterial;
            }
            o.Transform.LocalPosition = centre;
            return;
        }

        for (int i = 0; i <= count / ChunkSize; i++)
        {
            var start = i * ChunkSize;
            var n = Math.Min(ChunkSize, count - start);
            n -= n % 3; // whole triangles only: the engine refuses a partial one
            var chunk = new SceneObject($"{o.Name} chunk {i}", o.Scene);
            var mesh = new Mesh($"Built Mesh chunk {i}");
            var points = G.m_points.GetRange(start, n);
            if (repositionLocaly)
            {
                Log.Info("Repositioning localy.");
                var c = Centroid(points);
                for (int k = 0; k < points.Count; k++) points[k] -= c;
                // The chunk stands where its centre was, so its geometry keeps its place.
                chunk.Transform.Position = c;
            }
            mesh.SetVertices(points);
            mesh.SetTriangles(SequentialIndices(n));
            mesh.SetColors(G.m_colors.GetRange(start, n));
            mesh.SetNormals(G.m_normals.GetRange(start, n));
            mesh.SetUVs(G.m_uvs.GetRange(start, n));
            if (rebuildNormals)
            {
                mesh.RecalculateNormals();
                mesh.RecalculateTangents();
            }
            chunk.AddComponent<MeshFilter>().Mesh = mesh;
            if (G.m_currentMaterial != null) chunk.AddComponent<MeshRenderer>().SharedMaterial = G.m_currentMaterial;
            chunk.Transform.SetParent(o.Transform, true);
        }
    }

    /// <summary>A new object with a mesh filter and renderer holding the built mesh.</summary>
    public static SceneObject BuildSceneObject(bool repositonLocaly = true, bool rebuildNormals = false)
    {
        var o = new SceneObject("Built Mesh");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        BuildSceneObject(o, repositonLocaly, rebuildNormals);
        return o;
    }
}
