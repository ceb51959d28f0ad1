/*
 * Checks the screen interface without a window: presses, hit tests, image fills, layout, canvases
 * from scene files and loading of pictures and fonts. Layout and pointer tests get a host and a
 * canvas from Start, place elements with Box, and then step frames so that layout and the scripted
 * pointer take effect. Positions are screen pixels with the origin at the bottom left, on a screen
 * that starts at 1280x720. Fill shapes and click events are tested directly, with no host.
 */
using System.Numerics;

namespace Slingtown.EngineTests;

public class UiTests
{
    /// <summary>A canvas with one box image of the given size, anchored at the centre unless told otherwise.</summary>
    static Image Box(Canvas canvas, string name, Vector2 pos, Vector2 size, Transform? parent = null)
    {
        // Without a parent the box hangs directly under the canvas. New elements are anchored and
        // pivoted at the centre, so pos is the offset of the box's centre from its parent's
        // centre.
        var img = ScreenInterface.CreateElement<Image>(parent ?? canvas.Transform, name);
        img.RectTransform.anchoredPosition = pos;
        img.RectTransform.sizeDelta = size;
        return img;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The host is made before the canvas,
    /// so the canvas belongs to a running engine.
    /// </summary>
    static (TestHost h, Canvas canvas) Start()
    {
        var h = new TestHost();
        return (h, ScreenInterface.CreateCanvas());
    }

    [Fact]
    public void A_press_and_release_over_a_button_clicks_it_once()
    {
        var (h, canvas) = Start();
        using var _ = h;
        var button = Box(canvas, "ok", new Vector2(0, 0), new Vector2(200, 80)).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The canvas centre is (640, 360); the button spans x 540..740, y 320..400.
        Pointer.Play(new PointerScript().Down(600, 350).Wait(2).MoveTo(700, 390).Up());
        // Three frames cover the press and the two waits, which leaves the button held down and
        // not yet clicked.
        h.Step(3);
        Assert.Equal(ButtonState.Pressed, button.State);
        Assert.Equal(0, clicks);
        // The move and the release follow. The pointer lets go at another spot than it pressed,
        // but still on the button, and that counts as a click.
        h.Step(2);
        Assert.Equal(1, clicks);
        // Idle frames after the release must not repeat the click.
        h.Step(5);
        Assert.Equal(1, clicks);
        Assert.Equal(ButtonState.Highlighted, button.State); // the pointer rests over it
    }

    [Theory]
    [InlineData(600, 350, 100, 100, true)]   // pressed on it, released elsewhere
    [InlineData(100, 100, 600, 350, true)]   // pressed elsewhere, released on it
    [InlineData(600, 350, 610, 360, false)]  // not interactable
    public void No_click_unless_the_press_starts_and_ends_on_an_interactable_button(float x0, float y0, float x1, float y1, bool interactable)
    {
        var (h, canvas) = Start();
        using var _ = h;
        var button = Box(canvas, "ok", Vector2.Zero, new Vector2(200, 80)).SceneObject.AddComponent<Button>();
        // In the third case both points lie on the button, so only this flag can stop the click.
        button.interactable = interactable;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Pointer.Play(new PointerScript().Down(x0, y0).MoveTo(x1, y1, 3).Up());
        // Runs for longer than the script, so a late click would be counted too.
        h.Step(8);
        Assert.Equal(0, clicks);
        if (!interactable) Assert.Equal(ButtonState.Disabled, button.State);
    }

    [Fact]
    public void A_press_on_a_child_label_belongs_to_its_button_and_an_element_on_top_takes_the_press()
    {
        var (h, canvas) = Start();
        using var _ = h;
        var img = Box(canvas, "ok", Vector2.Zero, new Vector2(200, 80));
        var button = img.SceneObject.AddComponent<Button>();
        var label = ScreenInterface.CreateElement<Text>(img.Transform, "label");
        // Anchors from corner to corner with a zero sizeDelta give the label exactly the button's
        // rectangle, so the tap at the centre lands on the label first.
        label.RectTransform.anchorMin = Vector2.Zero; label.RectTransform.anchorMax = Vector2.One; label.RectTransform.sizeDelta = Vector2.Zero;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Pointer.Play(new PointerScript().Tap(new Vector2(640, 360)));
        h.Step(3);
        Assert.Equal(1, clicks);

        // The cover spans x 615..665 and y 335..385. The tap at (640, 360) hits it and goes no
        // further, while (720, 390) is outside it but still on the button.
        Box(canvas, "cover", Vector2.Zero, new Vector2(50, 50)); // a later sibling draws on top
        Pointer.Play(new PointerScript().Tap(new Vector2(640, 360)).Tap(new Vector2(720, 390)));
        h.Step(5);
        Assert.Equal(2, clicks); // only the tap beside the cover reached the button
    }

    [Fact]
    public void Hit_test_lists_every_element_under_the_point_top_most_first_with_its_layer()
    {
        var (h, canvas) = Start();
        using var _ = h;
        var back = Box(canvas, "back", Vector2.Zero, new Vector2(400, 400));
        // A child of back, so it is drawn after its parent and listed before it.
        var front = Box(canvas, "front", Vector2.Zero, new Vector2(100, 100), back.Transform);
        var ghost = Box(canvas, "ghost", Vector2.Zero, new Vector2(100, 100));
        // The ghost covers the tested point, but an element that is no raycast target is left out
        // of the hits.
        ghost.raycastTarget = false;
        var hidden = Box(canvas, "hidden", Vector2.Zero, new Vector2(100, 100));
        // Inactive objects are left out as well, though this one also lies under the point.
        hidden.SceneObject.SetActive(false);
        // Spans x 740..840, so it overlaps the right edge of back (440..840) and stays clear of
        // the centre.
        var odd = Box(canvas, "odd", new Vector2(150, 0), new Vector2(100, 100));
        odd.SceneObject.Layer = 7;
        h.Step();

        var hits = ScreenInterface.HitTest(new Vector2(640, 360));
        Assert.Equal(new[] { "front", "back" }, hits.Select(x => x.SceneObject.Name));
        Assert.All(hits, x => Assert.Equal(ScreenInterface.UiLayer, x.Layer));
        // At (800, 360) the later sibling comes first, and the layer set by hand is reported as it
        // is, next to the default 5.
        Assert.Equal(new[] { ("odd", 7), ("back", 5) }, ScreenInterface.HitTest(new Vector2(800, 360)).Select(x => (x.SceneObject.Name, x.Layer)));
        Assert.Empty(ScreenInterface.HitTest(new Vector2(10, 10)));
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Image_fill_amount_is_clamped_to_0_1(float set, float expected)
    {
        var (h, canvas) = Start();
        using var _ = h;
        var img = Box(canvas, "bar", Vector2.Zero, new Vector2(10, 10));
        // NaN needs care of its own: it fails every ordering comparison, so a plain clamp to a
        // range would let it through. Here it has to become 0.
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, true)]
    [InlineData(FillMethod.Horizontal, 1, true)]
    [InlineData(FillMethod.Vertical, 1, true)]
    [InlineData(FillMethod.Radial360, 0, true)]
    [InlineData(FillMethod.Radial360, 1, false)]
    [InlineData(FillMethod.Radial360, 2, true)]
    [InlineData(FillMethod.Radial360, 3, false)]
    public void The_drawn_part_of_an_image_covers_its_fill_amount_from_its_origin(FillMethod method, int origin, bool clockwise)
    {
        // A sweep goes by angle, so only its quarter turns cover exactly that share of the square.
        var fills = method == FillMethod.Radial360 ? new[] { 0.25f, 0.5f, 0.75f, 1f } : new[] { 0.1f, 0.25f, 0.4f, 0.66f, 1f };
        // For instance, a tenth of a turn from the middle of a side cuts off a triangle of 0.5 *
        // 0.5 * tan 36° / 2 = 0.091, not 0.1.
        foreach (var fill in fills)
        {
            var poly = UiRenderer.FillPolygon(method, origin, clockwise, fill);
            float area = 0;
            // The shoelace sum over the edges, with % closing the loop from the last corner to the
            // first. It gives twice the area, and its sign depends on the winding.
            for (int i = 0; i < poly.Count; i++) { var a = poly[i]; var b = poly[(i + 1) % poly.Count]; area += a.X * b.Y - b.X * a.Y; }
            // The shape lies in a unit square, so its area is the filled share itself: a strip
            // 0.25 wide and 1 high sums to 0.5 and halves to 0.25. The absolute value lets the
            // corners run either way round.
            Assert.Equal(fill, MathF.Abs(area) / 2, 4);
        }
        // A small fill hugs its origin's side.
        var small = UiRenderer.FillPolygon(method, origin, clockwise, 0.05f);
        // The mean of the corners is enough to tell the sides apart; it need not be the true
        // centre of area.
        var mid = small.Aggregate(Vector2.Zero, (s, p) => s + p) / small.Count;
        // The middle of the side where the fill starts, with y upwards. Radial origins go round as
        // 0 bottom, 1 right, 2 top and 3 left.
        var side = method switch
        {
            FillMethod.Horizontal => new Vector2(origin == 0 ? 0 : 1, 0.5f),
            FillMethod.Vertical => new Vector2(0.5f, origin == 0 ? 0 : 1),
            _ => new[] { new Vector2(0.5f, 0), new Vector2(1, 0.5f), new Vector2(0.5f, 1), new Vector2(0, 0.5f) }[origin],
        };
        // A strip of 0.05 has its middle close to its own side and about 0.975 from the opposite
        // one, so the limit of 0.35 tells them apart with room for the sweep's wedge.
        Assert.True(Vector2.Distance(mid, side) < 0.35f, $"fill centre {mid} is far from the origin side {side}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void Anchored_elements_follow_the_screen_size(int w, int h)
    {
        var (host, canvas) = Start();
        using var _ = host;
        // Top-right corner badge, 10 px in from both edges.
        var badge = Box(canvas, "badge", new Vector2(-10, -10), new Vector2(100, 50));
        // With anchors and pivot all in the top right corner, the offset of -10 is measured from
        // the screen's corner to the badge's own corner.
        badge.RectTransform.anchorMin = badge.RectTransform.anchorMax = badge.RectTransform.pivot = Vector2.One;
        // A panel stretched over the screen with a 20 px margin, and a child centred in it.
        var panel = Box(canvas, "panel", Vector2.Zero, new Vector2(-40, -40));
        // With stretched anchors sizeDelta is added to the parent's size, so -40 leaves 20 px free
        // on either side.
        panel.RectTransform.anchorMin = Vector2.Zero; panel.RectTransform.anchorMax = Vector2.One;
        var dot = Box(canvas, "dot", Vector2.Zero, new Vector2(10, 10), panel.Transform);
        // Lays out once at the starting size, so the next step has to follow a change and not
        // merely do a first layout.
        host.Step();
        Screen.SetHeadlessSize(w, h);
        host.Step();
        // The right edge is at w - 10 and the width is 100, so the left edge is at w - 110;
        // likewise the bottom is at h - 10 - 50.
        Assert.Equal(new UiRect(w - 110, h - 60, 100, 50), badge.RectTransform.ScreenRect);
        Assert.Equal(new UiRect(20, 20, w - 40, h - 40), panel.RectTransform.ScreenRect);
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), dot.Transform.Position);
    }

    [Fact]
    public void A_canvas_scaled_with_the_screen_grows_its_elements_and_keeps_them_in_place()
    {
        var (h, canvas) = Start();
        using var _ = h;
        canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.matchWidthOrHeight = 0.5f;
        var box = Box(canvas, "box", new Vector2(100, 0), new Vector2(50, 20));
        Screen.SetHeadlessSize(2560, 1440);
        h.Step();
        Assert.Equal(2f, canvas.ScaleFor(Screen.Size), 4);
        // At scale 2 the centre moves from 1280 by 100 * 2 to 1480. The box is 100 wide and 40
        // high there, so its corner is at (1430, 700).
        Assert.Equal(new UiRect(1430, 700, 100, 40), box.RectTransform.ScreenRect);
        // The ratios are 2 for the width and 0.5 for the height. Their even blend is the geometric
        // mean, sqrt(2 * 0.5) = 1; a plain average would give 1.25.
        Assert.Equal(1f, canvas.ScaleFor(new Vector2(2560, 360)), 4); // twice as wide, half as high
    }

    [Fact]
    public void A_position_written_by_code_stays_and_then_follows_its_anchor()
    {
        var (h, canvas) = Start();
        using var _ = h;
        var coin = Box(canvas, "coin", Vector2.Zero, new Vector2(20, 20));
        h.Step();
        // Written after a layout has run, so the next layout must take this position over and not
        // put the coin back at its anchor.
        coin.Transform.Position = new Vector3(300, 400, 5); // screen pixels, with a depth
        h.Step();
        Assert.Equal(new Vector3(300, 400, 5), coin.Transform.Position);
        // The offset is worked back from the screen's centre: 300 - 640 = -340 and 400 - 360 = 40.
        Assert.Equal(new Vector2(-340, 40), coin.RectTransform.anchoredPosition);
        Screen.SetHeadlessSize(1000, 600);
        h.Step();
        // The centre is now (500, 300), so the same offset gives (160, 340). The depth of 5 takes
        // no part in layout and stays.
        Assert.Equal(new Vector3(160, 340, 5), coin.Transform.Position);

        // A clone made at a position keeps it; one made without keeps its anchored place.
        var placed = SceneObject.Instantiate(coin.SceneObject, new Vector3(50, 60, 0), Quaternion.Identity, canvas.Transform);
        var plain = SceneObject.Instantiate(Box(canvas, "t", new Vector2(5, 5), new Vector2(1, 1)).SceneObject, canvas.Transform);
        h.Step();
        Assert.Equal(new Vector3(50, 60, 0), placed.Transform.Position);
        // The offset of (5, 5) copied from the source, counted from the centre of the 1000x600
        // screen.
        Assert.Equal(new Vector3(505, 305, 0), plain.Transform.Position);
    }

    [Fact]
    public void A_canvas_from_a_scene_file_lays_out_clicks_and_puts_its_elements_on_the_ui_layer()
    {
        var (h, _) = Start();
        using var __ = h;
        // The fill amount of 2 is out of range on purpose. Next gives no anchors and so sits at
        // the centre, and its label is no raycast target, so a hit there finds the button's object
        // alone.
        h.Write("scenes/Hud.json", """
            { "objects": [ { "name": "Hud", "components": [ { "type": "Canvas", "sortOrder": 1 } ], "children": [
              { "name": "Fuel", "components": [
                  { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [10, 10], "sizeDelta": [200, 30] },
                  { "type": "Image", "color": "#FFAA00", "fillAmount": 2, "fillMethod": "Horizontal" } ] },
              { "name": "Next", "components": [
                  { "type": "RectTransform", "sizeDelta": [160, 60] },
                  { "type": "Image" }, { "type": "Button" } ],
                "children": [ { "name": "Label", "components": [ { "type": "Text", "text": "Next", "alignment": "MiddleCenter", "raycastTarget": false } ] } ] } ] } ] }
            """);
        h.Runtime.Scenes.LoadScene("Hud", makeActive: false);
        h.Step();
        var fuel = ScreenInterface.HitTest(new Vector2(100, 20)).Single();
        // The file names no layer, so 5 comes from the interface itself, and the fill amount has
        // been clamped to 1.
        Assert.Equal(("Fuel", 5, 1f), (fuel.SceneObject.Name, fuel.Layer, ((Image)fuel.Graphic).FillAmount));
        var next = ScreenInterface.HitTest(new Vector2(640, 360)).Single().SceneObject;
        int clicks = 0;
        next.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        Pointer.Play(new PointerScript().Tap(new Vector2(650, 370)));
        h.Step(3);
        Assert.Equal(1, clicks);
        // The layer reaches nested elements too, not just those directly under the canvas.
        Assert.Equal(ScreenInterface.UiLayer, next.Transform.Find("Label")!.SceneObject.Layer);
    }

    [Fact]
    public void Click_listeners_run_in_order_and_removal_takes_the_last_equal_one()
    {
        var log = new List<string>();
        var e = new ClickEvent();
        Action a = () => log.Add("a"), b = () => log.Add("b");
        e.AddListener(a); e.AddListener(b); e.AddListener(a);
        e.AddListener(() => throw new InvalidOperationException("boom"));
        // The list is a, b, a and the one that throws; taking out the last a leaves a, b. Taking
        // out the first would log b before a.
        e.RemoveListener(a);
        using (var cap = Log.Capture())
        {
            // A listener's exception does not come out of Invoke: it is logged as a single error.
            e.Invoke();
            Assert.Single(cap.Errors);
        }
        Assert.Equal(new[] { "a", "b" }, log);
    }
}

/// <summary>
/// Loads assets by a path without extension; the requested type decides which kind of file is read.
/// </summary>
public class UiAssetTests
{
    [Fact]
    public void Pictures_and_fonts_load_from_content_and_broken_files_name_themselves()
    {
        using var h = new TestHost();
        Directory.CreateDirectory(Path.Combine(h.ContentDir, "ui"));
        var img = Raylib_cs.Raylib.GenImageColor(48, 20, new Raylib_cs.Color(255, 0, 0, 255));
        try { Assert.True(Raylib_cs.Raylib.ExportImage(img, Path.Combine(h.ContentDir, "ui", "coin.png"))); }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
        var coin = h.Runtime.Content.LoadAsset<Sprite>("ui/coin");
        // The name is that of the file, without folder or extension, and the size is in the
        // picture's pixels.
        Assert.Equal(("coin", 48, 20), (coin.Name, coin.Width, coin.Height));

        File.Copy(Repo.File("content/fonts/DejaVuSans.ttf"), Path.Combine(h.ContentDir, "ui", "Sans.ttf"));
        Assert.Equal("Sans", h.Runtime.Content.LoadAsset<Font>("ui/Sans").Name);

        // The extension is right but the content is not, so the loader has to look at the bytes.
        // Both files share the name ui/bad, and the type asked for picks the one that fails.
        h.Write("ui/bad.png", "GIF89a this is a GIF, not a PNG");
        h.Write("ui/bad.ttf", "<html>not a font</html>");
        Assert.Contains("bad.png: not a PNG", Assert.Throws<ContentException>(() => h.Runtime.Content.LoadAsset<Sprite>("ui/bad")).Message);
        Assert.Contains("bad.ttf: not a TrueType", Assert.Throws<ContentException>(() => h.Runtime.Content.LoadAsset<Font>("ui/bad")).Message);
    }
}
