using System.Numerics;
using Slingtown.Engine;

namespace Quillon.MeshTools;

/// <summary>
/// The calling thread's indexed mesh accumulator: clear it, append vertices and triangles (or whole triangles
/// and quads), then build an engine mesh or a scene object that draws it. One mesh is accumulated at a
/// time, from <see cref="StartNewMesh"/> to <see cref="BuildMesh"/>; building does not clear it.
/// The normal-less and normal-carrying operations are not mixed within one mesh.
/// </summary>
public static class MeshGenerator
{
    // Scratch for the mesh being built, one per thread: a build runs start to end on one thread, with or
    // without a game (tools and tests build meshes outside one). Made up front rather than on the first
    // StartNewMesh, so an early AddPoint cannot crash.
    sealed class State
    {
        internal readonly List<Vector3> s_verts = new();
        internal readonly List<Vector2> s_uvs = new();
        internal readonly List<int> s_triangles = new();
        internal readonly List<Color32> s_colors = new();
        internal readonly List<Vector3> s_normals = new();
    }

    [ThreadStatic] static State? t_state;
    static State G => t_state ??= new State();

    // Read-only views of what has been accumulated.
    public static IReadOnlyList<Vector3> Vertices => G.s_verts;
    public static IReadOnlyList<Vector2> Uvs => G.s_uvs;
    public static IReadOnlyList<int> Triangles => G.s_triangles;
    public static IReadOnlyList<Color32> Colors => G.s_colors;
    public static IReadOnlyList<Vector3> Normals => G.s_normals;

    static readonly Vector2 Uv1 = new(0, 0), Uv2 = new(0, 1), Uv3 = new(1, 1), Uv4 = new(1, 0);

    static Color32 To8Bit(Color c) => Color32.From(c);

    public static void StartNewMesh()
    {
        G.s_verts.Clear();
        G.s_uvs.Clear();
        G.s_triangles.Clear();
        G.s_colors.Clear();
        G.s_normals.Clear();
    }

    // ---------- vertices and indices ----------

    public static void AddPoint(Vector3 p, Vector2 uv, Color color, Vector3 normal)
    {
        G.s_verts.Add(p);
        G.s_uvs.Add(uv);
        G.s_colors.Add(To8Bit(color));
        G.s_normals.Add(normal);
    }

    public static void AddVertex(MeshVertex v) => AddPoint(v.Position, v.UV, v.Color, v.Normal);

    /// <summary>A triangle over the last three vertices; reversed winding for a back face.</summary>
    public static void AddTriangle(bool backFace = false)
    {
        var n = G.s_verts.Count;
        if (backFace) G.s_triangles.AddRange(new[] { n - 1, n - 2, n - 3 });
        else G.s_triangles.AddRange(new[] { n - 3, n - 2, n - 1 });
    }

    /// <summary>Two triangles over the last four vertices, taken as the corners of a quad in order.</summary>
    public static void AddQuad(bool backFace = false)
    {
        var n = G.s_verts.Count;
        if (backFace) G.s_triangles.AddRange(new[] { n - 2, n - 3, n - 4, n - 1, n - 2, n - 4 });
        else G.s_triangles.AddRange(new[] { n - 4, n - 3, n - 2, n - 4, n - 2, n - 1 });
    }

    // ---------- triangles (no normals) ----------

    public static void AddTriangle(Vector3 p1, Vector3 p2, Vector3 p3, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color32 c1, Color32 c2, Color32 c3)
    {
        var b = G.s_verts.Count;
        G.s_verts.Add(p1); G.s_verts.Add(p2); G.s_verts.Add(p3);
        G.s_uvs.Add(uv1); G.s_uvs.Add(uv2); G.s_uvs.Add(uv3);
        G.s_colors.Add(c1); G.s_colors.Add(c2); G.s_colors.Add(c3);
        G.s_triangles.Add(b); G.s_triangles.Add(b + 1); G.s_triangles.Add(b + 2);
    }

    public static void AddTriangle(Vector3 p1, Vector3 p2, Vector3 p3, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color32 c) =>
        AddTriangle(p1, p2, p3, uv1, uv2, uv3, c, c, c);

    public static void AddTriangle(Vector3 p1, Vector3 p2, Vector3 p3, Vector2 uv1, Vector2 uv2, Vector2 uv3) =>
        AddTriangle(p1, p2, p3, uv1, uv2, uv3, Color32.White);

    public static void AddTriangle(Vector3 p1, Vector3 p2, Vector3 p3, Color32 c) =>
        AddTriangle(p1, p2, p3, Vector2.Zero, Vector2.Zero, Vector2.Zero, c);

    public static void AddTriangle(Vector3 p1, Vector3 p2, Vector3 p3) =>
        AddTriangle(p1, p2, p3, Vector2.Zero, Vector2.Zero, Vector2.Zero, Color32.White);

    // ---------- quads ----------

    static void AddQuadIndices(int b)
    {
        G.s_triangles.Add(b); G.s_triangles.Add(b + 1); G.s_triangles.Add(b + 2);
        G.s_triangles.Add(b); G.s_triangles.Add(b + 2); G.s_triangles.Add(b + 3);
    }

    public static void AddQuad(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Vector2 uv1, Vector2 uv2, Vector2 uv3, Vector2 uv4,
        Color32 c1, Color32 c2, Color32 c3, Color32 c4)
    {
        var b = G.s_verts.Count;
        G.s_verts.Add(p1); G.s_verts.Add(p2); G.s_verts.Add(p3); G.s_verts.Add(p4);
        G.s_uvs.Add(uv1); G.s_uvs.Add(uv2); G.s_uvs.Add(uv3); G.s_uvs.Add(uv4);
        G.s_colors.Add(c1); G.s_colors.Add(c2); G.s_colors.Add(c3); G.s_colors.Add(c4);
        AddQuadIndices(b);
    }

    public static void AddQuadWithNormals(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Vector2 uv1, Vector2 uv2, Vector2 uv3, Vector2 uv4,
        Color32 c1, Color32 c2, Color32 c3, Color32 c4, Vector3 n1, Vector3 n2, Vector3 n3, Vector3 n4)
    {
        var b = G.s_verts.Count;
        G.s_verts.Add(p1); G.s_verts.Add(p2); G.s_verts.Add(p3); G.s_verts.Add(p4);
        G.s_uvs.Add(uv1); G.s_uvs.Add(uv2); G.s_uvs.Add(uv3); G.s_uvs.Add(uv4);
        G.s_colors.Add(c1); G.s_colors.Add(c2); G.s_colors.Add(c3); G.s_colors.Add(c4);
        G.s_normals.Add(n1); G.s_normals.Add(n2); G.s_normals.Add(n3); G.s_normals.Add(n4);
        AddQuadIndices(b);
    }

    public static void AddQuad(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Vector3 n1, Vector3 n2, Vector3 n3, Vector3 n4, Color c)
    {
        var c8 = To8Bit(c);
        AddQuadWithNormals(p1, p2, p3, p4, Uv1, Uv2, Uv3, Uv4, c8, c8, c8, c8, n1, n2, n3, n4);
    }

    public static void AddQuad(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Color32 c1, Color32 c2, Color32 c3, Color32 c4) =>
        AddQuad(p1, p2, p3, p4, Uv1, Uv2, Uv3, Uv4, c1, c2, c3, c4);

    public static void AddQuad(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Color c)
    {
        var c8 = To8Bit(c);
        AddQuad(p1, p2, p3, p4, Uv1, Uv2, Uv3, Uv4, c8, c8, c8, c8);
    }

    public static void AddQuad(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Vector2 uv1, Vector2 uv2, Vector2 uv3, Vector2 uv4) =>
        AddQuad(p1, p2, p3, p4, uv1, uv2, uv3, uv4, Color32.White, Color32.White, Color32.White, Color32.White);

    public static void AddQuad(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4) =>
        AddQuad(p1, p2, p3, p4, Uv1, Uv2, Uv3, Uv4, Color32.White, Color32.White, Color32.White, Color32.White);

    // ---------- geometry ----------

    /// <summary>src moved dist along the way to dst; not stopped at dst; src itself when the two coincide.</summary>
    public static Vector3 MoveTowards(Vector3 src, Vector3 dst, float dist)
    {
        var d = dst - src;
        var l = d.Length();
        var unit = l > 1e-5f ? d / l : Vector3.Zero;
        return src + unit * dist;
    }

    /// <summary>
    /// A rectangle p1..p4 (left edge p1–p2, top p2–p3, right p3–p4, bottom p4–p1) whose chosen edges carry a
    /// band of <paramref name="outlineWidth"/> shading from the outline colour outside to the middle colour
    /// inside, with square pieces where two bands meet. d1..d4 are not used.
    /// </summary>
    public static void AddOutlineQuad(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Vector3 d1, Vector3 d2, Vector3 d3, Vector3 d4,
        Color innerColor, Color middleColor, Color outlineColor, float outlineWidth,
        bool left = true, bool top = true, bool right = true, bool bottom = true, bool renderCenter = true, bool renderOutline = true)
    {
        var w = outlineWidth;
        Vector3 M(Vector3 a, Vector3 b) => MoveTowards(a, b, w);

        Vector3 L1 = M(p1, p2), L2 = M(p2, p1);
        Vector3 T2 = M(p2, p3), T3 = M(p3, p2);
        Vector3 R3 = M(p3, p4), R4 = M(p4, p3);
        Vector3 B1 = M(p1, p4), B4 = M(p4, p1);

        Vector3 I1 = M(L1, R4), I2 = M(T2, B1), I3 = M(R3, L2), I4 = M(B4, T3);

        var C1 = left && bottom ? I1 : bottom ? L1 : left ? B1 : p1;
        var C2 = left && top ? I2 : top ? L2 : left ? T2 : p2;
        var C3 = top && right ? I3 : right ? T3 : top ? R3 : p3;
        var C4 = right && bottom ? I4 : bottom ? R4 : right ? B4 : p4;

        var o = To8Bit(outlineColor);
        var m = To8Bit(middleColor);

        if (renderCenter) AddQuad(C1, C2, C3, C4, innerColor);
        if (!renderOutline) return;
        if (left) AddQuad(bottom ? L1 : p1, top ? L2 : p2, C2, C1, o, o, m, m);
        if (bottom) AddQuad(left ? B1 : p1, C1, C4, right ? B4 : p4, o, m, m, o);
        if (right) AddQuad(C4, C3, top ? R3 : p3, bottom ? R4 : p4, m, m, o, o);
        if (top) AddQuad(C2, left ? T2 : p2, right ? T3 : p3, C3, m, o, o, m);
        if (left && bottom) AddQuad(p1, L1, I1, B1, o, o, m, o);
        if (left && top) AddQuad(p2, T2, I2, L2, o, o, m, o);
        if (right && bottom) AddQuad(I4, R4, p4, B4, m, o, o, o);
        if (right && top) AddQuad(I3, T3, p3, R3, m, o, o, o);
    }

    public static Vector3 Components(Vector3 v1, Vector3 v2, bool min) => min ? Vector3.Min(v1, v2) : Vector3.Max(v1, v2);

    /// <summary>Centre of the box around the vertices (zero when there are none).</summary>
    public static Vector3 GetCenterPoint()
    {
        if (G.s_verts.Count == 0) return Vector3.Zero;
        Vector3 min = G.s_verts[0], max = G.s_verts[0];
        foreach (var v in G.s_verts)
        {
            min = Components(min, v, true);
            max = Components(max, v, false);
        }
        return (min + max) / 2f;
    }

    public static void CenterMesh()
    {
        var c = GetCenterPoint();
        for (int i = 0; i < G.s_verts.Count; i++) G.s_verts[i] -= c;
    }

    // ---------- building ----------

    /// <summary>A new engine mesh from the lists as they are now; the lists are kept.</summary>
    public static Mesh BuildMesh()
    {
        var mesh = new Mesh("Generated Mesh");
        mesh.SetVertices(G.s_verts);
        mesh.SetUVs(G.s_uvs);
        mesh.SetColors(G.s_colors);
        mesh.SetNormals(G.s_normals);
        mesh.SetTriangles(G.s_triangles);
        return mesh;
    }

    /// <summary>A new object in the active scene drawing <see cref="BuildMesh"/> with <paramref name="mat"/>.</summary>
    public static SceneObject BuildSceneObject(Material? mat, bool recalculate = false, string name = "Generated Mesh")
    {
        var mesh = BuildMesh();
        if (recalculate)
        {
            mesh.RecalculateBounds();
            mesh.RecalculateNormals();
            mesh.RecalculateTangents();
        }
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        if (mat != null) r.SharedMaterial = mat;
        o.Name = name;
        return o;
    }
}
