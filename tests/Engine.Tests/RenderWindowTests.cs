using System.Numerics;
using Raylib_cs;
using Slingtown.Tools;
using static Slingtown.EngineTests.WindowPictures;
using RlImage = Raylib_cs.Image;

namespace Slingtown.EngineTests;

/// <summary>Draws into a real window (Xvfb under scripts/test.sh) and reads the pixels back.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class RenderWindowTests
{
    /// <summary>
    /// This hides the Open imported by the using static line, so calls in this class go through
    /// here and share one name.
    /// </summary>
    static WindowHost Open() => WindowPictures.Open("render");

    /// <summary>
    /// A parent with pieces of their own meshes, some turned, one hidden and one tinted (both in the front row,
    /// so a mistake shows), and repeated props at the root.
    /// </summary>
    static (MeshRenderer tinted, MeshRenderer hidden, MeshRenderer ball) BuildTown(Scene scene)
    {
        var cam = new SceneObject("cam", scene);
        cam.Transform.Position = new Vector3(0, 4, -12);
        cam.Transform.LookAt(new Vector3(0, 2, 0));
        var c = cam.AddComponent<Camera>();
        c.backgroundColor = new Color(0.1f, 0.1f, 0.1f);
        RenderSettings.Fog = false;
        var stone = new Material(new Color(0.8f, 0.8f, 0.8f));
        var roof = new Material(new Color(0.2f, 0.6f, 0.2f));
        var building = new SceneObject("building", scene);
        building.Transform.Position = new Vector3(-1, 0, 2);
        building.Transform.Rotation = MathX.Euler(0, 20, 0);
        // Stretched, so normals must go through the inverse transpose in every drawing path.
        building.Transform.LocalScale = new Vector3(1, 1.25f, 0.8f);
        // The fixed seed gives the same turns and sizes on each run, which the pixel limits and
        // the spots read from the screen rely on.
        var rng = new Random(5);
        MeshRenderer? tinted = null, hidden = null;
        for (int i = 0; i < 60; i++)
        {
            var p = new SceneObject("piece" + i, scene);
            p.Transform.SetParent(building.Transform, false);
            // Fills a grid of 5 by 3 by 4: i % 5 runs along x, (i / 5) % 3 along z and i / 15 up
            // the layers. Piece 37 lands at (0, 2.5, 0). Pieces 2 and 3 come out at z = -1, the
            // row nearest the camera.
            p.Transform.LocalPosition = new Vector3(i % 5 - 2, i / 15 + 0.5f, (i / 5) % 3 - 1);
            p.Transform.LocalRotation = MathX.Euler((float)rng.NextDouble() * 30, (float)rng.NextDouble() * 30, 0);
            // A new mesh for each piece, its side between 0.72 and 0.9, so that no two can be
            // instanced and merging is what brings the draw calls down.
            p.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(0.9f, 0.9f, 0.9f) * (0.8f + 0.2f * (float)rng.NextDouble()));
            var r = p.AddComponent<MeshRenderer>();
            r.SharedMaterials = i % 4 == 3 ? new[] { roof } : new[] { stone };
            // The tint is an override on this renderer alone; the stone material it shares with
            // its neighbours stays grey.
            if (i == 2) { r.SetColor("_BaseColor", Color.Red); tinted = r; }
            if (i == 3) { r.Enabled = false; hidden = r; }
        }
        // The balls share one mesh and one material and have no parent, which makes them the case
        // for instancing. Their uneven scale tests the normals on that path too.
        var ballMesh = Mesh.CreateSphere(0.5f);
        var blue = new Material(new Color(0.2f, 0.3f, 0.9f));
        MeshRenderer? ball = null;
        for (int i = 0; i < 6; i++)
        {
            var b = new SceneObject("ball" + i, scene);
            b.Transform.Position = new Vector3(i * 1.5f - 4, 0.5f, -4);
            b.Transform.LocalScale = new Vector3(1.2f, 0.7f, 1f);
            b.AddComponent<MeshFilter>().Mesh = ballMesh;
            ball = b.AddComponent<MeshRenderer>();
            ball.SharedMaterial = blue;
        }
        // The ball handed back is the last one made, at x = 3.5.
        return (tinted!, hidden!, ball!);
    }

    [SkippableFact]
    public void Merged_and_instanced_drawing_match_drawing_each_renderer_alone_in_far_fewer_calls()
    {
        using var host = Open();
        var rs = host.Runtime.GetSubsystem<RenderSystem>()!;
        // Filled in when LoadScene runs the builder, so they must not be used before that.
        MeshRenderer tinted = null!, hidden = null!, ball = null!;
        host.Runtime.Scenes.RegisterBuilder("town", s => (tinted, hidden, ball) = BuildTown(s));
        host.Runtime.Scenes.LoadScene("town");
        var cam = Camera.Main!;

        Frame(host); // uploads
        var (merged, fast) = Frame(host);
        rs.BatchingEnabled = false;
        var (single, slow) = Frame(host);
        try
        {
            // 60 pieces less the hidden one, plus 6 balls, make 65: 59 merged and 6 instanced.
            Assert.Equal(65, fast.Renderers);
            Assert.Equal(59, fast.BatchedRenderers);
            Assert.Equal(6, fast.InstancedRenderers);
            Assert.Equal(2, fast.DrawCalls); // one merged group (its two materials differ only in colour) and one instanced call
            // With batching off, each visible renderer costs one call, as each has a single
            // material.
            Assert.Equal(65, slow.DrawCalls);
            // A hidden merged piece is still sent, collapsed to nothing: its 12 triangles count.
            Assert.Equal(slow.Triangles + 12, fast.Triangles);

            // Counts pixels whose red, green and blue differ by more than 30 in sum; the fourth
            // byte of each pixel is skipped. Up to 0.2 percent may differ, since edges can fall on
            // either side of a pixel when vertices take another path to the screen.
            int differ = 0;
            var a = (byte*)merged.Data; var b = (byte*)single.Data;
            int n = merged.Width * merged.Height;
            for (int i = 0; i < n * 4; i += 4)
                if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 30) differ++;
            Assert.True(differ < n / 500, $"{differ} of {n} pixels differ between merged and separate drawing");

            // The tint and the balls' colour are checked in the merged picture itself, because a
            // mistake common to both pictures would pass the comparison.
            var red = Pixel(merged, cam.WorldToScreenPoint(tinted.WorldBounds.Center));
            Assert.True(red.R > 80 && red.G < 40 && red.B < 40, $"the tinted piece shows {red}");
            var blue = Pixel(merged, cam.WorldToScreenPoint(ball.WorldBounds.Center));
            Assert.True(blue.B > 120 && blue.R < 80, $"the ball shows {blue}");
        }
        finally
        {
            Raylib.UnloadImage(merged);
            Raylib.UnloadImage(single);
        }
    }

    [SkippableFact]
    public void Moving_hiding_and_recolouring_a_merged_piece_shows_on_screen_and_what_is_out_of_view_is_not_drawn()
    {
        using var host = Open();
        MeshRenderer tinted = null!, hidden = null!, ball = null!;
        host.Runtime.Scenes.RegisterBuilder("town", s => (tinted, hidden, ball) = BuildTown(s));
        host.Runtime.Scenes.LoadScene("town");
        var cam = Camera.Main!;
        Frame(host);
        var spot = new Vector3(3.5f, 4.5f, -2);
        // Worked out before the camera is turned further down, because the same screen point is
        // read in three pictures and depends on the camera's pose.
        var at = cam.WorldToScreenPoint(spot);
        var (before, _) = Frame(host);

        // The piece is already part of a merged group, so the group has to pick up its new place
        // and colour, not draw it as it was when merged.
        tinted.Transform.Position = spot;
        tinted.SetColor("_BaseColor", Color.Yellow);
        var (after, _) = Frame(host);

        // With the piece switched off, its spot must return to exactly the colour it had before
        // the piece came there.
        tinted.SceneObject.SetActive(false);
        var (gone, _) = Frame(host);

        // Looking away, everything is culled before it is drawn.
        cam.Transform.Rotation = MathX.Euler(0, 180, 0);
        // Only the statistics of this frame matter, so its image is released straight away.
        var (away, turned) = Frame(host);
        Raylib.UnloadImage(away);
        try
        {
            var empty = Pixel(before, at);
            var yellow = Pixel(after, at);
            Assert.True(yellow.R > 150 && yellow.G > 150 && yellow.B < 80, $"the moved piece shows {yellow}");
            Assert.Equal(empty, Pixel(gone, at));
            // Renderers counts what is active before culling: 65 less the piece switched off.
            // DrawCalls counts what is left after culling, here nothing.
            Assert.True(turned.DrawCalls == 0 && turned.Renderers == 64, $"looking away: {turned}");
        }
        finally
        {
            Raylib.UnloadImage(before);
            Raylib.UnloadImage(after);
            Raylib.UnloadImage(gone);
        }
    }

    [SkippableFact]
    public void Merged_pieces_without_normals_or_texture_light_each_face_by_its_plane_as_when_drawn_alone()
    {
        using var host = Open();
        var rs = host.Runtime.GetSubsystem<RenderSystem>()!;
        host.Runtime.Scenes.RegisterBuilder("flat", s =>
        {
            var cam = new SceneObject("cam", s);
            cam.Transform.Position = new Vector3(2, 5, -9);
            cam.Transform.LookAt(new Vector3(0, 1, 0));
            cam.AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.1f, 0.1f);
            RenderSettings.FogStart = 5; // fog across the pieces, so it is checked too
            RenderSettings.FogEnd = 20;
            var stone = new Material(new Color(0.9f, 0.8f, 0.7f));
            var parent = new SceneObject("building", s);
            for (int i = 0; i < 24; i++)
            {
                var mesh = Mesh.CreateBox(new Vector3(0.8f));
                // One zero vector per vertex keeps the array at the right length while giving no
                // direction to light by, so the shading has to fall back on the plane of each
                // face.
                mesh.Normals = new Vector3[mesh.VertexCount];
                // Runs of four vertices alternate between white and a bluish tint, so a vertex
                // colour lost in merging would show as a difference.
                mesh.Colors = Enumerable.Range(0, mesh.VertexCount).Select(k => k % 8 < 4 ? Color.White : new Color(0.5f, 0.7f, 1f)).ToArray();
                var p = new SceneObject("piece" + i, s);
                p.Transform.SetParent(parent.Transform, false);
                // Six across and four rows high, with depth stepping through three values. The
                // division i / 6 is done in integers before the scaling: piece 13 lands at (-1.5,
                // 2.2, 0.7).
                p.Transform.LocalPosition = new Vector3(i % 6 - 2.5f, i / 6 * 0.9f + 0.4f, (i % 3) * 0.7f);
                p.Transform.LocalRotation = MathX.Euler(i * 7, i * 13, 0);
                p.AddComponent<MeshFilter>().Mesh = mesh;
                p.AddComponent<MeshRenderer>().SharedMaterial = stone;
            }
        });
        host.Runtime.Scenes.LoadScene("flat");
        Frame(host);
        var (merged, fast) = Frame(host);
        rs.BatchingEnabled = false;
        var (single, _) = Frame(host);
        try
        {
            Assert.Equal(24, fast.BatchedRenderers);
            int differ = 0, lit = 0;
            var a = (byte*)merged.Data; var b = (byte*)single.Data;
            int n = merged.Width * merged.Height;
            for (int i = 0; i < n * 4; i += 4)
            {
                // Stricter than the town's comparison: a sum above 6 counts as different, and
                // under 0.1 percent of the pixels may be so.
                if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 6) differ++;
                // The background's 0.1 is about 26 of 255, so a red above 60 belongs to a piece.
                // Without this count two empty pictures would pass as equal.
                if (a[i] > 60) lit++;
            }
            Assert.True(lit > n / 20, $"only {lit} pixels show the pieces");
            Assert.True(differ < n / 1000, $"{differ} of {n} pixels differ between merged and separate drawing");
        }
        finally
        {
            Raylib.UnloadImage(merged);
            Raylib.UnloadImage(single);
        }
    }

    [SkippableFact]
    public void Far_merged_pieces_draw_their_stand_ins_in_the_same_picture_and_near_ones_their_own_meshes()
    {
        using var host = Open();
        var rs = host.Runtime.GetSubsystem<RenderSystem>()!;
        var mesh = Mesh.CreateCylinderWithCoarse(0.5f, 1f, 24, 10);
        SceneObject cam = null!;
        host.Runtime.Scenes.RegisterBuilder("posts", s =>
        {
            cam = new SceneObject("cam", s);
            cam.AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.1f, 0.1f);
            RenderSettings.Fog = false;
            var grey = new Material(new Color(0.8f, 0.8f, 0.8f));
            var parent = new SceneObject("yard", s);
            for (int i = 0; i < 24; i++)
            {
                var p = new SceneObject("post" + i, s);
                p.Transform.SetParent(parent.Transform, false);
                p.Transform.LocalPosition = new Vector3(i % 6 * 1.5f - 3.75f, i / 6 * 1.3f, (i % 2) * 1.5f);
                p.Transform.LocalRotation = MathX.Euler(i * 11, 0, i * 17);
                p.AddComponent<MeshFilter>().Mesh = mesh;
                p.AddComponent<MeshRenderer>().SharedMaterial = grey;
            }
        });
        host.Runtime.Scenes.LoadScene("posts");
        int full = 24 * mesh.TriangleCount, coarse = 24 * mesh.Coarse!.TriangleCount;

        // 25 m away the ten-sided stand-ins stray by a fifth of a pixel at most.
        cam.Transform.Position = new Vector3(0, 2, -25);
        // The view runs straight along z, so the camera can later move to z = -4 and still face
        // the posts without being turned again.
        cam.Transform.LookAt(new Vector3(0, 2, 0));
        Frame(host);
        var (far, farStats) = Frame(host);
        rs.CoarseMeshes = false;
        var (own, ownStats) = Frame(host);
        rs.CoarseMeshes = true;
        cam.Transform.Position = new Vector3(0, 2, -4);
        var (_, nearStats) = Frame(host);
        try
        {
            Assert.Equal(coarse, farStats.Triangles);
            Assert.Equal(full, ownStats.Triangles);
            Assert.Equal(full, nearStats.Triangles);
            // A stand-in moves an outline by a fraction of a pixel, which can flip single pixels on an edge
            // (nothing is smoothed); away from the edges the two pictures must be the same.
            int shown = 0, edges = 0, inside = 0;
            var a = (byte*)far.Data; var b = (byte*)own.Data;
            int w = far.Width;
            // The outermost rows and columns are left out, so that the 3 by 3 neighbourhood read
            // below stays inside the image.
            for (int y = 1; y < far.Height - 1; y++)
                for (int x = 1; x < w - 1; x++)
                {
                    // Four bytes to a pixel, row after row: in a picture 640 wide, x = 10, y = 2
                    // starts at byte (2 * 640 + 10) * 4 = 5160.
                    int i = (y * w + x) * 4;
                    if (b[i] > 60) shown++;
                    int lo = 255, hi = 0;
                    // Finds the darkest and brightest red around the pixel in the picture of the
                    // full meshes. A spread above 24 marks an edge. One channel is enough, as
                    // posts and background are both grey.
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++) { int v = b[i + (dy * w + dx) * 4]; lo = Math.Min(lo, v); hi = Math.Max(hi, v); }
                    // Pixels that agree are done with, so edges and inside count only the
                    // differing ones.
                    if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) <= 24) continue;
                    if (hi - lo > 24) edges++;
                    else inside++;
                }
            // The limits below are shares of shown, so enough of the posts must be visible for
            // them to mean anything.
            Assert.True(shown > 1500, $"only {shown} pixels show the posts");
            // Differences within a face are held to 0.5 percent of the visible pixels, those on
            // edges to 10 percent. A wrong shade would fail the first limit, a wrong shape the
            // second.
            Assert.True(inside <= shown / 200, $"{inside} pixels away from the edges differ between the stand-ins and the meshes ({edges} on edges)");
            Assert.True(edges <= shown / 10, $"{edges} edge pixels of {shown} differ between the stand-ins and the meshes");
        }
        finally
        {
            Raylib.UnloadImage(far);
            Raylib.UnloadImage(own);
        }
    }

    [SkippableFact]
    public void Small_parents_of_one_material_draw_in_one_call_the_same_picture_and_lose_what_is_destroyed()
    {
        using var host = Open();
        var rs = host.Runtime.GetSubsystem<RenderSystem>()!;
        host.Runtime.Scenes.RegisterBuilder("benches", s =>
        {
            var cam = new SceneObject("cam", s);
            cam.Transform.Position = new Vector3(6.5f, 6, -9);
            cam.Transform.LookAt(new Vector3(6.5f, 0, 5));
            cam.AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.1f, 0.1f);
            RenderSettings.Fog = false;
            var wood = new Material(new Color(0.7f, 0.45f, 0.2f));
            var seat = Mesh.CreateBox(new Vector3(1.6f, 0.2f, 0.6f));
            var leg = Mesh.CreateBox(new Vector3(0.2f, 0.6f, 0.5f));
            // The benches stand at x = 2, 5, 8, 11 and z = 2, 5, 8, and the camera looks at the
            // middle of the x range. Bench 5, destroyed later, stands at (5, 0, 5).
            for (int i = 0; i < 12; i++)
            {
                var bench = new SceneObject("bench" + i, s);
                // All on one patch of ground (the shared groups are made per patch).
                bench.Transform.Position = new Vector3(i % 4 * 3 + 2, 0, i / 4 * 3 + 2);
                bench.Transform.Rotation = MathX.Euler(0, i * 25, 0);
                // One seat and two legs per bench give 12 * 3 = 36 renderers, with only three
                // under each parent. Merging parent by parent would still need 12 calls, so a
                // single call proves that the groups reach across parents.
                foreach (var (mesh, at) in new[] { (seat, new Vector3(0, 0.7f, 0)), (leg, new Vector3(-0.6f, 0.3f, 0)), (leg, new Vector3(0.6f, 0.3f, 0)) })
                {
                    var part = new SceneObject("part", s);
                    part.Transform.SetParent(bench.Transform, false);
                    part.Transform.LocalPosition = at;
                    part.AddComponent<MeshFilter>().Mesh = mesh;
                    part.AddComponent<MeshRenderer>().SharedMaterial = wood;
                }
            }
        });
        host.Runtime.Scenes.LoadScene("benches");
        Frame(host);
        var (merged, fast) = Frame(host);
        rs.BatchingEnabled = false;
        var (single, slow) = Frame(host);
        // Batching goes back on before the bench is destroyed, so that the removal is tested on
        // the shared group.
        rs.BatchingEnabled = true;
        var cam = Camera.Main!;
        var gone = host.Runtime.Scenes.ActiveScene.FindRoot("bench5")!;
        // Taken while the bench still exists. The seat's centre is straight above the bench's
        // position, and a turn about y does not move it.
        var at = cam.WorldToScreenPoint(gone.Transform.Position + new Vector3(0, 0.7f, 0));
        SceneObject.Destroy(gone);
        // One frame passes between the destruction and the measured picture, so that the group has
        // been brought up to date by then.
        Frame(host);
        var (after, fewer) = Frame(host);
        try
        {
            Assert.Equal(36, fast.BatchedRenderers);
            Assert.Equal(1, fast.DrawCalls);
            Assert.Equal(36, slow.DrawCalls);
            Assert.True(Differ(merged, single) < merged.Width * merged.Height / 1000, "merged and separate drawing differ");
            // One bench takes its three parts with it: 36 - 3 = 33.
            Assert.Equal(33, fewer.BatchedRenderers);
            // The limits lie on either side of the gap between the lit wood and the background's
            // red of about 26, so 80 means a bench is there and 40 that it is gone.
            Assert.True(Pixel(merged, at).R > 80, $"the bench shows {Pixel(merged, at)}");
            Assert.True(Pixel(after, at).R < 40, $"the destroyed bench still shows {Pixel(after, at)}");
        }
        finally
        {
            Raylib.UnloadImage(merged);
            Raylib.UnloadImage(single);
            Raylib.UnloadImage(after);
        }
    }

    /// <summary>
    /// Counts the pixels whose red, green and blue differ by more than 6 in sum. Both images need
    /// four bytes per pixel, and y must be at least as large as x: the loop takes its end from x
    /// alone, and raw pointers are not bounds-checked.
    /// </summary>
    static int Differ(RlImage x, RlImage y)
    {
        int differ = 0;
        var a = (byte*)x.Data; var b = (byte*)y.Data;
        for (int i = 0; i < x.Width * x.Height * 4; i += 4)
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 6) differ++;
        return differ;
    }

    [SkippableFact]
    public void Window_hosts_open_one_after_another_in_one_process_at_the_size_they_ask_for()
    {
        // Closing and reopening the window crashed the process within a few rounds under Xvfb.
        for (int i = 0; i < 12; i++)
        {
            // This test builds its WindowHost itself to choose the size, so it also does its own
            // check for a display and is skipped without one.
            Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), WindowPictures.NoDisplay);
            // Alternating two sizes shows up a window that kept the size of the round before.
            var (w, h) = i % 2 == 0 ? (640, 360) : (800, 450);
            using var host = new WindowHost(new EngineSettings
            {
                ContentRoot = Repo.Content,
                DataDirectory = Path.Combine(Path.GetTempPath(), "slingtown-tests", "render"),
                Types = new TypeCatalogue().RegisterAssembly(typeof(EngineRuntime).Assembly),
            }, new WindowOptions { Width = w, Height = h });
            var (img, _) = Frame(host);
            try { Assert.Equal((w, h), (img.Width, img.Height)); }
            finally { Raylib.UnloadImage(img); }
            // The round's host is still open here and is disposed only at the end of the loop
            // body, so a second one must be refused. After that disposal the next round can open
            // its own.
            Assert.Throws<InvalidOperationException>(() => new WindowHost(new EngineSettings(), new WindowOptions()));
        }
    }

    [SkippableFact]
    public void A_second_camera_drawing_one_layer_after_a_depth_clear_shows_it_over_the_town()
    {
        using var host = Open();
        host.Runtime.Scenes.RegisterBuilder("town", s => BuildTown(s));
        host.Runtime.Scenes.LoadScene("town");
        var game = Camera.Main!;
        const int overlayLayer = 5;
        // 1 << 5 is the bit of layer 5. The game camera gets all bits but that one and the overlay
        // gets that one alone, so no object is drawn by both.
        game.layerMask = ~(1 << overlayLayer);
        // Two pieces under one parent (so they merge), behind the building.
        var green = new Material(new Color(0.1f, 0.9f, 0.1f)) { Unlit = true };
        // Only a parent at the middle of the two boxes. They are 1.2 wide with centres 0.6 to
        // either side, so they meet there, and the marker's own position always projects onto
        // green. Being unlit, they show the material's colour whatever the light.
        var marker = new SceneObject("marker") { Layer = overlayLayer };
        marker.Transform.Position = new Vector3(-1, 1.5f, 5);
        for (int i = 0; i < 2; i++)
        {
            var p = new SceneObject("mark" + i) { Layer = overlayLayer };
            p.Transform.SetParent(marker.Transform, false);
            p.Transform.LocalPosition = new Vector3(i * 1.2f - 0.6f, 0, 0);
            p.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(1.2f));
            p.AddComponent<MeshRenderer>().SharedMaterial = green;
        }
        var overlayObj = new SceneObject("overlay");
        // The same pose as the game camera, so a screen point worked out with one is valid for the
        // other.
        overlayObj.Transform.SetPositionAndRotation(game.Transform.Position, game.Transform.Rotation);
        var overlay = overlayObj.AddComponent<Camera>();
        overlay.layerMask = 1 << overlayLayer;
        // Drawn after the game camera, whose picture must already be there when the depth is
        // cleared. The later order must not make the overlay Camera.Main either.
        overlay.drawOrder = 1;
        overlay.clear = CameraClear.Depth;
        Assert.Same(game, Camera.Main);

        Frame(host);
        // Three pictures follow, differing only in the overlay. Clearing the depth lets the marker
        // win over the building in front of it; clearing nothing keeps the building's depth, which
        // hides it; with the overlay disabled, nobody draws the marker's layer.
        var (over, stats) = Frame(host);
        overlay.clear = CameraClear.Nothing;
        var (behind, _) = Frame(host);
        overlay.Enabled = false;
        var (alone, _) = Frame(host);
        try
        {
            var at = game.WorldToScreenPoint(marker.Transform.Position);
            // Unlit green of 0.1, 0.9, 0.1 is about 26, 230, 26 in bytes, well inside these
            // limits, while the town's roof green of 0.6 is at most about 153.
            static bool Green(Color32 c) => c.G > 180 && c.R < 80 && c.B < 80;
            Assert.True(Green(Pixel(over, at)), $"over the town the marker shows {Pixel(over, at)}");
            Assert.False(Green(Pixel(behind, at)), $"without a depth clear the building must hide the marker, found {Pixel(behind, at)}");
            Assert.False(Green(Pixel(alone, at)), $"the game camera must not draw the overlay's layer, found {Pixel(alone, at)}");
            // The hidden marker must leave no trace, so this pixel has to match exactly the
            // picture without the overlay.
            Assert.Equal(Pixel(alone, at), Pixel(behind, at));
            // The town's 65 visible renderers and the two marker boxes.
            Assert.Equal(65 + 2, stats.Renderers);
        }
        finally
        {
            Raylib.UnloadImage(over);
            Raylib.UnloadImage(behind);
            Raylib.UnloadImage(alone);
        }
    }

    [SkippableFact]
    public void A_view_shake_moves_the_drawn_picture_but_not_the_camera()
    {
        using var host = Open();
        MeshRenderer ball = null!;
        host.Runtime.Scenes.RegisterBuilder("town", s => (_, _, ball) = BuildTown(s));
        host.Runtime.Scenes.LoadScene("town");
        var cam = Camera.Main!;
        // Kept to prove that the shake is applied to the view only and never written into the
        // camera's transform.
        var pose = (cam.Transform.Position, cam.Transform.Rotation);
        Frame(host);
        var (still, _) = Frame(host);
        // Half a unit to the camera's right: the picture slides left.
        ViewShake.Offset = new Vector3(0.5f, 0, 0);
        var (shaken, _) = Frame(host);
        // The offset is static, so it is put back before anything is asserted; a failure below
        // then cannot leave later tests with a shaken view.
        ViewShake.Offset = Vector3.Zero;
        var (back, _) = Frame(host);
        try
        {
            Assert.Equal(pose, (cam.Transform.Position, cam.Transform.Rotation));
            int changed = 0, restored = 0, n = 0;
            // Samples one pixel in every 20 by 20 block, starting 20 in from the border. In a 640
            // by 360 picture that makes 31 * 17 = 527 samples.
            for (int y = 20; y < still.Height; y += 20)
                for (int x = 20; x < still.Width; x += 20)
                {
                    var p = new Vector3(x, y, 0);
                    n++;
                    if (Pixel(still, p) != Pixel(shaken, p)) changed++;
                    if (Pixel(still, p) == Pixel(back, p)) restored++;
                }
            // Sliding an even background changes nothing, so a twentieth of the samples is enough
            // to show the shake, while all of them must return once it is gone.
            Assert.True(changed > n / 20, $"only {changed} of {n} sampled pixels changed under the shake");
            Assert.Equal(n, restored);
        }
        finally
        {
            Raylib.UnloadImage(still);
            Raylib.UnloadImage(shaken);
            Raylib.UnloadImage(back);
        }
    }

    [SkippableFact]
    public void The_demo_scene_shows_meshes_a_line_a_trail_particles_and_labels()
    {
        using var host = Open();
        // Registers the demo's builder, which has to happen before LoadScene asks for it by name.
        RenderDemo.Register(host.Runtime);
        host.Runtime.Scenes.LoadScene(RenderDemo.SceneName);
        RlImage img = default;
        RenderStats stats = default;
        // The trail and the sparks build up over time, so many frames are run and only the last is
        // judged.
        for (int i = 0; i < 40; i++)
        {
            // Each round replaces the image, so the one before is released first. In round 0 there
            // is nothing to release yet, and the last image is left for the finally below.
            if (i > 0) Raylib.UnloadImage(img);
            (img, stats) = Frame(host);
        }
        try
        {
            // Over 400 renderers in under 20 calls is possible only if the scene is merged or
            // instanced.
            Assert.True(stats.Renderers > 400 && stats.DrawCalls < 20, stats.ToString());
            Assert.Equal(6, stats.Effects); // the path, the trail, the sparks and three labels
            var cam = Camera.Main!;
            // A background pixel near the left border. The runner's spot only has to differ from
            // it, which shows that something is drawn there without fixing its colour.
            var sky = Pixel(img, new Vector3(5, 355, 0));
            Color32 At(string name) => Pixel(img, cam.WorldToScreenPoint(FindObject(name).Transform.Position));
            var line = FindObject("Flight path").GetComponent<LineRenderer>()!;
            var mid = Pixel(img, cam.WorldToScreenPoint(line.GetPosition(15)));
            Assert.True(mid.R > 200 && mid.G > 120 && mid.B < 90, $"the path shows {mid}");
            Assert.NotEqual(sky, At("Runner"));
            Assert.True(FindObject("Sparks").GetComponent<ParticleSystem>()!.ParticleCount > 20);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Searches the roots of the running host's active scene, so it works only while a host is
    /// open, and only for objects without a parent.
    /// </summary>
    static SceneObject FindObject(string name) => EngineRuntime.Current.Scenes.ActiveScene.FindRoot(name)!;
}
