/*
 * Checks how a camera maps between world and screen, and which camera counts as the main one. Each
 * test opens a TestHost before it makes scene objects, then builds cameras through MakeCamera and
 * reads the results straight from the camera or from the static Camera.Main and Camera.AllActive.
 * The projection tests depend on Screen's headless size, which is shared state, so a test that
 * expects exact pixels sets that size itself.
 */
using System.Numerics;

using static Slingtown.TestSupport.Approx;

namespace Slingtown.EngineTests;

public class RenderCameraTests
{
    static Camera MakeCamera(Vector3 pos, Vector3 euler, float fov = 60)
    {
        var o = new SceneObject("cam");
        o.Transform.Position = pos;
        o.Transform.EulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.fieldOfView = fov;
        return c;
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 0, 10)]
    [InlineData(0, 9, -16, 22, 0, 0, 3, 1, 4)]
    [InlineData(5, 2, 5, 10, 135, 0, -2, 3, 1)]
    [InlineData(-3, 4, 8, -30, 250, 15, -10, 6, -4)]
    public void World_to_screen_and_back_return_the_same_point(float cx, float cy, float cz, float ex, float ey, float ez, float px, float py, float pz)
    {
        using var h = new TestHost();
        var cam = MakeCamera(new Vector3(cx, cy, cz), new Vector3(ex, ey, ez));
        // Put the point in front of the camera so it is on screen.
        var p = new Vector3(px, py, pz) * 0.1f + cam.Transform.Position + cam.Transform.Forward * 12f;
        // The offset is at most about 1.3 long and is added to a point 12 ahead, so the depth
        // stays between roughly 10 and 14 in each row.
        var s = cam.WorldToScreenPoint(p);
        Assert.InRange(s.Z, 0.1f, 100f);
        Near(p, cam.ScreenToWorldPoint(s), 1e-3f);

        var ray = cam.ScreenPointToRay(s);
        // Projecting p onto the ray gives the ray's nearest point to p, which equals p only if the
        // ray really passes through it.
        var along = Vector3.Dot(p - ray.Origin, ray.Direction);
        Near(p, ray.GetPoint(along), 1e-3f);
        Assert.True(Vector3.Distance(ray.Origin, cam.Transform.Position) < cam.nearClip * 2);
    }

    [Fact]
    public void Cameras_draw_by_order_and_an_overlay_made_first_does_not_take_the_game_cameras_place()
    {
        using var h = new TestHost();
        var overlay = MakeCamera(Vector3.Zero, Vector3.Zero);
        overlay.clear = CameraClear.Depth;
        overlay.drawOrder = 5;
        var game = MakeCamera(Vector3.Zero, Vector3.Zero);
        var late = MakeCamera(Vector3.Zero, Vector3.Zero);
        late.drawOrder = 5;
        late.clear = CameraClear.Nothing;
        var under = MakeCamera(Vector3.Zero, Vector3.Zero);
        under.drawOrder = -1;
        // The game camera is neither the first made (the overlay is) nor the first drawn (under
        // is), so neither order alone decides Main.
        Assert.Same(game, Camera.Main);
        // Overlay and late share order 5 and keep the order in which they were made.
        Assert.Equal(new[] { under, game, overlay, late }, Camera.AllActive);
        game.Enabled = false;
        Assert.Same(under, Camera.Main); // another full-picture camera before an overlay
        Assert.Equal(new[] { under, overlay, late }, Camera.AllActive);
    }

    [Fact]
    public void Screen_points_count_pixels_from_the_bottom_left_with_depth_along_the_view()
    {
        using var h = new TestHost();
        Screen.SetHeadlessSize(1280, 720);
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, fov: 90);

        Near(new Vector3(640, 360, 10), cam.WorldToScreenPoint(Vector3.Zero), 1e-3f);
        // With a 90 degree vertical view, a point as high as it is far lies on the top edge.
        Near(new Vector3(640, 720, 10), cam.WorldToScreenPoint(new Vector3(0, 10, 0)), 1e-2f);
        Near(new Vector3(640, 0, 10), cam.WorldToScreenPoint(new Vector3(0, -10, 0)), 1e-2f);
        // Horizontally the view is wider by the aspect ratio; +x is to the right.
        Near(new Vector3(1280, 360, 10), cam.WorldToScreenPoint(new Vector3(10 * 1280f / 720f, 0, 0)), 1e-2f);
        // Depth is signed: the camera stands at z = -10, so a point at z = -15 lies 5 behind it
        // and gives -5.
        Assert.Equal(-5f, cam.WorldToScreenPoint(new Vector3(0, 0, -15)).Z, 3);
    }

    [Fact]
    public void Projection_follows_the_screen_size_and_the_camera_turn()
    {
        using var h = new TestHost();
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0)); // turned right: looking along +x
        // Resized after the camera was made, so the projection must use the current size; the
        // centre is then (400, 300).
        Screen.SetHeadlessSize(800, 600); // the pointer's screen is the camera's screen
        var s = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        Near(new Vector3(400, 300, 10), s, 1e-3f);
        // Looking along +x, world +z is on the camera's left.
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 0, 2)).X < 400);
        // One unit up at depth 10 lands near y = 352 with a 60 degree view and near 412 with 30.
        var top = cam.WorldToScreenPoint(new Vector3(10, 1, 0)).Y;
        cam.fieldOfView = 30;
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 1, 0)).Y > top, "a narrower view magnifies");
    }

    [Fact]
    public void Main_camera_falls_back_to_another_active_camera()
    {
        using var h = new TestHost();
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(Vector3.One, Vector3.Zero);
        Assert.Same(a, Camera.Main);
        a.SceneObject.SetActive(false);
        Assert.Same(b, Camera.Main);
        // DestroyNow acts at once, and a is still inactive, so no camera is left for Main without
        // a frame in between.
        SceneObject.DestroyNow(b.SceneObject);
        Assert.Null(Camera.Main);
        a.SceneObject.SetActive(true);
        Assert.Same(a, Camera.Main);
    }
}
