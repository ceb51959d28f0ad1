/*
 * Checks materials, mesh renderers and the render system's bookkeeping without drawing. Much of it
 * is about ownership: which changes stay with one renderer, which objects are shared between
 * renderers, and which lists are copied when they cross the property. Each test opens a TestHost
 * before it builds objects, then uses Piece, a content file or a template to get its renderers.
 * Content goes through the host's runtime, so JSON, textures and templates are resolved as the
 * engine resolves them.
 */
using System.Numerics;

namespace Slingtown.EngineTests;

public class RenderRendererTests
{
    /// <summary>
    /// Without a mesh argument each call makes a new cube, so two pieces given the same material
    /// share that material but not their mesh.
    /// </summary>
    static MeshRenderer Piece(Material m, Mesh? mesh = null)
    {
        var o = new SceneObject("piece");
        o.AddComponent<MeshFilter>().Mesh = mesh ?? Mesh.CreateCube();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = m;
        return r;
    }

    [Fact]
    public void A_renderer_colour_overrides_only_that_renderer()
    {
        using var h = new TestHost();
        var shared = new Material(Color.Red);
        var a = Piece(shared);
        var b = Piece(shared);
        // The override lives on the renderer: b and the material stay red, and TintFor gives the
        // blue that a shows in place of the material's colour.
        a.SetColor("_BaseColor", Color.Blue);
        Assert.Equal(Color.Blue, a.GetColor("_BaseColor"));
        Assert.Equal(Color.Red, b.GetColor("_BaseColor"));
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(Color.Blue, a.TintFor(shared));
        a.ClearColorOverride();
        // With the override cleared the shared red shows through again, and it is reachable under
        // the name _Color as well as _BaseColor.
        Assert.Equal(Color.Red, a.GetColor("_Color"));
        using var log = Log.Capture();
        // An unknown property name logs one error and must not leave an override behind.
        a.SetColor("_Glow", Color.White);
        Assert.Single(log.Errors);
        Assert.False(a.HasColorOverride);
    }

    [Fact]
    public void The_own_material_is_a_copy_made_once_and_shared_materials_stay_untouched()
    {
        using var h = new TestHost();
        var shared = new Material(Color.Red) { name = "red" };
        var a = Piece(shared);
        var b = Piece(shared);
        // The first read of Material copies the shared material and puts the copy in the
        // renderer's own slot, which is why SharedMaterial returns the copy from then on. A second
        // read must not copy again, or the green set here would be lost to later callers.
        var own = a.Material;
        own.SetColor("_BaseColor", Color.Green);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Green, a.GetColor("_BaseColor"));
    }

    [Fact]
    public void Shared_material_lists_are_copied_in_and_out()
    {
        using var h = new TestHost();
        Material A = new(Color.Red), B = new(Color.Green), C = new(Color.Blue);
        var r = Piece(A);
        var list = new[] { A, B, C };
        r.SharedMaterials = list;
        // Changing the caller's array after the assignment must not reach the renderer, nor must
        // changing an array it handed out.
        list[0] = C;
        Assert.Same(A, r.SharedMaterials[0]);
        var got = r.SharedMaterials;
        got[1] = A;
        Assert.Same(B, r.SharedMaterials[1]);
        // The single-material setter replaces slot 0 only: A, B, C becomes C, B, C and the count
        // stays 3.
        r.SharedMaterial = C;
        Assert.Equal(new[] { C, B, C }, r.SharedMaterials);
        Assert.Equal(3, r.MaterialCount);
    }

    [Fact]
    public void Materials_load_from_content_with_colour_texture_and_flags()
    {
        using var h = new TestHost();
        // A 2x3 PNG: only its header is read without a window.
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 2, 0, 0, 0, 3, 8, 6, 0, 0, 0 };
        // File.WriteAllBytes does not create folders, so the folder has to exist first.
        Directory.CreateDirectory(Path.Combine(h.ContentDir, "textures"));
        File.WriteAllBytes(Path.Combine(h.ContentDir, "textures", "dots.png"), png);
        h.Write("materials/glass.json", """{ "type": "Material", "color": "#3366FF80", "texture": "textures/dots", "transparent": true }""");
        var m = h.Runtime.Content.LoadAsset<Material>("materials/glass");
        Assert.True(m.Transparent);
        // The hex colour is read as red, green, blue, alpha, so the last pair, 80, is the alpha.
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0xFF, 0x80), m.GetColor("_BaseColor"));
        Assert.Equal((2, 3), (m.Texture!.Width, m.Texture.Height));
        Assert.Same(m.Texture, m.GetTexture("_MainTex"));

        // The extension alone is not enough: the content is checked, and the failure comes out of
        // loading the material that names the texture.
        h.Write("textures/fake.png", "not a picture");
        h.Write("materials/bad.json", """{ "type": "Material", "texture": "textures/fake" }""");
        var e = Assert.Throws<ContentException>(() => h.Runtime.Content.LoadAsset<Material>("materials/bad"));
        Assert.Contains("not a PNG", e.Message);
    }

    [Fact]
    public void Scene_content_binds_mesh_renderers_and_clones_share_their_materials()
    {
        using var h = new TestHost();
        // Here the colour is an array of three fractions, the other form a material file may use
        // besides the hex string.
        h.Write("materials/brick.json", """{ "type": "Material", "color": [0.8, 0.3, 0.2] }""");
        h.Write("templates/Piece.json", """
            { "name": "Piece", "components": [
                { "type": "MeshFilter", "mesh": "builtin/cube" },
                { "type": "MeshRenderer", "materials": ["materials/brick"] } ] }
            """);
        var template = h.Runtime.Content.LoadTemplate("templates/Piece");
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        var ra = a.GetComponent<MeshRenderer>()!;
        var rb = b.GetComponent<MeshRenderer>()!;
        Assert.Same(ra.SharedMaterial, rb.SharedMaterial);
        Assert.Same(ra.Mesh, rb.Mesh);
        // The clones share material and mesh objects but not the list that holds them, so emptying
        // one list leaves the other with its one entry.
        ra.SharedMaterials = Array.Empty<Material>();
        Assert.Equal(1, rb.MaterialCount);
        Assert.Same(a.GetComponent<Renderer>(), ra);
    }

    [Fact]
    public void A_mesh_renderer_tells_its_local_and_world_bounds()
    {
        using var h = new TestHost();
        var r = Piece(new Material(), Mesh.CreateBox(new Vector3(2, 4, 6)));
        IMeshBoundsSource src = r;
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2, 4, 6)), src.LocalBounds);
        r.Transform.Position = new Vector3(10, 0, 0);
        r.Transform.Rotation = MathX.Euler(0, 90, 0);
        // The box of 2, 4, 6 is first stretched along its own x to 4, 4, 6; the quarter turn about
        // y then swaps x and z, giving a world size of 6, 4, 4 around (10, 0, 0).
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        var w = r.WorldBounds;
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), w.Center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(6, 4, 4), w.Size) < 1e-4f, $"size {w.Size}");
        // A filter without a mesh gives default bounds instead of throwing.
        r.GetComponent<MeshFilter>()!.Mesh = null;
        Assert.Equal(default, r.LocalBounds);
    }

    [Fact]
    public void The_render_system_tracks_renderers_and_forgets_destroyed_ones()
    {
        using var h = new TestHost();
        var rs = RenderSystem.Current!;
        Assert.False(rs.Windowed);
        var a = Piece(new Material());
        Piece(new Material());
        Assert.Equal(2, rs.MeshRendererCount);
        // DestroyNow takes effect at once, so the count must drop without a frame in between.
        SceneObject.DestroyNow(a.SceneObject);
        Assert.Equal(1, rs.MeshRendererCount);
        h.Step(2); // headless frames draw nothing and must not touch the GPU
        Assert.Equal(default, rs.LastFrame);
    }
}
