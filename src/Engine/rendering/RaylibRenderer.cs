using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Slingtown.Engine.Rendering;

/// <summary>The window's 3D pass over raylib: state, matrices, the opaque, transparent and effect passes.</summary>
internal sealed unsafe partial class RaylibRenderer : IDisposable
{
    const int CullFront = 0, CullBack = 1;

    readonly RenderSystem _system;
    readonly GpuCache _gpu;
    readonly MeshBatcher _batcher = new();
    readonly Vector4[] _planes = new Vector4[6];
    readonly Dictionary<(Mesh, int, Material, Color), List<Matrix4x4>> _instances = new();
    readonly List<List<Matrix4x4>> _freeLists = new();
    readonly List<(MeshRenderer r, int sub, Material m, float dist)> _transparent = new();
    readonly List<Vector3> _pts = new(), _left = new(), _right = new();
    readonly List<float> _ages = new();
    readonly List<RendererEntry> _entries = new();
    Matrix4x4[] _instanceArray = new Matrix4x4[256];
    long _frame;
    Vector3 _eye, _camRight, _camUp;
    // Pixels a world unit covers at unit distance (perspective) or anywhere (orthographic), for the stand-ins.
    float _pixelsPerUnit;
    bool _orthographic;
    Camera _camera = null!;
    uint _effectTexture;
    Matrix4x4 _screenProj, _screenView;
    // The sun's shadow map of this frame: drawn, the world -> map matrix, its texel in map units, filtered.
    bool _shadowPass, _shadowsDrawn;
    Matrix4x4 _lightVP;
    float _shadowTexel;
    bool _shadowFiltered;
    double _lastRender;

    /// <summary>Triangles the last shadow map was drawn with.</summary>
    public long ShadowTriangles { get; private set; }

    // Figures of the frame being drawn.
    int _drawCalls, _renderers, _batched, _instanced, _effects;
    long _triangles;

    public RaylibRenderer(RenderSystem system)
    {
        _system = system;
        _gpu = new GpuCache(system.Runtime.Content.Root);
        _gpu.LitShaderAdded = SetFrameUniforms;
    }

    public static Vector2 ScreenSize() => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void Forget(MeshRenderer r) => _batcher.Forget(r);

    static RlColor Rl(Color c) { var b = Color32.From(c); return new RlColor(b.R, b.G, b.B, b.A); }

    public RenderStats Render()
    {
        var t0 = Stopwatch.GetTimestamp();
        _frame++;
        Breakdown?.Clear();
        Array.Clear(SizeHistogram);
        _drawCalls = _renderers = _batched = _instanced = _effects = 0;
        _triangles = 0;
        var cams = Camera.AllActive;
        if (cams.Count == 0) return new RenderStats(_frame, 0, 0, 0, 0, 0, 0, 0);
        bool batching = _system.BatchingEnabled && _gpu.Batched.Ok;
        var tt = Stopwatch.GetTimestamp();
        TrackRenderers(batching);
        if (Breakdown != null) Breakdown["(tracking and rows, µs)"] = (long)Stopwatch.GetElapsedTime(tt).TotalMicroseconds;
        var now = Raylib.GetTime();
        if (_lastRender > 0) RenderSettings.Advance((float)Math.Min(now - _lastRender, 0.1));
        _lastRender = now;

        Rlgl.DrawRenderBatchActive();
        var savedProj = _screenProj = Rlgl.GetMatrixProjection();
        var savedView = _screenView = Rlgl.GetMatrixModelview();
        try
        {
            _shadowsDrawn = DrawShadowMap(batching);
            _gpu.UseLook(_shadowsDrawn, GpuCache.FlashLit(GraphicsSettings.Quality));
            for (int i = 0; i < cams.Count; i++) DrawCamera(cams[i], batching); // by index: no boxed enumerator
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(CullBack);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProj);
            Rlgl.SetMatrixModelView(savedView);
        }
        if (_frame % 300 == 0) _gpu.Evict(_frame);
        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return new RenderStats(_frame, _drawCalls, _triangles, _renderers, _batched, _instanced, _effects, ms);
    }

    void DrawCamera(Camera cam, bool batching)
    {
        _camera = cam;
        Rlgl.DrawRenderBatchActive();
        switch (cam.clear)
        {
            case CameraClear.ColorAndDepth:
                Raylib.ClearBackground(Rl(cam.backgroundColor));
                if (RenderSettings.Sky) DrawSky(cam);
                break;
            case CameraClear.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        // A haptic jolt moves only the drawn eye, never the camera's transform (the replay records that).
        var shake = Vector3.Transform(ViewShake.Offset, cam.Transform.Rotation);
        var view = shake == Vector3.Zero ? cam.WorldToCameraMatrix : Matrix4x4.CreateTranslation(-shake) * cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        ExtractPlanes(view * proj);
        _orthographic = proj.M44 != 0;
        _pixelsPerUnit = MathF.Abs(proj.M22) * ScreenSize().Y * 0.5f;
        _eye = cam.Transform.Position + shake;
        _camRight = cam.Transform.Right;
        _camUp = cam.Transform.Up;

        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Our front faces wind clockwise on screen; GL's front is counter-clockwise.
        Rlgl.SetCullFace(CullFront);
        SetFrameUniforms();
        var to = Stopwatch.GetTimestamp();
        DrawOpaque(batching);
        if (Breakdown != null) Breakdown["(camera's opaque pass, µs)"] = (long)Stopwatch.GetElapsedTime(to).TotalMicroseconds;
        DrawTransparent();
        DrawEffects();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// A vertical gradient in screen space: the sky colour from 20 degrees above the horizon up, fading to the
    /// background colour at the horizon line, which follows the camera's pitch. Two quads: next to nothing.
    /// </summary>
    void DrawSky(Camera cam)
    {
        var t = cam.Transform;
        var fwd = t.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        if (flat.LengthSquared() < 1e-6f) return; // looking straight up or down: no horizon to fade to
        flat = Vector3.Normalize(flat);
        var screen = ScreenSize();
        var vp = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        float? ScreenY(Vector3 dir)
        {
            var c = Vector4.Transform(new Vector4(t.Position + dir * 1000f, 1), vp);
            if (c.W <= 1e-4f) return null;
            return (1 - c.Y / c.W) * 0.5f * screen.Y; // from the top
        }
        var horizon = ScreenY(flat);
        var high = ScreenY(Vector3.Normalize(flat * 0.94f + Vector3.UnitY * 0.34f));
        if (horizon == null) return;
        float yh = Math.Clamp(horizon.Value, -screen.Y, 2 * screen.Y);
        float yt = Math.Clamp(high ?? -screen.Y, -2 * screen.Y, yh - 1);
        if (yh <= 0) return; // the whole view is below the horizon
        var top = Rl(RenderSettings.SkyTopColor);
        var bottom = Rl(cam.backgroundColor);
        Rlgl.SetMatrixProjection(_screenProj);
        Rlgl.SetMatrixModelView(_screenView);
        Rlgl.DisableDepthTest();
        Rlgl.SetTexture(0);
        if (yt > 0) Raylib.DrawRectangle(0, 0, (int)screen.X, (int)MathF.Ceiling(yt), top);
        Raylib.DrawRectangleGradientV(0, (int)yt, (int)screen.X, (int)MathF.Ceiling(yh - yt), top, bottom);
        Rlgl.DrawRenderBatchActive();
    }

    // ---------- frame state ----------

    void SetFrameUniforms()
    {
        var fog = RenderSettings.FogColor;
        var fogOn = RenderSettings.Fog ? 1f : 0f;
        foreach (var s in _gpu.LitShaders) SetFrameUniforms(s);
        if (_gpu.EffectOk)
        {
            Raylib.SetShaderValue(_gpu.Effect, _gpu.EffectViewPos, _eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_gpu.Effect, _gpu.EffectFogColor, new Vector4(fog.R, fog.G, fog.B, fogOn), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_gpu.Effect, _gpu.EffectFogRange, new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd), ShaderUniformDataType.Vec2);
        }
    }

    /// <summary>The light, eye and fog of the frame on one lit variant (also on one made in the middle of a frame).</summary>
    void SetFrameUniforms(LitShader s)
    {
        if (!s.Ok) return;
        var light = Light.Main;
        var dir = light != null ? light.Transform.Forward : RenderSettings.DefaultLightDirection;
        var lc = light != null ? light.color * light.intensity : RenderSettings.DefaultLightColor;
        var amb = RenderSettings.AmbientColor;
        var fog = RenderSettings.FogColor;
        var fogOn = RenderSettings.Fog ? 1f : 0f;
        Raylib.SetShaderValue(s.Shader, s.LightDir, Vector3.Normalize(dir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.Shader, s.LightColor, new Vector3(lc.R, lc.G, lc.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.Shader, s.Ambient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.Shader, s.ViewPos, _eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.Shader, s.FogColor, new Vector4(fog.R, fog.G, fog.B, fogOn), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s.Shader, s.FogRange, new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s.Shader, s.Unlit, 0f, ShaderUniformDataType.Float);
        s.UnlitValue = 0f;
        Raylib.SetShaderValue(s.Shader, s.UvScale, Vector2.One, ShaderUniformDataType.Vec2);
        s.UvScaleValue = Vector2.One;
        var ground = RenderSettings.GroundColor;
        Raylib.SetShaderValue(s.Shader, s.Ground, new Vector3(ground.R, ground.G, ground.B), ShaderUniformDataType.Vec3);
        var shadow = _shadowsDrawn ? new Vector4(1, _shadowFiltered ? 1 : 0, _shadowTexel, _shadowFiltered ? 0.0015f : 0.0025f) : Vector4.Zero;
        Raylib.SetShaderValue(s.Shader, s.ShadowParams, shadow, ShaderUniformDataType.Vec4);
        if (_shadowsDrawn) Raylib.SetShaderValueMatrix(s.Shader, s.LightVP, Matrix4x4.Transpose(_lightVP));
        s.Material.Maps[2].Texture = _shadowsDrawn
            ? new Texture2D { Id = _gpu.ShadowDepth, Width = _gpu.ShadowSize, Height = _gpu.ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 }
            : default;
        var (fp, fc, reach) = RenderSettings.FlashNow();
        Raylib.SetShaderValue(s.Shader, s.FlashPos, new Vector4(fp, reach), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s.Shader, s.FlashColor, new Vector3(fc.R, fc.G, fc.B), ShaderUniformDataType.Vec3);
    }

    // ---------- the sun's shadow map ----------

    /// <summary>
    /// Depth from the sun over the town (what the merged buildings and pieces span, with a margin for the cars
    /// and slingshots around it), drawn with the main pass's culling and stand-ins. The map's square grows and
    /// moves only in whole steps and its centre sits on a texel, so shadow edges stand still as the camera moves.
    /// </summary>
    bool DrawShadowMap(bool batching)
    {
        var q = RenderSettings.Shadows;
        var cam = Camera.Main;
        if (q == ShadowQuality.Off || cam == null || !_gpu.Batched.Ok) return false;
        int size = q == ShadowQuality.High ? 2048 : 1024;
        if (!ShadowRegion(batching, out var region) || !_gpu.EnsureShadowMap(size)) return false;
        if (!_gpu.Depth.Ok || !_gpu.DepthInstanced.Ok || !_gpu.DepthBatched.Ok) return false;

        var light = Light.Main;
        var f = Vector3.Normalize(light != null ? light.Transform.Forward : RenderSettings.DefaultLightDirection);
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var rot = new Matrix4x4(r.X, u.X, f.X, 0, r.Y, u.Y, f.Y, 0, r.Z, u.Z, f.Z, 0, 0, 0, 0, 1);
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        var bmin = region.Min; var bmax = region.Max;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? bmin.X : bmax.X, (i & 2) == 0 ? bmin.Y : bmax.Y, (i & 4) == 0 ? bmin.Z : bmax.Z);
            var l = Vector3.Transform(c, rot);
            lo = Vector3.Min(lo, l); hi = Vector3.Max(hi, l);
        }
        // Whole 8 m steps of size and a centre on the texel grid: the map only changes when the town does.
        float half = MathF.Ceiling(MathF.Max(hi.X - lo.X, hi.Y - lo.Y) * 0.5f / 8f) * 8f;
        float texel = 2 * half / size;
        float cx = MathF.Round((lo.X + hi.X) * 0.5f / texel) * texel, cy = MathF.Round((lo.Y + hi.Y) * 0.5f / texel) * texel;
        // Casters up to 60 m above the town's top (a car flying high) still reach the map.
        float z0 = MathF.Floor((lo.Z - 60f) / 8f) * 8f, z1 = MathF.Ceiling((hi.Z + 2f) / 8f) * 8f;
        var view = rot * Matrix4x4.CreateTranslation(-cx, -cy, -z0);
        var proj = new Matrix4x4(
            1 / half, 0, 0, 0,
            0, 1 / half, 0, 0,
            0, 0, 2 / (z1 - z0), 0,
            0, 0, -1, 1);
        _lightVP = view * proj;
        _shadowTexel = 1f / size;
        _shadowFiltered = q == ShadowQuality.High;

        _camera = cam;
        ExtractPlanes(_lightVP);
        _orthographic = true;
        _pixelsPerUnit = size / (2 * half);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_gpu.ShadowFramebuffer);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The sides facing the sun, as the camera's pass culls: the pieces of a building in place then give the
        // same map as the building whole (their broken faces inside stay behind its outside).
        Rlgl.SetCullFace(CullFront);
        _shadowPass = true;
        int calls = _drawCalls, renderers = _renderers, batched = _batched, instanced = _instanced;
        long triangles = _triangles;
        try { DrawOpaque(batching); }
        finally
        {
            // The frame's figures count what the camera is sent; the map's own are kept apart.
            ShadowTriangles = _triangles - triangles;
            if (Breakdown != null) Breakdown["(the shadow map, apart)"] = ShadowTriangles;
            _drawCalls = calls; _renderers = renderers; _batched = batched; _instanced = instanced; _triangles = triangles;
            _shadowPass = false;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Rlgl.SetCullFace(CullFront);
        }
        return true;
    }

    /// <summary>What the merged buildings and pieces span now, plus a margin; false when there are none.</summary>
    bool ShadowRegion(bool batching, out Bounds region)
    {
        region = default;
        bool any = false;
        // What is drawn on its own (a building as built, the cars, props, slingshots): its box; the merged chunks
        // below give theirs.
        var renderers = _system.MeshRenderers;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var r = renderers[i];
            if (!e.InScene || e.Mesh == null || !r.IsVisible || !r.castShadows) continue;
            bool own = !batching;
            for (int k = 0; k < e.Slots.Length && !own; k++) own = !MeshBatcher.IsMerged(e.Slots[k]);
            if (!own) continue;
            {
                var wb = MeshRenderer.TransformBounds(e.Mesh.Bounds, r.Transform.LocalToWorld);
                if (wb.Extents.X > 200 || wb.Extents.Z > 200) continue;
                if (!any) { region = wb; any = true; } else region.Encapsulate(wb);
            }
        }
        foreach (var g in _batcher.Groups)
        {
            if (g.Members.Count < 2 || g.TextureId == 0 || g.State.Transparent) continue;
            foreach (var c in g.Chunks)
            {
                if (c.Visible == 0) continue;
                var e = c.Bounds.Extents;
                if (e.X > 200 || e.Z > 200) continue; // the ground and its like only receive
                if (!any) { region = c.Bounds; any = true; } else region.Encapsulate(c.Bounds);
            }
        }
        if (!any) return false;
        // Pieces thrown far out would stretch the map thin: it covers at most 300 m around the town's middle.
        var min = Vector3.Max(region.Min - new Vector3(15, 0, 15), region.Center - new Vector3(150, 60, 150));
        var max = Vector3.Min(region.Max + new Vector3(15, 4, 15), region.Center + new Vector3(150, 80, 150));
        region = Bounds.FromMinMax(new Vector3(MathF.Floor(min.X / 8) * 8, 0, MathF.Floor(min.Z / 8) * 8),
                                   new Vector3(MathF.Ceiling(max.X / 8) * 8, MathF.Ceiling(max.Y / 8) * 8, MathF.Ceiling(max.Z / 8) * 8));
        return true;
    }

    /// <summary>The per-material uniforms, set only when they differ from the last draw's.</summary>
    static void SetMaterialUniforms(LitShader s, Material m)
    {
        if (!s.Ok) return;
        var v = m.Unlit ? 1f : 0f;
        if (s.UnlitValue != v) { Raylib.SetShaderValue(s.Shader, s.Unlit, v, ShaderUniformDataType.Float); s.UnlitValue = v; }
        var uv = m.TextureScale;
        if (s.UvScaleValue != uv) { Raylib.SetShaderValue(s.Shader, s.UvScale, uv, ShaderUniformDataType.Vec2); s.UvScaleValue = uv; }
    }

    void ExtractPlanes(Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c3 + c0; _planes[1] = c3 - c0;
        _planes[2] = c3 + c1; _planes[3] = c3 - c1;
        _planes[4] = c3 + c2; _planes[5] = c3 - c2;
    }

    bool InView(Bounds b)
    {
        if (!_system.FrustumCulling) return true;
        var c = b.Center; var e = b.Extents;
        foreach (var p in _planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, c) + p.W + r < 0) return false;
        }
        return true;
    }

    // ---------- opaque and transparent meshes ----------

    /// <summary>Files every renderer with the batcher once a frame, whatever the number of cameras.</summary>
    void TrackRenderers(bool batching)
    {
        // Without the merged-drawing shader every renderer is drawn on its own.
        var renderers = _system.MeshRenderers;
        _entries.Clear();
        var t0 = Stopwatch.GetTimestamp();
        foreach (var r in renderers) _entries.Add(_batcher.Track(r, batching));
        if (Breakdown != null) Breakdown["(tracking alone, µs)"] = (long)Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        _batcher.Update();
    }

    void DrawOpaque(bool batching)
    {
        var renderers = _system.MeshRenderers;
        foreach (var list in _instances.Values) { list.Clear(); _freeLists.Add(list); }
        _instances.Clear();
        _transparent.Clear();

        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            var e = _entries[ri];
            var mesh = e.Mesh;
            if (!e.InScene || mesh == null || !r.IsVisible || mesh.VertexCount == 0 || !_camera.DrawsLayer(r.SceneObject.Layer)) continue;
            if (_shadowPass && !r.castShadows) continue;
            _renderers++;
            bool boundsKnown = false, inView = true;
            Matrix4x4 world = default;
            for (int i = 0; i < e.Materials.Length; i++)
            {
                if (MeshBatcher.IsMerged(e.Slots[i])) { _batched++; continue; }
                if (!boundsKnown)
                {
                    boundsKnown = true;
                    world = r.Transform.LocalToWorld;
                    inView = InView(MeshRenderer.TransformBounds(mesh.Bounds, world));
                }
                if (!inView) continue;
                var m = e.Materials[i];
                int sub = Math.Min(i, mesh.SubMeshCount - 1);
                if (m.Transparent)
                {
                    if (_shadowPass) continue;
                    _transparent.Add((r, sub, m, Vector3.Distance(_eye, world.Translation)));
                    continue;
                }
                if (!batching) { DrawSingle(mesh, sub, m, r.TintFor(m), world); continue; }
                var key = (mesh, sub, m, r.TintFor(m));
                if (!_instances.TryGetValue(key, out var l))
                {
                    if (_freeLists.Count > 0) { l = _freeLists[^1]; _freeLists.RemoveAt(_freeLists.Count - 1); }
                    else l = new List<Matrix4x4>();
                    _instances[key] = l;
                }
                l.Add(world);
            }
        }

        DrawMergedGroups();

        foreach (var ((mesh, sub, m, tint), list) in _instances)
        {
            if (list.Count == 1) { DrawSingle(mesh, sub, m, tint, list[0]); continue; }
            DrawInstanced(mesh, sub, m, tint, list);
        }
    }

    void DrawMergedGroups()
    {
        if (!_gpu.Batched.Ok) return;
        foreach (var g in _batcher.Groups)
        {
            if (g.Members.Count < 2 || g.TextureId == 0 || !_camera.DrawsLayer(g.Layer)) continue;
            if (_shadowPass && g.State.Transparent) continue;
            var s = _shadowPass ? _gpu.DepthBatched : g.State.Texture != null ? _gpu.BatchedTextured : g.Flat && _gpu.BatchedFlat.Ok ? _gpu.BatchedFlat : _gpu.Batched;
            var mat = s.Material;
            mat.Maps[0].Texture = _gpu.Get(g.State.Texture);
            mat.Maps[0].Color = new RlColor(255, 255, 255, 255);
            mat.Maps[1].Texture = new Texture2D { Id = g.TextureId, Width = g.TexWidth, Height = g.TexHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
            SetMaterialUniforms(s, g.Material);
            if (g.State.DoubleSided) Rlgl.DisableBackfaceCulling();
            foreach (var c in g.Chunks)
            {
                if (c.Visible == 0 || !InView(c.Bounds)) continue;
                // Every piece shown and all of it in view: the whole buffer in one call, unless some piece may be
                // drawn by its stand-in.
                if (!_system.PieceByPiece) { DrawWhole(c, mat, coarse: c.CoarseUploaded && CoarseLooksTheSame(c)); continue; }
                if (c.Visible == c.Members.Count && (!_system.FrustumCulling || Inside(c.Bounds)) && !c.AnyStandIn)
                {
                    if (!c.CoarseUploaded) { DrawWhole(c, mat, coarse: false); continue; }
                    if (CoarseLooksTheSame(c)) { DrawWhole(c, mat, coarse: true); continue; }
                }
                DrawPieces(c, mat);
            }
            if (g.State.DoubleSided) Rlgl.EnableBackfaceCulling();
            mat.Maps[1].Texture = default;
        }
    }

    // The runs being drawn take the stand-ins' shapes rather than the stand-ins themselves.
    bool _shapes;

    void DrawWhole(BatchChunk c, RlMaterial mat, bool coarse)
    {
        _shapes = false;
        var tris = coarse ? c.CoarseTriangles : c.Triangles;
        _runs.Clear();
        _runs.Add((coarse, 0, tris * 3));
        DrawRuns(c, mat);
        if (Breakdown != null) Tally((_shadowPass ? "shadow " : "") + BreakdownKey(c), tris, c);
    }

    /// <summary>
    /// A draw call costs about as much as this many triangles sent (10-15 µs against 50-190 ns each under the
    /// software rasteriser): a stretch of pieces is left out, or drawn by its stand-ins, only where that saves more.
    /// </summary>
    public const int CallTriangles = 250;

    readonly List<(bool coarse, int first, int count)> _runs = new();
    byte[] _choice = new byte[64];
    const byte Skip = 0, Full = 1, StandIn = 2;

    /// <summary>
    /// The chunk's pieces one by one: hidden ones and ones out of view are left out, small ones drawn by their
    /// stand-ins, in runs of neighbouring rows so the calls stay few.
    /// </summary>
    void DrawPieces(BatchChunk c, RlMaterial mat)
    {
        var members = c.Members;
        if (_choice.Length < members.Count) _choice = new byte[Math.Max(members.Count, _choice.Length * 2)];
        bool partly = _system.FrustumCulling && !Inside(c.Bounds);
        bool standIns = c.CoarseUploaded && _system.CoarseMeshes;
        _shapes = _shadowPass && c.ShapeUploaded;
        bool shapes = _shapes;
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            _choice[i] = !m.Visible || (partly && !InView(m.WorldBounds)) ? Skip
                : standIns && StandInLooksTheSame(m) ? StandIn : Full;
        }
        // A run of stand-ins that saves less than the calls it adds is drawn in full.
        if (standIns)
            for (int i = 0; i < members.Count;)
            {
                if (_choice[i] != StandIn) { i++; continue; }
                int j = i, saved = 0;
                for (; j < members.Count && _choice[j] != Full; j++)
                    if (_choice[j] == StandIn) saved += (members[j].Count - (shapes ? members[j].ShapeCount : members[j].CoarseCount)) / 3;
                if (saved < 2 * CallTriangles)
                    for (int k = i; k < j; k++) if (_choice[k] == StandIn) _choice[k] = Full;
                i = j;
            }
        _runs.Clear();
        long tris = 0;
        foreach (var coarse in StandInsAndFull)
        {
            if (coarse && !standIns) continue;
            byte want = coarse ? StandIn : Full;
            int runFirst = -1, runEnd = -1, gap = 0;
            bool bridgeable = true;
            for (int i = 0; i < members.Count; i++)
            {
                var m = members[i];
                // The sun's map draws the stand-ins' shapes: the same solids without the paint's cuts.
                int first = !coarse ? m.First : shapes ? m.ShapeFirst : m.CoarseFirst;
                int count = !coarse ? m.Count : shapes ? m.ShapeCount : m.CoarseCount;
                if (_choice[i] == want)
                {
                    // Rows left out since the run's end are drawn with it where another call would cost more (only
                    // hidden or unseen rows: a row drawn from the other buffer must not be drawn twice).
                    if (runFirst >= 0 && bridgeable && gap < CallTriangles) runEnd = first + count;
                    else
                    {
                        if (runFirst >= 0) _runs.Add((coarse, runFirst, runEnd - runFirst));
                        runFirst = first; runEnd = first + count;
                    }
                    gap = 0; bridgeable = true;
                }
                else if (runFirst >= 0)
                {
                    gap += count / 3;
                    bridgeable &= _choice[i] == Skip;
                }
            }
            if (runFirst >= 0) _runs.Add((coarse, runFirst, runEnd - runFirst));
        }
        if (_runs.Count == 0) return;
        DrawRuns(c, mat);
        foreach (var r in _runs) tris += r.count / 3;
        if (Breakdown != null) Tally((_shadowPass ? "shadow " : "") + BreakdownKey(c), tris, c);
    }

    static readonly bool[] StandInsAndFull = [false, true];

    /// <summary>
    /// Draws index ranges of a chunk's buffers with the material, as raylib's DrawMesh draws a whole mesh (its
    /// uniforms, maps and matrices), which can only start at the first index.
    /// </summary>
    void DrawRuns(BatchChunk c, RlMaterial mat)
    {
        var sh = mat.Shader;
        Rlgl.EnableShader(sh.Id);
        int loc = sh.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (loc != -1)
        {
            var col = mat.Maps[0].Color;
            var v = new Vector4(col.R / 255f, col.G / 255f, col.B / 255f, col.A / 255f);
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        var model = Rlgl.GetMatrixTransform();
        if (sh.Locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(sh.Locs[(int)ShaderLocationIndex.MatrixView], view);
        if (sh.Locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(sh.Locs[(int)ShaderLocationIndex.MatrixProjection], proj);
        if (sh.Locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(sh.Locs[(int)ShaderLocationIndex.MatrixModel], model);
        if (sh.Locs[(int)ShaderLocationIndex.MatrixNormal] != -1) Rlgl.SetUniformMatrix(sh.Locs[(int)ShaderLocationIndex.MatrixNormal], Matrix4x4.Transpose(Raymath.MatrixInvert(model)));
        for (int i = 0; i < MaxMaps; i++)
        {
            var id = mat.Maps[i].Texture.Id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(id);
            int at = sh.Locs[(int)ShaderLocationIndex.MapAlbedo + i];
            if (at != -1) Rlgl.SetUniform(at, &i, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.SetUniformMatrix(sh.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), proj));
        uint vao = 0;
        foreach (var (coarse, first, count) in _runs)
        {
            var id = !coarse ? c.Mesh.VaoId : _shapes ? c.ShapeMesh.VaoId : c.CoarseMesh.VaoId;
            if (id != vao) { Rlgl.EnableVertexArray(id); vao = id; }
            Rlgl.DrawVertexArrayElements(first, count, null);
            _drawCalls++;
            _triangles += count / 3;
        }
        for (int i = 0; i < MaxMaps; i++)
        {
            if (mat.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    // The maps raylib's DrawMesh binds: the piece's texture, the rows, the shadow map.
    const int MaxMaps = 3;

    /// <summary>The box lies wholly inside the view (so none of its pieces can be out of it).</summary>
    bool Inside(Bounds b)
    {
        var c = b.Center; var e = b.Extents;
        foreach (var p in _planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, c) + p.W - r < 0) return false;
        }
        return true;
    }

    /// <summary>
    /// The piece's stand-in draws in its place: it strays by under <see cref="CoarsePixels"/>, or the piece is
    /// smaller on screen than its mesh's <see cref="Mesh.CoarseUnderPixels"/>.
    /// </summary>
    bool StandInLooksTheSame(BatchMember m)
    {
        var b = m.WorldBounds;
        float dist = _orthographic ? 1 : Vector3.Distance(_eye, Vector3.Clamp(_eye, b.Min, b.Max));
        if (m.WorldCoarseError * _pixelsPerUnit < CoarsePixels * dist) return true;
        var under = m.Renderer.Mesh!.CoarseUnderPixels;
        if (under <= 0) return false;
        // A shadow's edge is soft: the sun's map takes the stand-ins of pieces four times as large.
        if (_shadowPass) under *= ShadowStandInScale;
        // By the nearest point of its box: the piece is never larger on screen than this says.
        return m.WorldAcross * _pixelsPerUnit < under * dist;
    }

    /// <summary>How much larger than on screen a piece may be in the sun's map and still cast its stand-in's shadow.</summary>
    public const float ShadowStandInScale = 4f;

    /// <summary>What the stand-ins may stray on screen, in pixels: under this the picture cannot tell them apart.</summary>
    public const float CoarsePixels = 0.5f;

    /// <summary>Every stand-in of the chunk strays by under <see cref="CoarsePixels"/> from where its nearest corner could be seen.</summary>
    bool CoarseLooksTheSame(BatchChunk c)
    {
        if (!_system.CoarseMeshes) return false;
        var px = c.CoarseError * _pixelsPerUnit;
        if (_orthographic) return px < CoarsePixels;
        var nearest = Vector3.Clamp(_eye, c.Bounds.Min, c.Bounds.Max);
        return px < CoarsePixels * Vector3.Distance(_eye, nearest);
    }

    /// <summary>Where the last frame's triangles went (a diagnostic; null while off).</summary>
    internal Dictionary<string, long>? Breakdown;
    internal int[] SizeHistogram = new int[8];

    static string BreakdownKey(BatchChunk c)
    {
        var g = c.Members.Count > 0 ? c.Members[0].Group : null;
        return g?.Parent == null ? "shared" : c.Members[0].Renderer.SceneObject.Layer != 0 ? "pieces" : "group:" + g.Parent.SceneObject.Name;
    }

    void Tally(string key, long tris, BatchChunk? c)
    {
        Breakdown![key] = Breakdown.GetValueOrDefault(key) + tris;
        if (c != null && key == "shared" && !_shadowPass)
            foreach (var m in c.Members)
            { var k2 = (m.Visible ? "  shared:" : "  hidden:") + m.Renderer.Mesh!.Name + "/" + (m.Renderer.Transform.Parent?.SceneObject.Name ?? ""); Breakdown[k2] = Breakdown.GetValueOrDefault(k2) + m.Renderer.Mesh.IndicesSpan(m.SubMesh).Length / 3; }
        if (c == null || key != "pieces" || _shadowPass) return;
        foreach (var m in c.Members)
        {
            if (!m.Visible) continue;
            var b = m.WorldBounds;
            var d = MathF.Max(0.01f, Vector3.Distance(_eye, b.Center));
            var px = b.Size.Length() * _pixelsPerUnit / d;
            int bin = px < 5 ? 0 : px < 10 ? 1 : px < 15 ? 2 : px < 25 ? 3 : px < 40 ? 4 : px < 80 ? 5 : px < 160 ? 6 : 7;
            SizeHistogram[bin]++;
        }
    }

    void DrawSingle(Mesh mesh, int sub, Material m, Color tint, Matrix4x4 world)
    {
        var g = _gpu.Get(mesh, _frame);
        if (g == null || g.Triangles[sub] == 0) return;
        if (Breakdown != null) Tally((_shadowPass ? "shadow " : "") + "single:" + mesh.Name, g.Triangles[sub], null);
        var s = _shadowPass ? _gpu.Depth : m.Texture != null ? _gpu.LitTextured : _gpu.Lit;
        var mat = s.Material;
        mat.Maps[0].Texture = _gpu.Get(m.Texture);
        mat.Maps[0].Color = Rl(tint);
        SetMaterialUniforms(s, m);
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(g.Parts[sub], mat, Matrix4x4.Transpose(world));
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
        _drawCalls++;
        _triangles += g.Triangles[sub];
    }

    void DrawInstanced(Mesh mesh, int sub, Material m, Color tint, List<Matrix4x4> worlds)
    {
        var g = _gpu.Get(mesh, _frame);
        if (g == null || g.Triangles[sub] == 0) return;
        var s = _shadowPass ? _gpu.DepthInstanced : m.Texture != null ? _gpu.InstancedTextured : _gpu.Instanced;
        if (!s.Ok) { foreach (var w in worlds) DrawSingle(mesh, sub, m, tint, w); return; }
        if (_instanceArray.Length < worlds.Count) _instanceArray = new Matrix4x4[Math.Max(worlds.Count, _instanceArray.Length * 2)];
        for (int i = 0; i < worlds.Count; i++) _instanceArray[i] = Matrix4x4.Transpose(worlds[i]);
        var mat = s.Material;
        mat.Maps[0].Texture = _gpu.Get(m.Texture);
        mat.Maps[0].Color = Rl(tint);
        SetMaterialUniforms(s, m);
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMeshInstanced(g.Parts[sub], mat, _instanceArray, worlds.Count);
        if (Breakdown != null) Tally((_shadowPass ? "shadow " : "") + "inst:" + mesh.Name, (long)g.Triangles[sub] * worlds.Count, null);
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
        _drawCalls++;
        _instanced += worlds.Count;
        _triangles += (long)g.Triangles[sub] * worlds.Count;
    }

    void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(static (a, b) => b.dist.CompareTo(a.dist));
        Rlgl.DisableDepthMask();
        foreach (var (r, sub, m, _) in _transparent) DrawSingle(r.Mesh!, sub, m, r.TintFor(m), r.Transform.LocalToWorld);
        Rlgl.EnableDepthMask();
    }

    // ---------- effects ----------

    void DrawEffects()
    {
        var lines = _system.Lines; var trails = _system.Trails; var parts = _system.Particles; var texts = _system.Texts;
        if (lines.Count + trails.Count + parts.Count + texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (_gpu.EffectOk) Raylib.BeginShaderMode(_gpu.Effect);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        _effectTexture = uint.MaxValue;
        foreach (var l in lines) if (Live(l)) DrawLine(l);
        foreach (var t in trails) if (Live(t)) DrawTrail(t);
        DrawParticleSystems(parts);
        foreach (var t in texts) if (Live(t) && t.text.Length > 0) DrawText(t);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (_gpu.EffectOk) Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    bool Live(Component c) => c.IsActiveAndEnabled && c.SceneObject.Scene != null && _camera.DrawsLayer(c.SceneObject.Layer);

    /// <summary>Draws what is batched. Rlgl falls back to its white texture after a draw, so the next effect must bind its own again.</summary>
    void FlushEffects()
    {
        Rlgl.DrawRenderBatchActive();
        _effectTexture = uint.MaxValue;
    }

    void UseTexture(uint id)
    {
        if (id == _effectTexture) return;
        _effectTexture = id;
        Rlgl.SetTexture(id);
        _drawCalls++;
    }

    static void Vertex(Vector3 p, float u, float v, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RlColor ca, RlColor cb, RlColor cc, RlColor cd,
                     float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin((int)DrawMode.Quads);
        Vertex(a, u0, v1, ca);
        Vertex(b, u0, v0, cb);
        Vertex(c, u1, v0, cc);
        Vertex(d, u1, v1, cd);
        Rlgl.End();
    }

    /// <summary>Quads along a ribbon: left/right edges, colour and texture coordinate per point.</summary>
    void DrawRibbon(Func<int, RlColor> color)
    {
        int n = _pts.Count;
        for (int i = 0; i + 1 < n; i++)
        {
            float u0 = i / (float)(n - 1), u1 = (i + 1) / (float)(n - 1);
            RlColor c0 = color(i), c1 = color(i + 1);
            Quad(_left[i], _right[i], _right[i + 1], _left[i + 1], c0, c0, c1, c1, u0, 0, u1, 1);
        }
    }

    void DrawLine(LineRenderer l)
    {
        l.WorldPoints(_pts);
        if (_pts.Count < 2) return;
        var m = l.SharedMaterial ?? Material.Default;
        var tint = l.TintFor(m);
        if (l.loop) _pts.Add(_pts[0]);
        _line = l; _ribbonTint = tint; _ribbonPoints = _pts.Count;
        EffectGeometry.Ribbon(_pts, _eye, _lineWidth ??= i => MathX.LerpUnclamped(_line!.startWidth, _line.endWidth, LineAt(i)), _left, _right);
        UseTexture(_gpu.Get(m.Texture).Id);
        DrawRibbon(_lineColor ??= i => Rl(Color.Lerp(_line!.startColor, _line.endColor, LineAt(i)) * _ribbonTint));
        _line = null;
        _effects++;
    }

    // The line or trail being drawn, for width and colour functions made once: a lambda per ribbon was garbage every frame.
    LineRenderer? _line;
    TrailRenderer? _trail;
    Color _ribbonTint;
    int _ribbonPoints;
    Func<int, float>? _lineWidth, _trailWidth;
    Func<int, RlColor>? _lineColor, _trailColor;
    float LineAt(int i) => _ribbonPoints > 1 ? i / (float)(_ribbonPoints - 1) : 0;

    void DrawTrail(TrailRenderer t)
    {
        t.DrawPoints(_pts, _ages);
        if (_pts.Count < 2) return;
        var m = t.SharedMaterial ?? Material.Default;
        var tint = t.TintFor(m);
        _trail = t; _ribbonTint = tint;
        EffectGeometry.Ribbon(_pts, _eye, _trailWidth ??= i => MathX.LerpUnclamped(_trail!.startWidth, _trail.endWidth, _ages[i]), _left, _right);
        UseTexture(_gpu.Get(m.Texture).Id);
        DrawRibbon(_trailColor ??= i => Rl(Color.Lerp(_trail!.startColor, _trail.endColor, _ages[i]) * _ribbonTint));
        _trail = null;
        _effects++;
    }

    void DrawText(WorldText t)
    {
        var font = _gpu.Font;
        if (font.Texture.Id == 0 || font.BaseSize <= 0) return;
        var pos = t.Transform.Position;
        Vector3 right, up;
        if (t.faceCamera) { right = _camRight; up = _camUp; }
        else
        {
            right = t.Transform.Right; up = t.Transform.Up;
            // Read from the side the camera is on, never mirrored.
            if (Vector3.Dot(_eye - pos, t.Transform.Forward) > 0) right = -right;
        }
        var scale = t.Transform.LossyScale;
        right *= scale.X; up *= scale.Y;
        float size = t.DrawnSize;
        float k = size / font.BaseSize;
        var lines = t.text.Split('\n');
        float top = lines.Length * size * 0.5f;
        var col = Rl(t.color);
        if (t.alwaysOnTop) { FlushEffects(); Rlgl.DisableDepthTest(); }
        UseTexture(font.Texture.Id);
        float tw = font.Texture.Width, th = font.Texture.Height;
        float pad = font.GlyphPadding;
        for (int li = 0; li < lines.Length; li++)
        {
            var line = lines[li];
            float width = 0;
            foreach (var rune in line.EnumerateRunes()) width += Advance(font, rune.Value) * k;
            float x = t.alignment switch { TextAlignment.Left => 0, TextAlignment.Right => -width, _ => -width / 2 };
            float y = top - li * size;
            foreach (var rune in line.EnumerateRunes())
            {
                int gi = Raylib.GetGlyphIndex(font, rune.Value);
                var g = font.Glyphs[gi];
                var rec = font.Recs[gi];
                if (rune.Value != ' ' && rec.Width > 0)
                {
                    float gx = x + (g.OffsetX - pad) * k, gy = y - (g.OffsetY - pad) * k;
                    float gw = (rec.Width + 2 * pad) * k, gh = (rec.Height + 2 * pad) * k;
                    var tl = pos + right * gx + up * gy;
                    var tr = tl + right * gw;
                    var bl = tl - up * gh;
                    var br = tr - up * gh;
                    float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                    Quad(bl, tl, tr, br, col, col, col, col, u0, v0, u1, v1);
                }
                x += Advance(font, rune.Value) * k;
            }
        }
        if (t.alwaysOnTop) { FlushEffects(); Rlgl.EnableDepthTest(); }
        _effects++;
    }

    static float Advance(Raylib_cs.Font font, int codepoint)
    {
        int gi = Raylib.GetGlyphIndex(font, codepoint);
        var g = font.Glyphs[gi];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width;
    }

    public void Dispose()
    {
        _batcher.Dispose();
        _gpu.Dispose();
    }
}
