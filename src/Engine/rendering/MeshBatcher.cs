using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Slingtown.Engine.Rendering;

/// <summary>
/// What a merged draw call needs to be the same for all it draws: materials that differ only in colour share
/// one (each piece's colour is in its row), so the wall and broken-face materials of a building, or the
/// town's differently painted cars, draw together.
/// </summary>
internal readonly record struct DrawState(Texture? Texture, bool Unlit, bool DoubleSided, Vector2 TextureScale, bool Transparent)
{
    public static DrawState Of(Material m) => new(m.Texture, m.Unlit, m.DoubleSided, m.TextureScale, m.Transparent);
}

/// <summary>One material slot of a renderer inside a merged group.</summary>
internal sealed class BatchMember
{
    public required MeshRenderer Renderer;
    public required int SubMesh;
    /// <summary>The slot's own material: its colour tints the piece.</summary>
    public required Material Material;
    public required BatchGroup Group;
    public int Row;
    public int Chunk;
    public int TransformVersion = int.MinValue;
    public bool Visible;
    public Color Tint;
    public Bounds WorldBounds;
    /// <summary>How far the mesh's stand-in strays from it, in world units (0 without one: the coarse buffers carry the mesh itself).</summary>
    public float WorldCoarseError;
    /// <summary>The mesh's size across (its box's diagonal), in world units, for the stand-in rule by size on screen.</summary>
    public float WorldAcross;
    /// <summary>Where the slot's triangles lie in its chunk's buffer, the stand-ins' and the stand-ins' shapes' (first index, index count).</summary>
    public int First, Count, CoarseFirst, CoarseCount, ShapeFirst, ShapeCount;
}

/// <summary>A piece of a group's merged buffer, small enough for 16-bit indices.</summary>
internal sealed class BatchChunk
{
    public RlMesh Mesh;
    public bool Uploaded;
    public int Triangles;
    public int Visible;
    public Bounds Bounds;
    public bool BoundsDirty = true;
    public readonly List<BatchMember> Members = new();
    /// <summary>The same rows with each mesh's stand-in, where some member has one.</summary>
    public RlMesh CoarseMesh;
    public bool CoarseUploaded;
    public int CoarseTriangles;
    /// <summary>The largest stand-in error of the visible members, in world units.</summary>
    public float CoarseError;
    /// <summary>Some member's stand-in may also be drawn by its size on screen (<see cref="Mesh.CoarseUnderPixels"/>).</summary>
    public bool AnyStandIn;
    /// <summary>The stand-ins without their paint, for the depth-only pass, where some member has such a shape.</summary>
    public RlMesh ShapeMesh;
    public bool ShapeUploaded;
    /// <summary>Each row's first index and index count in the buffer, the stand-ins' and the shapes' buffer, in the members' order (kept with the buffers).</summary>
    public (int first, int count, int coarseFirst, int coarseCount, int shapeFirst, int shapeCount)[] Ranges = [];
}

/// <summary>
/// The opaque slots of the renderers under one parent that share a material. Their meshes are merged once
/// into a few vertex buffers in each piece's local space, each vertex tagged with its piece's row; every
/// frame only the rows of pieces that moved, changed colour or were shown or hidden are rewritten in a
/// small float texture (model matrix and tint) that the vertex shader reads.
/// </summary>
internal sealed class BatchGroup
{
    // The lit shader reads these too (lit.vs): keep them in step.
    public const int RowsPerLine = 1024, TexelsPerRow = 4;

    /// <summary>The parent whose children these are; null for the group shared by all parents of few children.</summary>
    public required Transform? Parent;
    /// <summary>For the shared groups, the patch of ground their parents stood on when filed (so far ones are culled apart).</summary>
    public required int Cell;
    /// <summary>The material of the slot that made the group: its texture and flags are every member's (<see cref="DrawState"/>).</summary>
    public required Material Material;
    /// <summary>What the group was filed under (its material's, when the group was made).</summary>
    public required DrawState State;
    /// <summary>Pieces on different layers are merged apart so each camera can draw only its layers.</summary>
    public required int Layer;
    public readonly List<BatchMember> Members = new();
    public readonly List<BatchChunk> Chunks = new();
    public bool StructureDirty = true;
    /// <summary>What the current buffers were built from; null while the group has none.</summary>
    public BatchSignature? Built;
    public float[] Data = Array.Empty<float>();
    public uint TextureId;
    public int TexWidth, TexHeight;
    public int DirtyMin = int.MaxValue, DirtyMax = -1;
    /// <summary>Every piece's mesh carries zero normals: its faces take theirs from their plane.</summary>
    public bool Flat;
}

/// <summary>The pieces a group's buffers were built from, in row order: equal signatures build equal buffers.</summary>
internal sealed class BatchSignature
{
    readonly (MeshRenderer r, int sub, Mesh mesh, int version)[] _slots;
    readonly int _hash;

    public BatchSignature(List<BatchMember> members)
    {
        _slots = new (MeshRenderer, int, Mesh, int)[members.Count];
        var h = new HashCode();
        for (int i = 0; i < _slots.Length; i++)
        {
            var m = members[i];
            var mesh = m.Renderer.Mesh!;
            _slots[i] = (m.Renderer, m.SubMesh, mesh, mesh.Version);
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m.Renderer));
            h.Add(m.SubMesh);
            h.Add(mesh.Version);
        }
        _hash = h.ToHashCode();
    }

    /// <summary>Some piece is gone for good: these buffers can never be asked for again.</summary>
    public bool AnyDestroyed()
    {
        foreach (var s in _slots) if (s.r.SceneObject.IsDestroyed) return true;
        return false;
    }

    public bool SameAs(BatchSignature o)
    {
        if (o._hash != _hash || o._slots.Length != _slots.Length) return false;
        for (int i = 0; i < _slots.Length; i++)
        {
            var (a, b) = (_slots[i], o._slots[i]);
            if (a.r != b.r || a.sub != b.sub || a.mesh != b.mesh || a.version != b.version) return false;
        }
        return true;
    }
}

/// <summary>A group's buffers set aside when its pieces left it, for when the same pieces come back.</summary>
internal sealed class KeptBuild
{
    public required BatchSignature Signature;
    public required List<BatchChunk> Chunks;
    public required uint TextureId;
    public required int TexWidth, TexHeight;
    public required float[] Data;
}

/// <summary>Where a mesh renderer's slots were last filed, to notice when it must be filed again.</summary>
internal sealed class RendererEntry
{
    /// <summary>The batcher that filed it (the entry is kept on the renderer).</summary>
    public required MeshBatcher Owner;
    public Transform? Parent;
    /// <summary>Where the slots were merged: the parent, or null for the shared group of small parents.</summary>
    public Transform? Bucket;
    public int Cell;
    public int Layer;
    public int StateVersion = int.MinValue;
    public Mesh? Mesh;
    public int MeshVersion;
    public bool InScene;
    public bool Batching;
    public Material[] Materials = Array.Empty<Material>();
    public DrawState[] States = Array.Empty<DrawState>();
    /// <summary>Each material's version when filed: only a changed material can have changed its draw state.</summary>
    public int[] MaterialVersions = Array.Empty<int>();
    public BatchMember?[] Slots = Array.Empty<BatchMember?>();
}

internal sealed unsafe class MeshBatcher : IDisposable
{
    readonly Dictionary<(Transform?, int, DrawState, int), BatchGroup> _groups = new();
    readonly List<BatchGroup> _dirtyStructure = new();
    // Switching many renderers to other materials and back (the tactical overlay, at every shot) would
    // rebuild the same merged buffers again and again: the last two builds of each group are kept until the
    // group's parent goes.
    readonly Dictionary<(Transform?, int, DrawState, int), List<KeptBuild>> _kept = new();
    const int KeptPerGroup = 2;
    int _updates;

    public Dictionary<(Transform?, int, DrawState, int), BatchGroup>.ValueCollection Groups => _groups.Values; // its enumerator is a struct: no garbage per frame

    /// <summary>
    /// A parent of fewer children than this (a bench, a lamp, a parked car) merges its slots with every other such
    /// parent's of the same material: one draw call for all the town's benches instead of one each. Larger
    /// parents (a building's pieces) keep groups of their own, culled and rebuilt apart.
    /// </summary>
    public const int OwnGroupFromChildren = 20;

    static Transform? BucketOf(Transform parent) => parent.ChildCount >= OwnGroupFromChildren ? parent : null;

    /// <summary>Side of the square patches the shared groups are made by, in metres.</summary>
    public const float SharedCellSize = 40f;

    static int CellOf(Transform parent)
    {
        var p = parent.Position;
        return HashCode.Combine((int)MathF.Floor(p.X / SharedCellSize), (int)MathF.Floor(p.Z / SharedCellSize));
    }

    /// <summary>The renderer's filing; refiles it when its parent, materials, mesh or scene changed.</summary>
    public RendererEntry Track(MeshRenderer r, bool batching)
    {
        // Kept on the renderer itself: every renderer is looked at every frame, a dictionary's lookup for each was a
        // good part of that.
        var e = r.BatchEntry;
        if (e == null || e.Owner != this) r.BatchEntry = e = new RendererEntry { Owner = this };
        var mesh = r.Mesh;
        var parent = r.Transform.Parent;
        var bucket = parent == null ? null : BucketOf(parent);
        // Filed once by where the parent stood: a prop that rolls away stays in its group (only culling is coarser).
        int cell = parent == null || bucket != null ? 0 : e.Parent == parent && e.Bucket == null ? e.Cell : CellOf(parent);
        bool inScene = r.SceneObject.Scene != null;
        var layer = r.SceneObject.Layer;
        bool changed = e.Parent != parent || e.Bucket != bucket || e.Cell != cell || e.Layer != layer || e.StateVersion != r.StateVersion || e.Mesh != mesh ||
                       (mesh != null && e.MeshVersion != mesh.Version) || e.InScene != inScene || e.Batching != batching;
        if (!changed)
            for (int i = 0; i < e.Materials.Length; i++)
                if (e.Materials[i].Version != e.MaterialVersions[i] && DrawState.Of(e.Materials[i]) != e.States[i]) { changed = true; break; }
        if (changed) File(r, e, mesh, parent, bucket, cell, inScene, batching);
        return e;
    }

    void File(MeshRenderer r, RendererEntry e, Mesh? mesh, Transform? parent, Transform? bucket, int cell, bool inScene, bool batching)
    {
        Unfile(e);
        e.Parent = parent;
        e.Bucket = bucket;
        e.Cell = cell;
        e.Layer = r.SceneObject.Layer;
        e.StateVersion = r.StateVersion;
        e.Mesh = mesh;
        e.MeshVersion = mesh?.Version ?? 0;
        e.InScene = inScene;
        e.Batching = batching;
        var span = r.MaterialSpan;
        e.Materials = span.Length == 0 ? new[] { Material.Default } : span.ToArray();
        e.States = e.Materials.Select(DrawState.Of).ToArray();
        e.MaterialVersions = e.Materials.Select(static m => m.Version).ToArray();
        e.Slots = new BatchMember?[e.Materials.Length];
        if (!batching || !inScene || parent == null || mesh == null || mesh.VertexCount == 0 || mesh.VertexCount > ushort.MaxValue) return;
        for (int i = 0; i < e.Materials.Length; i++)
        {
            var m = e.Materials[i];
            if (m.Transparent) continue;
            int sub = Math.Min(i, mesh.SubMeshCount - 1);
            if (mesh.IndicesSpan(sub).Length < 3) continue;
            var key = (bucket, cell, e.States[i], e.Layer);
            if (!_groups.TryGetValue(key, out var g)) _groups[key] = g = new BatchGroup { Parent = bucket, Cell = cell, Material = m, State = e.States[i], Layer = e.Layer };
            var member = new BatchMember { Renderer = r, SubMesh = sub, Material = m, Group = g };
            g.Members.Add(member);
            MarkStructure(g);
            e.Slots[i] = member;
        }
    }

    void Unfile(RendererEntry e)
    {
        foreach (var m in e.Slots)
        {
            if (m == null) continue;
            m.Group.Members.Remove(m);
            MarkStructure(m.Group);
        }
        e.Slots = Array.Empty<BatchMember?>();
    }

    void MarkStructure(BatchGroup g)
    {
        if (g.StructureDirty) return;
        g.StructureDirty = true;
        _dirtyStructure.Add(g);
    }

    public void Forget(MeshRenderer r)
    {
        if (r.BatchEntry is not { } e || e.Owner != this) return;
        r.BatchEntry = null;
        Unfile(e);
    }

    /// <summary>A slot draws merged when its group holds at least two slots.</summary>
    public static bool IsMerged(BatchMember? m) => m != null && m.Group.Members.Count >= 2;

    /// <summary>Rebuilds changed groups, then refreshes the rows of pieces that changed. Call once per frame before drawing.</summary>
    public void Update()
    {
        _updates++;
        foreach (var g in _groups.Values)
        {
            if (g.StructureDirty) Rebuild(g);
            if (g.Members.Count >= 2) RefreshRows(g);
        }
        List<(Transform?, int, DrawState, int)>? empty = null;
        foreach (var (k, g) in _groups) if (g.Members.Count == 0) (empty ??= new()).Add(k);
        if (empty != null) foreach (var k in empty) { Keep(_groups[k]); _groups.Remove(k); }
        _dirtyStructure.Clear();
        if (_kept.Count > 0) DropKeptOfDestroyedParents();
    }

    static (Transform?, int, DrawState, int) KeyOf(BatchGroup g) => (g.Parent, g.Cell, g.State, g.Layer);

    /// <summary>Sets the group's buffers aside (or frees them when there is nothing to match them by).</summary>
    void Keep(BatchGroup g)
    {
        if (g.Built == null || g.TextureId == 0) { FreeBuffers(g); g.Built = null; return; }
        var key = KeyOf(g);
        if (!_kept.TryGetValue(key, out var list)) _kept[key] = list = new List<KeptBuild>(KeptPerGroup);
        if (list.Count == KeptPerGroup) { FreeKept(list[0]); list.RemoveAt(0); }
        list.Add(new KeptBuild { Signature = g.Built, Chunks = new List<BatchChunk>(g.Chunks), TextureId = g.TextureId, TexWidth = g.TexWidth, TexHeight = g.TexHeight, Data = g.Data });
        g.Chunks.Clear();
        g.TextureId = 0;
        g.Built = null;
    }

    KeptBuild? TakeKept(BatchGroup g, BatchSignature sig)
    {
        if (!_kept.TryGetValue(KeyOf(g), out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].Signature.SameAs(sig)) continue;
            var k = list[i];
            list.RemoveAt(i);
            if (list.Count == 0) _kept.Remove(KeyOf(g));
            return k;
        }
        return null;
    }

    void DropKeptOfDestroyedParents()
    {
        List<(Transform?, int, DrawState, int)>? gone = null;
        foreach (var (k, list) in _kept)
        {
            if (k.Item1 is { } p)
            {
                if (p.SceneObject.IsDestroyed) (gone ??= new()).Add(k);
                continue;
            }
            // The shared group outlives every parent: drop what was kept of pieces since destroyed (a level
            // unloaded), which would otherwise hold them. Looked at twice a second: it walks every kept piece.
            if (_updates % 30 != 0) continue;
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].Signature.AnyDestroyed()) { FreeKept(list[i]); list.RemoveAt(i); }
            if (list.Count == 0) (gone ??= new()).Add(k);
        }
        if (gone == null) return;
        foreach (var k in gone) { foreach (var b in _kept[k]) FreeKept(b); _kept.Remove(k); }
    }

    static void FreeKept(KeptBuild b)
    {
        foreach (var c in b.Chunks) Unload(c);
        if (b.TextureId != 0) Rlgl.UnloadTexture(b.TextureId);
    }

    /// <summary>Rows in a fixed order (the renderers' creation order), so the same pieces always make the same buffers.</summary>
    static int CompareMembers(BatchMember a, BatchMember b)
    {
        var c = a.Renderer.Order.CompareTo(b.Renderer.Order);
        return c != 0 ? c : a.SubMesh.CompareTo(b.SubMesh);
    }

    void Rebuild(BatchGroup g)
    {
        g.StructureDirty = false;
        Keep(g);
        if (g.Members.Count < 2) return;

        g.Members.Sort(CompareMembers);
        var sig = new BatchSignature(g.Members);
        var kept = TakeKept(g, sig);
        int rows = g.Members.Count;
        if (kept != null)
        {
            // The same pieces in the same order: the kept buffers hold exactly what a build would make.
            g.Chunks.AddRange(kept.Chunks);
            g.TextureId = kept.TextureId;
            g.TexWidth = kept.TexWidth;
            g.TexHeight = kept.TexHeight;
            g.Data = kept.Data;
            Array.Clear(g.Data);
            foreach (var c in g.Chunks) { c.Members.Clear(); c.Visible = 0; c.BoundsDirty = true; }
        }
        else
        {
            g.TexWidth = Math.Min(rows, BatchGroup.RowsPerLine) * BatchGroup.TexelsPerRow;
            g.TexHeight = (rows + BatchGroup.RowsPerLine - 1) / BatchGroup.RowsPerLine;
            g.Data = new float[g.TexWidth * g.TexHeight * 4];
            fixed (float* p = g.Data) g.TextureId = Rlgl.LoadTexture(p, g.TexWidth, g.TexHeight, PixelFormat.UncompressedR32G32B32A32, 1);
        }
        g.Built = sig;
        g.Flat = g.Members.TrueForAll(static m => m.Renderer.Mesh!.HasZeroNormals);

        BatchChunk? chunk = null;
        int chunkIndex = -1, chunkVerts = 0;
        for (int i = 0; i < rows; i++)
        {
            var m = g.Members[i];
            m.Row = i;
            m.TransformVersion = int.MinValue;
            m.Visible = false;
            int n = m.Renderer.Mesh!.VertexCount;
            if (chunk == null || chunkVerts + n > ushort.MaxValue)
            {
                chunkIndex++;
                if (kept == null) g.Chunks.Add(new BatchChunk());
                chunk = g.Chunks[chunkIndex];
                chunkVerts = 0;
            }
            m.Chunk = chunkIndex;
            if (kept != null && chunk.Members.Count < chunk.Ranges.Length)
                (m.First, m.Count, m.CoarseFirst, m.CoarseCount, m.ShapeFirst, m.ShapeCount) = chunk.Ranges[chunk.Members.Count];
            chunk.Members.Add(m);
            chunkVerts += n;
        }
        // Flat untextured pieces draw with the variant that reads positions, colours and rows only: their buffers
        // leave out the (zero) normals and texture coordinates, nearly half of each vertex.
        bool slim = g.Flat && g.State.Texture == null;
        if (kept == null) foreach (var c in g.Chunks) Build(c, slim);
        g.DirtyMin = 0;
        g.DirtyMax = rows - 1;
    }

    sealed class Counters { internal int ChunkBuilds; }

    /// <summary>Merged buffers built so far by the running game (tests and benchmarks watch it).</summary>
    internal static int ChunkBuilds => EngineRuntime.CurrentOrNull?.Service<Counters>().ChunkBuilds ?? 0;

    static void Build(BatchChunk c, bool slim)
    {
        EngineRuntime.Current.Service<Counters>().ChunkBuilds++;
        c.Mesh = Merge(c, Source.Full, slim, out c.Triangles);
        c.AnyStandIn = false;
        c.Uploaded = true;
        bool anyCoarse = false;
        int coarseVerts = 0;
        foreach (var m in c.Members)
        {
            var mesh = m.Renderer.Mesh!;
            anyCoarse |= mesh.Coarse != null;
            coarseVerts += (mesh.Coarse ?? mesh).VertexCount;
        }
        if (anyCoarse && coarseVerts <= ushort.MaxValue)
        {
            c.CoarseMesh = Merge(c, Source.StandIn, slim, out c.CoarseTriangles);
            c.CoarseUploaded = true;
            bool anyShape = false;
            int shapeVerts = 0;
            foreach (var m in c.Members)
            {
                var mesh = m.Renderer.Mesh!;
                c.AnyStandIn |= mesh.CoarseUnderPixels > 0;
                anyShape |= mesh.CoarseShape != null;
                shapeVerts += (mesh.CoarseShape ?? mesh.Coarse ?? mesh).VertexCount;
            }
            if (anyShape && shapeVerts <= ushort.MaxValue)
            {
                c.ShapeMesh = Merge(c, Source.Shape, slim, out _);
                c.ShapeUploaded = true;
            }
        }
        c.Ranges = new (int, int, int, int, int, int)[c.Members.Count];
        for (int i = 0; i < c.Members.Count; i++)
        {
            var m = c.Members[i];
            if (!c.CoarseUploaded) (m.CoarseFirst, m.CoarseCount) = (0, 0);
            if (!c.ShapeUploaded) (m.ShapeFirst, m.ShapeCount) = (m.CoarseFirst, m.CoarseCount);
            c.Ranges[i] = (m.First, m.Count, m.CoarseFirst, m.CoarseCount, m.ShapeFirst, m.ShapeCount);
        }
        c.Visible = 0;
        c.BoundsDirty = true;
    }

    enum Source { Full, StandIn, Shape }

    static Mesh MeshOf(BatchMember m, Source source)
    {
        var mesh = m.Renderer.Mesh!;
        return source switch { Source.StandIn => mesh.Coarse ?? mesh, Source.Shape => mesh.CoarseShape ?? mesh.Coarse ?? mesh, _ => mesh };
    }

    /// <summary>One buffer of the chunk's members: their meshes, their stand-ins or the stand-ins' shapes (each falling back on the one before).</summary>
    static RlMesh Merge(BatchChunk c, Source source, bool slim, out int triangles)
    {
        int verts = 0, idx = 0;
        foreach (var m in c.Members) { var mesh = MeshOf(m, source); verts += mesh.VertexCount; idx += mesh.IndicesSpan(m.SubMesh).Length; }
        var rm = new RlMesh(verts, idx / 3);
        rm.AllocVertices(); rm.AllocTexCoords2(); rm.AllocColors(); rm.AllocIndices();
        if (!slim) { rm.AllocNormals(); rm.AllocTexCoords(); }
        var pv = rm.VerticesAs<Vector3>();
        var pn = slim ? default : rm.NormalsAs<Vector3>(); var pt = slim ? default : rm.TexCoordsAs<Vector2>();
        var p2 = rm.TexCoords2As<Vector2>(); var pc = rm.ColorsAs<Color32>(); var pi = rm.IndicesAs<ushort>();
        int vb = 0, ib = 0;
        foreach (var m in c.Members)
        {
            var mesh = MeshOf(m, source);
            var v = mesh.VerticesSpan; var uv = mesh.UvSpan; var col = mesh.ColorsSpan;
            var nrm = slim ? null : mesh.NormalsOrComputed();
            bool hasUv = uv.Length == v.Length, hasCol = col.Length == v.Length;
            var tag = new Vector2(m.Row, 0);
            for (int k = 0; k < v.Length; k++)
            {
                pv[vb + k] = v[k];
                if (!slim)
                {
                    pn[vb + k] = nrm![k];
                    pt[vb + k] = hasUv ? uv[k] : Vector2.Zero;
                }
                pc[vb + k] = hasCol ? col[k] : Color32.White;
                p2[vb + k] = tag;
            }
            int first = ib;
            foreach (var i in mesh.IndicesSpan(m.SubMesh)) pi[ib++] = (ushort)(vb + i);
            switch (source)
            {
                case Source.Full: (m.First, m.Count) = (first, ib - first); break;
                case Source.StandIn: (m.CoarseFirst, m.CoarseCount) = (first, ib - first); break;
                default: (m.ShapeFirst, m.ShapeCount) = (first, ib - first); break;
            }
            vb += v.Length;
        }
        triangles = idx / 3;
        return GpuCache.UploadAndFree(rm);
    }

    static void RefreshRows(BatchGroup g)
    {
        var data = g.Data;
        foreach (var m in g.Members)
        {
            var r = m.Renderer;
            bool vis = r.IsVisible;
            var tint = r.TintFor(m.Material);
            if (vis == m.Visible && (!vis || (m.TransformVersion == r.Transform.Version && m.Tint == tint))) continue;
            var chunk = g.Chunks[m.Chunk];
            if (vis != m.Visible) chunk.Visible += vis ? 1 : -1;
            m.Visible = vis;
            m.Tint = tint;
            m.TransformVersion = r.Transform.Version;
            chunk.BoundsDirty = true;
            int at = ((m.Row / BatchGroup.RowsPerLine) * g.TexWidth + (m.Row % BatchGroup.RowsPerLine) * BatchGroup.TexelsPerRow) * 4;
            if (!vis) { Array.Clear(data, at, 12); }
            else
            {
                var w = r.Transform.LocalToWorld;
                Put(data, at, w.M11, w.M21, w.M31, w.M41);
                Put(data, at + 4, w.M12, w.M22, w.M32, w.M42);
                Put(data, at + 8, w.M13, w.M23, w.M33, w.M43);
                Put(data, at + 12, tint.R, tint.G, tint.B, tint.A);
                m.WorldBounds = MeshRenderer.TransformBounds(r.Mesh!.Bounds, w);
                if (chunk.CoarseUploaded)
                {
                    var scale = MaxScale(w);
                    m.WorldCoarseError = r.Mesh.CoarseError * scale;
                    m.WorldAcross = r.Mesh.Bounds.Size.Length() * scale;
                }
            }
            if (m.Row < g.DirtyMin) g.DirtyMin = m.Row;
            if (m.Row > g.DirtyMax) g.DirtyMax = m.Row;
        }
        if (g.DirtyMax >= 0)
        {
            int y0 = g.DirtyMin / BatchGroup.RowsPerLine, y1 = g.DirtyMax / BatchGroup.RowsPerLine;
            fixed (float* p = &data[y0 * g.TexWidth * 4])
                Rlgl.UpdateTexture(g.TextureId, 0, y0, g.TexWidth, y1 - y0 + 1, PixelFormat.UncompressedR32G32B32A32, p);
            g.DirtyMin = int.MaxValue;
            g.DirtyMax = -1;
        }
        foreach (var c in g.Chunks)
        {
            if (!c.BoundsDirty) continue;
            c.BoundsDirty = false;
            bool any = false;
            float error = 0;
            foreach (var m in c.Members)
            {
                if (!m.Visible) continue;
                if (!any) { c.Bounds = m.WorldBounds; any = true; }
                else c.Bounds.Encapsulate(m.WorldBounds);
                error = MathF.Max(error, m.WorldCoarseError);
            }
            c.CoarseError = error;
        }
    }

    static void Put(float[] d, int at, float a, float b, float c, float e) { d[at] = a; d[at + 1] = b; d[at + 2] = c; d[at + 3] = e; }

    /// <summary>The most a matrix stretches any length (the longest of its axes, a bound good enough for errors of a pixel).</summary>
    static float MaxScale(in Matrix4x4 w) =>
        MathF.Sqrt(MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));

    static void Unload(BatchChunk c)
    {
        if (c.Uploaded) Raylib.UnloadMesh(c.Mesh);
        c.Uploaded = false;
        if (c.CoarseUploaded) Raylib.UnloadMesh(c.CoarseMesh);
        c.CoarseUploaded = false;
        if (c.ShapeUploaded) Raylib.UnloadMesh(c.ShapeMesh);
        c.ShapeUploaded = false;
    }

    static void FreeBuffers(BatchGroup g)
    {
        foreach (var c in g.Chunks) Unload(c);
        g.Chunks.Clear();
        if (g.TextureId != 0) { Rlgl.UnloadTexture(g.TextureId); g.TextureId = 0; }
    }

    static void Free(BatchGroup g) => FreeBuffers(g);

    public void Dispose()
    {
        foreach (var g in _groups.Values) Free(g);
        _groups.Clear();
        foreach (var list in _kept.Values) foreach (var b in list) FreeKept(b);
        _kept.Clear();
    }
}
