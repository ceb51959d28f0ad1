using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlFont = Raylib_cs.Font;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Slingtown.Engine.Rendering;

/// <summary>A lit shader variant with the locations of the uniforms set once per frame.</summary>
internal sealed class LitShader
{
    public Shader Shader;
    public RlMaterial Material;
    public int LightDir, LightColor, Ambient, Ground, ViewPos, FogColor, FogRange, Unlit, UvScale, LightVP, ShadowParams, FlashPos, FlashColor;
    public bool Ok;
    public float UnlitValue = -1;
    public Vector2 UvScaleValue = new(float.NaN);
}

/// <summary>One uploaded mesh: one GPU mesh per sub-mesh, each with the whole vertex list.</summary>
internal sealed class GpuMesh
{
    public RlMesh[] Parts = Array.Empty<RlMesh>();
    public int[] Triangles = Array.Empty<int>();
    public int Version;
    public long LastUsed;
}

/// <summary>GPU copies of meshes, textures, shaders and the font; made on first use, freed when unused for a while.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    const long EvictAfterFrames = 600;

    readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    readonly string _contentRoot;
    Texture? _softDisc;
    RlFont _font;
    bool _fontLoaded, _ownFont;

    /// <summary>
    /// One look's lit variants. A software rasteriser runs both sides of a branch for every pixel, so what a look
    /// leaves out (the shadow map's taps, the blast's flash) is compiled out rather than switched off by a uniform.
    /// </summary>
    sealed class LitSet
    {
        public required string Defines;
        public required LitShader Lit, Instanced, Batched, BatchedFlat;
        public LitShader? LitTextured, InstancedTextured, BatchedTextured;
    }

    readonly LitSet?[] _sets = new LitSet?[4];
    LitSet _set = null!;

    /// <summary>
    /// The variants drawn with from now on: with the sun's shadow map read (only when one was drawn this frame)
    /// and with the blast's flash lighting the faces (not at the lowest quality). Each look is compiled when first used.
    /// </summary>
    public void UseLook(bool shadows, bool flash)
    {
        int k = (shadows ? 1 : 0) | (flash ? 2 : 0);
        _set = _sets[k] ??= NewSet((shadows ? " SHADOWS" : "") + (flash ? " FLASH" : ""));
    }

    /// <summary>Whether a blast's flash lights the faces around it at this quality (not at the lowest).</summary>
    public static bool FlashLit(GraphicsQuality q) => q != GraphicsQuality.Low;

    LitSet NewSet(string defines)
    {
        var set = new LitSet
        {
            Defines = defines,
            Lit = LoadLit(defines),
            Instanced = LoadLit("INSTANCED" + defines),
            Batched = LoadLit("BATCHED" + defines),
            BatchedFlat = LoadLit("BATCHED FLAT" + defines),
        };
        // The first set is made in the constructor, before the list and the frame's uniforms exist.
        if (LitShaders != null) { Added(set.Lit); Added(set.Instanced); Added(set.Batched); Added(set.BatchedFlat); }
        return set;
    }

    /// <summary>Lit variants for materials without a texture (all of the game's): no texture read, nothing cut out.</summary>
    public LitShader Lit => _set.Lit;
    public LitShader Instanced => _set.Instanced;
    public LitShader Batched => _set.Batched;
    public LitShader BatchedFlat => _set.BatchedFlat;
    /// <summary>The variants for textured materials, compiled when first asked for.</summary>
    public LitShader LitTextured => _set.LitTextured ??= Added(LoadLit("TEXTURED" + _set.Defines));
    public LitShader InstancedTextured => _set.InstancedTextured ??= Added(LoadLit("INSTANCED TEXTURED" + _set.Defines));
    public LitShader BatchedTextured => _set.BatchedTextured ??= Added(LoadLit("BATCHED TEXTURED" + _set.Defines));
    LitShader? _depth, _depthInstanced, _depthBatched;
    /// <summary>The shadow pass's variants: positions only, no shading; made when shadows are first drawn.</summary>
    public LitShader Depth => _depth ??= Kept(LoadLit("DEPTH"));
    public LitShader DepthInstanced => _depthInstanced ??= Kept(LoadLit("INSTANCED DEPTH"));
    public LitShader DepthBatched => _depthBatched ??= Kept(LoadLit("BATCHED FLAT DEPTH"));
    readonly List<LitShader> _depthShaders = new();
    LitShader Kept(LitShader s) { _depthShaders.Add(s); return s; }

    /// <summary>Every variant made so far, for what is set on each of them every frame.</summary>
    public readonly List<LitShader> LitShaders;
    /// <summary>Raised when a variant is made, so it gets the frame's uniforms at once.</summary>
    public Action<LitShader>? LitShaderAdded;

    LitShader Added(LitShader s)
    {
        LitShaders.Add(s);
        LitShaderAdded?.Invoke(s);
        return s;
    }
    public Shader Effect;
    public int EffectViewPos, EffectFogColor, EffectFogRange;
    public bool EffectOk;
    public Texture2D White;

    public GpuCache(string contentRoot)
    {
        _contentRoot = contentRoot;
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // The look of the settings now; each frame chooses again (UseLook).
        UseLook(RenderSettings.Shadows != ShadowQuality.Off, FlashLit(GraphicsSettings.Quality));
        LitShaders = [Lit, Instanced, Batched, BatchedFlat];
        (Effect, EffectOk) = LoadShader("effect", null);
        EffectViewPos = Raylib.GetShaderLocation(Effect, "viewPos");
        EffectFogColor = Raylib.GetShaderLocation(Effect, "fogColor");
        EffectFogRange = Raylib.GetShaderLocation(Effect, "fogRange");
    }

    // ---------- shaders ----------

    string Source(string file)
    {
        var onDisk = Path.Combine(_contentRoot, "shaders", file);
        if (File.Exists(onDisk)) return File.ReadAllText(onDisk);
        using var s = typeof(GpuCache).Assembly.GetManifestResourceStream("shaders/" + file);
        if (s == null) { Log.Error($"Shader source {file} is missing"); return ""; }
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    (Shader, bool) LoadShader(string name, string? define)
    {
        var head = "#version 330\n" + string.Concat((define ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(d => $"#define {d}\n"));
        var sh = Raylib.LoadShaderFromMemory(head + Source(name + ".vs"), head + Source(name + ".fs"));
        bool ok = sh.Id != 0 && sh.Id != Rlgl.GetShaderIdDefault();
        if (!ok) Log.Error($"Shader {name}{(define == null ? "" : " " + define)} did not compile; drawing unlit");
        return (sh, ok);
    }

    LitShader LoadLit(string? define)
    {
        var (sh, ok) = LoadShader("lit", define);
        if (define?.StartsWith("INSTANCED", StringComparison.Ordinal) == true) sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(sh, "instanceTransform");
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = sh;
        return new LitShader
        {
            Shader = sh, Material = mat, Ok = ok,
            LightDir = Raylib.GetShaderLocation(sh, "lightDir"),
            LightColor = Raylib.GetShaderLocation(sh, "lightColor"),
            Ambient = Raylib.GetShaderLocation(sh, "ambientColor"),
            ViewPos = Raylib.GetShaderLocation(sh, "viewPos"),
            FogColor = Raylib.GetShaderLocation(sh, "fogColor"),
            FogRange = Raylib.GetShaderLocation(sh, "fogRange"),
            Unlit = Raylib.GetShaderLocation(sh, "unlit"),
            UvScale = Raylib.GetShaderLocation(sh, "uvScale"),
            Ground = Raylib.GetShaderLocation(sh, "groundColor"),
            LightVP = Raylib.GetShaderLocation(sh, "lightVP"),
            ShadowParams = Raylib.GetShaderLocation(sh, "shadowParams"),
            FlashPos = Raylib.GetShaderLocation(sh, "flashPos"),
            FlashColor = Raylib.GetShaderLocation(sh, "flashColor"),
        };
    }

    // ---------- meshes ----------

    /// <summary>The GPU copy of a mesh, uploaded now if it is new or changed; null for a mesh with nothing to draw.</summary>
    public GpuMesh? Get(Mesh mesh, long frame)
    {
        if (_meshes.TryGetValue(mesh, out var g))
        {
            if (g.Version == mesh.Version) { g.LastUsed = frame; return g.Parts.Length == 0 ? null : g; }
            _meshes.Remove(mesh);
            Unload(g);
        }
        g = Upload(mesh);
        g.LastUsed = frame;
        _meshes[mesh] = g;
        return g.Parts.Length == 0 ? null : g;
    }

    static GpuMesh Upload(Mesh mesh)
    {
        var g = new GpuMesh { Version = mesh.Version };
        int n = mesh.VertexCount;
        if (n == 0 || mesh.TotalIndexCount == 0) return g;
        g.Parts = new RlMesh[mesh.SubMeshCount];
        g.Triangles = new int[mesh.SubMeshCount];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.IndicesSpan(s);
            if (idx.Length < 3) continue;
            g.Parts[s] = n <= ushort.MaxValue ? BuildIndexed(mesh, idx) : BuildSoup(mesh, idx);
            g.Triangles[s] = idx.Length / 3;
        }
        return g;
    }

    static RlMesh BuildIndexed(Mesh mesh, ReadOnlySpan<int> idx)
    {
        int n = mesh.VertexCount;
        var rm = new RlMesh(n, idx.Length / 3);
        FillVertices(ref rm, mesh, null);
        rm.AllocIndices();
        var dst = rm.IndicesAs<ushort>();
        for (int i = 0; i < idx.Length; i++) dst[i] = (ushort)idx[i];
        return UploadAndFree(rm);
    }

    /// <summary>Meshes too big for 16-bit indices go up as a plain triangle list.</summary>
    static RlMesh BuildSoup(Mesh mesh, ReadOnlySpan<int> idx)
    {
        var rm = new RlMesh(idx.Length, idx.Length / 3);
        FillVertices(ref rm, mesh, idx.ToArray());
        return UploadAndFree(rm);
    }

    static void FillVertices(ref RlMesh rm, Mesh mesh, int[]? remap)
    {
        var v = mesh.VerticesSpan;
        var nrm = mesh.NormalsOrComputed();
        var uv = mesh.UvSpan;
        var col = mesh.ColorsSpan;
        int count = remap?.Length ?? v.Length;
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        var pv = rm.VerticesAs<Vector3>();
        var pn = rm.NormalsAs<Vector3>();
        var pt = rm.TexCoordsAs<Vector2>();
        bool hasUv = uv.Length == v.Length, hasCol = col.Length == v.Length;
        Span<Color32> pc = default;
        if (hasCol) { rm.AllocColors(); pc = rm.ColorsAs<Color32>(); }
        for (int i = 0; i < count; i++)
        {
            int k = remap?[i] ?? i;
            pv[i] = v[k];
            pn[i] = nrm[k];
            pt[i] = hasUv ? uv[k] : Vector2.Zero;
            if (hasCol) pc[i] = col[k];
        }
    }

    /// <summary>Uploads and drops the CPU-side vertex copies. The indices stay: raylib draws indexed only while they are set.</summary>
    internal static RlMesh UploadAndFree(RlMesh rm)
    {
        Raylib.UploadMesh(ref rm, false);
        if (rm.Vertices != null) { Raylib.MemFree(rm.Vertices); rm.Vertices = null; }
        if (rm.Normals != null) { Raylib.MemFree(rm.Normals); rm.Normals = null; }
        if (rm.TexCoords != null) { Raylib.MemFree(rm.TexCoords); rm.TexCoords = null; }
        if (rm.TexCoords2 != null) { Raylib.MemFree(rm.TexCoords2); rm.TexCoords2 = null; }
        if (rm.Colors != null) { Raylib.MemFree(rm.Colors); rm.Colors = null; }
        return rm;
    }

    static void Unload(GpuMesh g)
    {
        for (int i = 0; i < g.Parts.Length; i++) if (g.Triangles[i] > 0) Raylib.UnloadMesh(g.Parts[i]);
        g.Parts = Array.Empty<RlMesh>();
    }

    /// <summary>Frees meshes no renderer drew for a while; they are uploaded again if they come back.</summary>
    public void Evict(long frame)
    {
        List<Mesh>? old = null;
        foreach (var (m, g) in _meshes)
            if (frame - g.LastUsed > EvictAfterFrames) (old ??= new()).Add(m);
        if (old == null) return;
        foreach (var m in old) { Unload(_meshes[m]); _meshes.Remove(m); }
    }

    // ---------- textures ----------

    public Texture2D Get(Texture? t)
    {
        if (t == null) return White;
        if (_textures.TryGetValue(t, out var tex)) return tex;
        tex = LoadTexture(t);
        _textures[t] = tex;
        return tex;
    }

    static Texture2D LoadTexture(Texture t)
    {
        Texture2D tex;
        if (t.File != null)
        {
            tex = Raylib.LoadTexture(t.File);
            if (tex.Id == 0) { Log.Error($"Could not load the picture {t.File}"); return default; }
        }
        else
        {
            var px = t.Pixels!;
            var data = Raylib.MemAlloc((uint)(px.Length * 4));
            fixed (Color32* src = px) Buffer.MemoryCopy(src, data, px.Length * 4, px.Length * 4);
            var img = new Raylib_cs.Image { Data = data, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        if (t.Filter == TextureFilter.Point) Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Point);
        else
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        }
        return tex;
    }

    public Texture2D SoftDisc => Get(_softDisc ??= Texture.SoftDisc());

    // ---------- text ----------

    public RlFont Font
    {
        get
        {
            if (_fontLoaded) return _font;
            _fontLoaded = true;
            var path = Path.Combine(_contentRoot, "fonts", "DejaVuSans.ttf");
            if (File.Exists(path))
            {
                _font = Raylib.LoadFontEx(path, 64, null, 0);
                _ownFont = _font.Texture.Id != 0 && _font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
            }
            if (!_ownFont) _font = Raylib.GetFontDefault();
            else
            {
                var tex = _font.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
                _font.Texture = tex;
            }
            return _font;
        }
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Unload(g);
        _meshes.Clear();
        foreach (var t in _textures.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        _textures.Clear();
        if (_ownFont) Raylib.UnloadFont(_font);
        foreach (var s in LitShaders)
        {
            if (s.Ok) Raylib.UnloadShader(s.Shader);
            // The material's maps were allocated by raylib; its shader is already gone.
            Raylib.MemFree(s.Material.Maps);
        }
        foreach (var s in _depthShaders)
        {
            if (s.Ok) Raylib.UnloadShader(s.Shader);
            Raylib.MemFree(s.Material.Maps);
        }
        if (EffectOk) Raylib.UnloadShader(Effect);
        FreeShadowMap();
    }

    // ---------- the sun's shadow map ----------

    public uint ShadowFramebuffer, ShadowDepth;
    public int ShadowSize;

    /// <summary>A depth texture of the size asked for and its framebuffer (made again when the size changes); false if the driver refuses.</summary>
    public bool EnsureShadowMap(int size)
    {
        if (ShadowSize == size && ShadowFramebuffer != 0) return true;
        if (ShadowSize == -size) return false; // refused before at this size
        FreeShadowMap();
        ShadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        ShadowFramebuffer = Rlgl.LoadFramebuffer();
        if (ShadowDepth != 0 && ShadowFramebuffer != 0)
        {
            Rlgl.EnableFramebuffer(ShadowFramebuffer);
            Rlgl.FramebufferAttach(ShadowFramebuffer, ShadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            bool ok = Rlgl.FramebufferComplete(ShadowFramebuffer);
            Rlgl.DisableFramebuffer();
            if (ok) { ShadowSize = size; return true; }
        }
        Log.Info($"No {size}x{size} shadow map on this driver: drawing without shadows");
        FreeShadowMap();
        ShadowSize = -size;
        return false;
    }

    void FreeShadowMap()
    {
        // Unloading the framebuffer deletes the depth texture attached to it.
        if (ShadowFramebuffer != 0) Rlgl.UnloadFramebuffer(ShadowFramebuffer);
        else if (ShadowDepth != 0) Rlgl.UnloadTexture(ShadowDepth);
        ShadowFramebuffer = ShadowDepth = 0;
        ShadowSize = 0;
    }
}
