using System.Numerics;
using Slingtown.Engine;

/// <summary>
/// The generated geometry of one building: the intact mesh, the pieces it breaks into and the boxes of
/// its colliders, all in the building's local space. Built once per description and shared within a game:
/// every building with the same description (style, seed, size, colours) draws the same meshes.
/// </summary>
public sealed class FracturedBuilding
{
    // The running game's buildings: live ones with their users, and those built ahead and not taken yet.
    // Per game, as a headless game's buildings carry no drawn meshes and a windowed one's do.
    sealed class Store
    {
        internal readonly Dictionary<BuildingDescription, (FracturedBuilding building, int users)> Cache = new();
        internal readonly Dictionary<BuildingDescription, Task<FracturedBuilding>> Prepared = new();
        internal bool MakeDrawnMeshes = true;
    }

    static Store Game => EngineRuntime.Current.Service<Store>();

    FracturedBuilding(Mesh intact, List<BuildingPiece> pieces, List<Bounds> colliders, float volume)
    {
        Intact = intact; Pieces = pieces; Colliders = colliders; Volume = volume;
    }

    public Mesh Intact { get; }
    public IReadOnlyList<BuildingPiece> Pieces { get; }
    /// <summary>Boxes (centre and size, building space) for the intact building's colliders.</summary>
    public IReadOnlyList<Bounds> Colliders { get; }
    /// <summary>Volume of the whole building, the sum of its parts.</summary>
    public float Volume { get; }

    /// <summary>
    /// The building for a description, shared with every live building of the same description. Each
    /// call counts a user until <see cref="Release"/>; the last release drops the meshes, so a town's
    /// geometry leaves memory with the town.
    /// </summary>
    public static FracturedBuilding Acquire(BuildingDescription d)
    {
        var store = Game;
        var cache = store.Cache;
        Task<FracturedBuilding>? ready;
        lock (store)
        {
            if (cache.TryGetValue(d, out var hit)) { cache[d] = (hit.building, hit.users + 1); return hit.building; }
            store.Prepared.Remove(d, out ready);
        }
        // Built ahead on a worker: this waits only if that build has not finished yet.
        var built = ready != null && !ready.IsFaulted ? ready.Result : Build(d, store.MakeDrawnMeshes);
        lock (store)
        {
            if (cache.TryGetValue(d, out var raced)) { cache[d] = (raced.building, raced.users + 1); return raced.building; }
            cache[d] = (built, 1);
            return built;
        }
    }

    /// <summary>
    /// Builds the descriptions not yet cached on worker threads, for buildings about to be acquired (a town
    /// being loaded): the pieces are pure data until they reach an object. Returns at once; an acquire of a
    /// description not built yet waits for it. A few workers (a quarter of the cores, at least one and at most
    /// four) rather than one per core: a large town is ready while its loading bar fills, and more builds at
    /// once would only fight over the collector, as the work allocates heavily. The workers get the
    /// descriptions and the kind of mesh to make; they read nothing of the running game.
    /// </summary>
    public static Task PrepareAsync(IEnumerable<BuildingDescription> descriptions)
    {
        var store = Game;
        var drawn = store.MakeDrawnMeshes;
        var todo = new List<(BuildingDescription d, TaskCompletionSource<FracturedBuilding> done)>();
        lock (store)
            foreach (var d in descriptions.Distinct())
            {
                if (store.Cache.ContainsKey(d) || store.Prepared.ContainsKey(d)) continue;
                var done = new TaskCompletionSource<FracturedBuilding>(TaskCreationOptions.RunContinuationsAsynchronously);
                store.Prepared[d] = done.Task;
                todo.Add((d, done));
            }
        if (todo.Count == 0) return Task.CompletedTask;
        return Task.Run(() => Parallel.ForEach(todo, new ParallelOptions { MaxDegreeOfParallelism = PrepareWorkers }, x =>
        {
            try { x.done.SetResult(Build(x.d, drawn)); }
            catch (Exception e) { x.done.SetException(e); }
        }));
    }

    static readonly int PrepareWorkers = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>Like <see cref="PrepareAsync"/>, and waits until all are built.</summary>
    public static void Prepare(IEnumerable<BuildingDescription> descriptions) => PrepareAsync(descriptions).Wait();

    /// <summary>Forgets what was prepared and never acquired (a load that stopped half way).</summary>
    public static void DropPrepared() { var store = Game; lock (store) store.Prepared.Clear(); }

    public static void Release(BuildingDescription d)
    {
        // A building destroyed with its game (the runtime shutting down) has nothing left to release into.
        if (EngineRuntime.CurrentOrNull?.Service<Store>() is not { } store) return;
        lock (store)
        {
            if (!store.Cache.TryGetValue(d, out var hit)) return;
            if (hit.users <= 1) store.Cache.Remove(d);
            else store.Cache[d] = (hit.building, hit.users - 1);
        }
    }

    /// <summary>Descriptions held for live buildings, plus those prepared ahead and not yet taken.</summary>
    public static int CachedCount { get { var store = Game; lock (store) return store.Cache.Count + store.Prepared.Count; } }

    /// <summary>Descriptions held for live buildings.</summary>
    public static int LiveCount { get { var store = Game; lock (store) return store.Cache.Count; } }

    /// <summary>
    /// Off in a game with nothing to draw (headless): the meshes are then made with their bounds only (the
    /// pieces' colliders are fitted to them), none of their vertices, colours and triangles, which were
    /// more than half of building a town. Set once at start-up, before any building is made.
    /// </summary>
    public static bool MakeDrawnMeshes { get => Game.MakeDrawnMeshes; set => Game.MakeDrawnMeshes = value; }

    /// <summary>Builds without the cache (drawn meshes when no game is running).</summary>
    public static FracturedBuilding Build(BuildingDescription d) => Build(d, EngineRuntime.CurrentOrNull?.Service<Store>().MakeDrawnMeshes ?? true);

    /// <summary>Builds without the cache; without <paramref name="drawn"/> the meshes carry their bounds only.</summary>
    public static FracturedBuilding Build(BuildingDescription d, bool drawn)
    {
        var parts = BuildingBlueprint.Parts(d);
        var rnd = new SeededRandom(d.Seed);
        var broken = parts.Where(p => p.MinPieces >= 0).ToList();
        var volumes = broken.Select(p => p.Solid.Volume).ToList();
        var total = volumes.Sum();
        int target = d.PieceCount > 0 ? d.PieceCount : Math.Clamp((int)MathF.Round(total / 8f), 20, 150);

        var intact = new MeshData(drawn);
        var pieces = new List<BuildingPiece>();
        var colliders = new List<Bounds>();
        foreach (var part in parts)
        {
            if (part.HasCollider)
            {
                var (min, max) = part.Solid.BoundingBox();
                colliders.Add(Bounds.FromMinMax(min, max));
            }
        }
        for (int k = 0; k < broken.Count; k++)
        {
            var part = broken[k];
            foreach (var f in part.Solid.Faces) if (f.Paint != null) intact.AddFace(f, Vector3.Zero, default);
            // The parts share the pieces by volume; small parts keep their own few.
            int share = Math.Max(Math.Max(1, part.MinPieces), (int)MathF.Round(target * volumes[k] / total));
            foreach (var cell in VoronoiFracture.Fracture(part.Solid, share, rnd))
            {
                var (vol, centre) = cell.VolumeAndCentroid();
                var mesh = new MeshData(drawn);
                // Broken faces vary a little from piece to piece, so the rubble does not read as one flat colour.
                var inner = BuildingBlueprint.Shade(d.InnerColor, rnd.Range(0.86f, 1.06f));
                // The painted faces first: the stand-in (drawn where the piece is small) starts as a copy of them.
                foreach (var f in cell.Faces) if (f.Paint != null) mesh.AddFace(f, centre, inner);
                float error = 0;
                var standIn = drawn ? PieceStandIn.Inside(cell, out error) : null;
                var coarse = standIn != null ? mesh.Copy() : null;
                foreach (var f in cell.Faces) if (f.Paint == null) mesh.AddFace(f, centre, inner);
                var pieceMesh = mesh.ToMesh($"Piece {pieces.Count}");
                if (coarse != null)
                {
                    foreach (var f in standIn!) coarse.AddFace(f, centre, inner);
                    // For the sun's map, the same solid with each painted face one plain polygon.
                    var shape = new MeshData(drawn) { _noUv = true };
                    foreach (var f in cell.Faces) if (f.Paint != null) shape.AddFace(new PolyFace(f.Corners, f.Normal, null), centre, inner);
                    foreach (var f in standIn!) shape.AddFace(f, centre, inner);
                    pieceMesh.SetCoarse(coarse.ToMesh(pieceMesh.Name + " stand-in"), error, PieceStandIn.UnderPixels, shape.ToMesh(pieceMesh.Name + " shape"));
                }
                pieces.Add(new BuildingPiece(centre, pieceMesh, vol, cell));
            }
        }
        return new FracturedBuilding(intact.ToMesh($"{d.Style} {d.Seed}"), pieces, colliders, total);
    }

    /// <summary>Vertex lists of a mesh being built: flat convex polygons with colours per vertex, corners shared.</summary>
    sealed class MeshData(bool drawn)
    {
        readonly List<Vector3> _v = new(), _n = new();
        readonly List<Color32> _c = new();
        readonly List<Vector2> _uv = new();
        readonly List<int> _t = new(), _inside = new();
        readonly List<(List<Vector3>, Color32, long)> _scratch = new();

        /// <summary>
        /// A copy of what is built so far, to go on with faces of the inside from here. Their corners (in the inside's
        /// colour) never share a vertex with the painted ones, so the copy leaves the corner index behind.
        /// </summary>
        public MeshData Copy()
        {
            var c = new MeshData(drawn) { _noUv = true };
            c._v.AddRange(_v); c._n.AddRange(_n); c._c.AddRange(_c); c._t.AddRange(_t); c._inside.AddRange(_inside);
            c._min = _min; c._max = _max; c._cornered = _cornered;
            return c;
        }

        // Stand-ins carry no texture coordinates: building meshes have none to draw with (all zero).
        internal bool _noUv;

        public void AddFace(PolyFace f, Vector3 offset, Color32 inner)
        {
            foreach (var p in f.Corners) { _min = Vector3.Min(_min, p - offset); _max = Vector3.Max(_max, p - offset); }
            // A face of three corners or more always leaves a polygon of vertices (the straight corners dropped
            // stop at three), so the bounds are set where a drawn mesh would have had vertices.
            if (!drawn) { _cornered |= f.Corners.Count >= 3; return; }
            _scratch.Clear();
            if (f.Paint != null) f.Paint.Paint(f.Corners, _scratch);
            else _scratch.Add((f.Corners, inner, 0));
            foreach (var (poly, color, shade) in _scratch) AddPolygon(poly, f.Normal, offset, color, f.Paint, shade, f.Paint == null ? _inside : _t);
        }

        void AddPolygon(List<Vector3> poly, Vector3 n, Vector3 offset, Color32 flat, FacePaint? paint, long shade, List<int> tris)
        {
            _corners.Clear();
            foreach (var p in poly) _corners.Add(p);
            DropStraightCorners(_corners);
            if (_corners.Count < 3) return;
            _ids.Clear();
            // Every corner of one colour is one vertex, whichever faces meet there: the vertices carry no
            // normal (zero), and the lit shader takes each face's own from its plane, so faces stay flat.
            foreach (var p in _corners)
            {
                // The shade is worked out at the corner's place on the building, so a piece's corner in the middle
                // of a wall gets what the intact wall shows there.
                var color = shade == 0 ? flat : paint!.Shaded(flat, shade, p);
                var key = (Snap(p - offset), color);
                if (!_index.TryGetValue(key, out var id))
                {
                    id = _v.Count;
                    _index[key] = id;
                    _v.Add(p - offset); _n.Add(Vector3.Zero); _c.Add(color);
                    if (!_noUv) _uv.Add(Vector2.Zero);
                }
                _ids.Add(id);
            }
            for (int i = 1; i + 1 < _corners.Count; i++)
            {
                var face = Vector3.Cross(_corners[i] - _corners[0], _corners[i + 1] - _corners[0]);
                if (face.LengthSquared() < 1e-12f) continue;
                if (Vector3.Dot(face, n) >= 0) { tris.Add(_ids[0]); tris.Add(_ids[i]); tris.Add(_ids[i + 1]); }
                else { tris.Add(_ids[0]); tris.Add(_ids[i + 1]); tris.Add(_ids[i]); }
            }
        }

        readonly List<Vector3> _corners = new();
        readonly List<int> _ids = new();
        readonly Dictionary<((int, int, int), Color32), int> _index = new();
        Vector3 _min = new(float.MaxValue), _max = new(float.MinValue);
        bool _cornered;

        /// <summary>A position on a 0.01 mm grid: a corner worked out twice (from either face of an edge) is found again.</summary>
        static (int, int, int) Snap(Vector3 p) => ((int)MathF.Round(p.X * 1e5f), (int)MathF.Round(p.Y * 1e5f), (int)MathF.Round(p.Z * 1e5f));

        /// <summary>Removes corners lying on the straight edge between their neighbours: they add vertices and no shape.</summary>
        static void DropStraightCorners(List<Vector3> c)
        {
            for (int i = 0; c.Count > 3 && i < c.Count;)
            {
                var a = c[(i + c.Count - 1) % c.Count]; var b = c[i]; var d = c[(i + 1) % c.Count];
                var ad = d - a;
                var len2 = ad.LengthSquared();
                // Distance of b from the line a-d under 0.01 mm, or b on top of a neighbour.
                bool straight = len2 < 1e-12f || Vector3.Cross(b - a, ad).LengthSquared() < 1e-10f * len2
                                || Vector3.DistanceSquared(a, b) < 1e-12f;
                if (straight && Vector3.Dot(b - a, ad) >= 0 && Vector3.Dot(d - b, ad) >= 0) { c.RemoveAt(i); if (i > 0) i--; }
                else i++;
            }
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name);
            m.SetVertices(_v);
            m.SetNormals(_n);
            m.SetColors(_c);
            m.SetUVs(_uv);
            // Sub-mesh 0 is the outside of the building, sub-mesh 1 what a break exposes.
            m.SubMeshCount = 2;
            m.SetTriangles(_t, 0);
            m.SetTriangles(_inside, 1);
            // The box of the faces' corners as cut, not of the welded vertices: a piece's collider is fitted
            // to it, so the pieces collide exactly as they always did.
            if (_v.Count > 0 || _cornered) m.Bounds = Bounds.FromMinMax(_min, _max);
            return m;
        }
    }
}
