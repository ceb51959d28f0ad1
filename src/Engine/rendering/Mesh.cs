using System.Numerics;

namespace Slingtown.Engine.Rendering;

/// <summary>
/// Triangles over per-vertex lists (positions, normals, texture coordinates, colours, tangents), in local
/// space. Front faces wind clockwise seen from the front, so a face's normal is (b − a) × (c − a).
/// Pure data: the renderer uploads it to the GPU when it is first drawn (and again after a change).
/// </summary>
public sealed class Mesh : IAsset
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Color32[] _colors = Array.Empty<Color32>();
    Vector4[] _tangents = Array.Empty<Vector4>();
    readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    Bounds _bounds;
    bool _boundsDirty;

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    public string? AssetPath { get; set; }
    public string Name { get; set; } = "Mesh";

    /// <summary>Bumped on every change; the renderer re-uploads and re-batches when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// A simpler stand-in (the same sub-meshes, in the same space) that merged drawing uses where this mesh is
    /// so small on screen that the two differ by under half a pixel; null for none.
    /// </summary>
    public Mesh? Coarse { get; private set; }

    /// <summary>The farthest the stand-in's surface strays from this mesh's, in local units.</summary>
    public float CoarseError { get; private set; }

    /// <summary>
    /// Where the mesh is drawn smaller than this many pixels across, merged drawing may use the stand-in whatever
    /// its error (one made to look the same at that size: the pieces keep their paint); 0 for the half-pixel rule only.
    /// </summary>
    public float CoarseUnderPixels { get; private set; }

    /// <summary>
    /// The stand-in's solid without its paint (a polygon a face, in any sub-mesh), for passes that draw depth only
    /// (the sun's map), where the paint's cuts add triangles and nothing else; null to use the stand-in itself.
    /// </summary>
    public Mesh? CoarseShape { get; private set; }

    public void SetCoarse(Mesh? coarse, float error, float underPixels, Mesh? shape = null)
    {
        SetCoarse(coarse, error);
        if (Coarse != coarse) return;
        CoarseUnderPixels = coarse == null ? 0 : MathF.Max(0, underPixels);
        if (shape != null && (coarse == null || shape.SubMeshCount != SubMeshCount))
        {
            Log.Error($"Mesh {Name}: a stand-in's shape needs a stand-in and the same {SubMeshCount} sub-mesh(es)");
            return;
        }
        CoarseShape = shape;
    }

    public void SetCoarse(Mesh? coarse, float error)
    {
        if (coarse != null && (coarse.SubMeshCount != SubMeshCount || coarse.Coarse != null))
        {
            Log.Error($"Mesh {Name}: a stand-in needs the same {SubMeshCount} sub-mesh(es) and no stand-in of its own");
            return;
        }
        Coarse = coarse;
        CoarseError = coarse == null ? 0 : MathF.Max(0, error);
        CoarseUnderPixels = 0;
        CoarseShape = null;
        Changed();
    }

    public int VertexCount => _vertices.Length;

    /// <summary>Copies. Setting them replaces the whole list.</summary>
    public Vector3[] Vertices { get => (Vector3[])_vertices.Clone(); set => SetVertices(value); }
    public Vector3[] Normals { get => (Vector3[])_normals.Clone(); set => SetNormals(value); }
    public Vector2[] Uv { get => (Vector2[])_uv.Clone(); set => SetUVs(value); }
    public Color32[] Colors32 { get => (Color32[])_colors.Clone(); set => SetColors(value); }
    public Color[] Colors { get => _colors.Select(c => c.ToColor()).ToArray(); set => SetColors(value); }
    public Vector4[] Tangents { get => (Vector4[])_tangents.Clone(); set { _tangents = value?.ToArray() ?? Array.Empty<Vector4>(); Changed(); } }

    /// <summary>Indices of every sub-mesh, in order. Setting makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get => _subMeshes.Count == 1 ? (int[])_subMeshes[0].Clone() : _subMeshes.SelectMany(s => s).ToArray();
        set { SubMeshCount = 1; SetTriangles(value, 0); }
    }

    internal ReadOnlySpan<Vector3> VerticesSpan => _vertices;
    internal ReadOnlySpan<Vector3> NormalsSpan => _normals;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<Color32> ColorsSpan => _colors;
    internal ReadOnlySpan<Vector4> TangentsSpan => _tangents;
    internal ReadOnlySpan<int> IndicesSpan(int subMesh) => _subMeshes[subMesh];
    /// <summary>The normals, or smooth ones worked out from the triangles when the list does not match the vertices.</summary>
    internal Vector3[] NormalsOrComputed()
    {
        if (_normals.Length == _vertices.Length) return _normals;
        if (_computedNormalsVersion == Version && _computedNormals != null) return _computedNormals;
        var keep = _normals;
        var v = Version;
        RecalculateNormals();
        _computedNormals = _normals;
        _normals = keep;
        Version = v;
        _computedNormalsVersion = v;
        return _computedNormals;
    }

    Vector3[]? _computedNormals;
    int _computedNormalsVersion = -1;

    /// <summary>Normals are given and all zero (flat faces sharing corners: each face lights by its own plane).</summary>
    internal bool HasZeroNormals
    {
        get
        {
            if (_zeroNormalsVersion != Version)
            {
                _zeroNormals = _normals.Length == _vertices.Length && _normals.Length > 0 && Array.TrueForAll(_normals, static n => n == Vector3.Zero);
                _zeroNormalsVersion = Version;
            }
            return _zeroNormals;
        }
    }
    int _zeroNormalsVersion = -1;
    bool _zeroNormals;

    internal int TotalIndexCount { get { int n = 0; foreach (var s in _subMeshes) n += s.Length; return n; } }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            var n = Math.Max(1, value);
            while (_subMeshes.Count > n) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < n) _subMeshes.Add(Array.Empty<int>());
            Changed();
        }
    }

    public int TriangleCount => TotalIndexCount / 3;

    /// <summary>Local axis-aligned box around the vertices; kept up to date when the vertices change.</summary>
    public Bounds Bounds
    {
        get { if (_boundsDirty) RecalculateBounds(); return _bounds; }
        set { _bounds = value; _boundsDirty = false; }
    }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color32>();
        _tangents = Array.Empty<Vector4>();
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        _bounds = default;
        _boundsDirty = false;
        Changed();
    }

    public void SetVertices(IReadOnlyList<Vector3>? v)
    {
        _vertices = v?.ToArray() ?? Array.Empty<Vector3>();
        _boundsDirty = true;
        Changed();
    }

    public void SetNormals(IReadOnlyList<Vector3>? n) { _normals = n?.ToArray() ?? Array.Empty<Vector3>(); Changed(); }
    public void SetUVs(IReadOnlyList<Vector2>? uv) { _uv = uv?.ToArray() ?? Array.Empty<Vector2>(); Changed(); }
    public void SetColors(IReadOnlyList<Color32>? c) { _colors = c?.ToArray() ?? Array.Empty<Color32>(); Changed(); }

    public void SetColors(IReadOnlyList<Color>? c)
    {
        if (c == null) { _colors = Array.Empty<Color32>(); Changed(); return; }
        var a = new Color32[c.Count];
        for (int i = 0; i < a.Length; i++) a[i] = Color32.From(c[i]);
        _colors = a;
        Changed();
    }

    /// <summary>Sets one sub-mesh's triangle indices. Indices outside the vertex list are refused with an error line.</summary>
    public void SetTriangles(IReadOnlyList<int>? indices, int subMesh = 0)
    {
        if (subMesh < 0 || subMesh >= _subMeshes.Count) { Log.Error($"Mesh {Name}: no sub-mesh {subMesh} (it has {_subMeshes.Count})"); return; }
        var a = indices?.ToArray() ?? Array.Empty<int>();
        if (a.Length % 3 != 0) { Log.Error($"Mesh {Name}: {a.Length} triangle indices is not a multiple of 3"); return; }
        foreach (var i in a)
            if ((uint)i >= (uint)_vertices.Length)
            {
                Log.Error($"Mesh {Name}: triangle index {i} is outside the {_vertices.Length} vertices");
                return;
            }
        _subMeshes[subMesh] = a;
        Changed();
    }

    public void SetIndices(IReadOnlyList<int>? indices, int subMesh = 0) => SetTriangles(indices, subMesh);

    public int[] GetTriangles(int subMesh) =>
        subMesh >= 0 && subMesh < _subMeshes.Count ? (int[])_subMeshes[subMesh].Clone() : Array.Empty<int>();

    public void RecalculateBounds()
    {
        _boundsDirty = false;
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var sub in _subMeshes)
            for (int t = 0; t + 2 < sub.Length; t += 3)
            {
                int a = sub[t], b = sub[t + 1], c = sub[t + 2];
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        for (int i = 0; i < n.Length; i++)
        {
            var l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.Zero;
        }
        _normals = n;
        Changed();
    }

    /// <summary>Tangents from the texture coordinates (w = handedness); needs normals and texture coordinates.</summary>
    public void RecalculateTangents()
    {
        int count = _vertices.Length;
        if (_normals.Length != count || _uv.Length != count) { _tangents = new Vector4[count]; Changed(); return; }
        var tan = new Vector3[count];
        var bit = new Vector3[count];
        foreach (var sub in _subMeshes)
            for (int t = 0; t + 2 < sub.Length; t += 3)
            {
                int a = sub[t], b = sub[t + 1], c = sub[t + 2];
                var e1 = _vertices[b] - _vertices[a];
                var e2 = _vertices[c] - _vertices[a];
                var d1 = _uv[b] - _uv[a];
                var d2 = _uv[c] - _uv[a];
                var det = d1.X * d2.Y - d2.X * d1.Y;
                if (MathF.Abs(det) < 1e-12f) continue;
                var r = 1f / det;
                var s = (e1 * d2.Y - e2 * d1.Y) * r;
                var u = (e2 * d1.X - e1 * d2.X) * r;
                tan[a] += s; tan[b] += s; tan[c] += s;
                bit[a] += u; bit[b] += u; bit[c] += u;
            }
        var result = new Vector4[count];
        for (int i = 0; i < count; i++)
        {
            var nrm = _normals[i];
            var tt = tan[i] - nrm * Vector3.Dot(nrm, tan[i]);
            if (tt.LengthSquared() < 1e-12f) { result[i] = new Vector4(1, 0, 0, 1); continue; }
            tt = Vector3.Normalize(tt);
            var w = Vector3.Dot(Vector3.Cross(nrm, tt), bit[i]) < 0 ? -1f : 1f;
            result[i] = new Vector4(tt, w);
        }
        _tangents = result;
        Changed();
    }

    void Changed() => Version++;

    public override string ToString() => $"{Name} ({_vertices.Length} vertices, {TriangleCount} triangles)";

    // ---------- primitives ----------

    /// <summary>A box centred on the origin with flat faces (24 vertices).</summary>
    public static Mesh CreateCube(float size = 1f) => CreateBox(new Vector3(size));

    public static Mesh CreateBox(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        (Vector3 n, Vector3 up)[] faces =
        {
            (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        };
        foreach (var (n, up) in faces)
        {
            var right = Vector3.Cross(n, up);
            int b = verts.Count;
            // Corners bottom-left, top-left, top-right, bottom-right as seen from outside: clockwise.
            verts.Add((n - right - up) * h); uvs.Add(new(0, 0));
            verts.Add((n - right + up) * h); uvs.Add(new(0, 1));
            verts.Add((n + right + up) * h); uvs.Add(new(1, 1));
            verts.Add((n + right - up) * h); uvs.Add(new(1, 0));
            for (int k = 0; k < 4; k++) norms.Add(n);
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return Build("Cube", verts, norms, uvs, tris);
    }

    /// <summary>A flat square in the x-z plane facing up, centred on the origin.</summary>
    public static Mesh CreatePlane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        subdivisions = Math.Clamp(subdivisions, 1, 200);
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        int n = subdivisions + 1;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)subdivisions, v = z / (float)subdivisions;
                verts.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth));
                norms.Add(Vector3.UnitY);
                uvs.Add(new Vector2(u, v));
            }
        for (int z = 0; z < subdivisions; z++)
            for (int x = 0; x < subdivisions; x++)
            {
                int a = z * n + x, b = a + n, c = b + 1, d = a + 1; // a near-left, b far-left, c far-right, d near-right
                tris.AddRange(new[] { a, b, c, a, c, d });
            }
        return Build("Plane", verts, norms, uvs, tris);
    }

    /// <summary>A unit square in the x-y plane facing −z (towards a camera looking along +z).</summary>
    public static Mesh CreateQuad(float size = 1f)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3> { new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0) };
        var norms = Enumerable.Repeat(-Vector3.UnitZ, 4).ToList();
        var uvs = new List<Vector2> { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
        return Build("Quad", verts, norms, uvs, new List<int> { 0, 1, 2, 0, 2, 3 });
    }

    /// <summary>A latitude-longitude sphere centred on the origin.</summary>
    public static Mesh CreateSphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Clamp(segments, 3, 256);
        rings = Math.Clamp(rings, 2, 256);
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings - MathF.PI / 2;
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                verts.Add(n * radius); norms.Add(n); uvs.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row, c = b + 1, d = a + 1;
                AddOutward(tris, verts, a, b, c);
                AddOutward(tris, verts, a, c, d);
            }
        return Build("Sphere", verts, norms, uvs, tris);
    }

    /// <summary>A sphere with a stand-in of half the segments and rings for where it is drawn small.</summary>
    public static Mesh CreateSphereWithCoarse(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var m = CreateSphere(radius, segments, rings);
        int cs = Math.Max(3, segments / 2), cr = Math.Max(2, rings / 2);
        // Both are inscribed: the coarse one's faces lie at most this far inside the sphere.
        m.SetCoarse(CreateSphere(radius, cs, cr), radius * (1 - MathF.Cos(MathF.PI / cs) * MathF.Cos(MathF.PI / (2 * cr))));
        return m;
    }

    /// <summary>A cylinder along y, centred on the origin, capped.</summary>
    public static Mesh CreateCylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        segments = Math.Clamp(segments, 3, 256);
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        float hy = height / 2;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            verts.Add(n * radius + new Vector3(0, -hy, 0)); norms.Add(n); uvs.Add(new(s / (float)segments, 0));
            verts.Add(n * radius + new Vector3(0, hy, 0)); norms.Add(n); uvs.Add(new(s / (float)segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2, b = a + 1, c = a + 3, d = a + 2;
            AddFacing(tris, verts, a, b, c, norms[a] + norms[d]);
            AddFacing(tris, verts, a, c, d, norms[a] + norms[d]);
        }
        foreach (var sign in new[] { -1f, 1f })
        {
            int centre = verts.Count;
            var n = new Vector3(0, sign, 0);
            verts.Add(n * hy); norms.Add(n); uvs.Add(new(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                verts.Add(new Vector3(MathF.Sin(a) * radius, sign * hy, MathF.Cos(a) * radius)); norms.Add(n);
                uvs.Add(new(0.5f + MathF.Sin(a) / 2, 0.5f + MathF.Cos(a) / 2));
            }
            for (int s = 0; s < segments; s++) AddFacing(tris, verts, centre, centre + 1 + s, centre + 2 + s, n);
        }
        return Build("Cylinder", verts, norms, uvs, tris);
    }

    /// <summary>A cylinder with a stand-in of fewer sides for where it is drawn small.</summary>
    public static Mesh CreateCylinderWithCoarse(float radius = 0.5f, float height = 1f, int segments = 24, int coarseSegments = 10)
    {
        var m = CreateCylinder(radius, height, segments);
        coarseSegments = Math.Clamp(coarseSegments, 3, segments);
        m.SetCoarse(CreateCylinder(radius, height, coarseSegments), radius * (1 - MathF.Cos(MathF.PI / coarseSegments)));
        return m;
    }

    static void AddOutward(List<int> tris, List<Vector3> v, int a, int b, int c) => AddFacing(tris, v, a, b, c, v[a] + v[b] + v[c]);

    static void AddFacing(List<int> tris, List<Vector3> v, int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (face.LengthSquared() < 1e-14f) return; // degenerate at the poles
        if (Vector3.Dot(face, outward) >= 0) tris.AddRange(new[] { a, b, c });
        else tris.AddRange(new[] { a, c, b });
    }

    static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh(name);
        m.SetVertices(v);
        m.SetNormals(n);
        m.SetUVs(uv);
        m.SetTriangles(t);
        return m;
    }
}
