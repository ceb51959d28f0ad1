/*
 * Draws the interface in a real window and checks the pixels of a screenshot. A test builds its
 * elements on a canvas, runs the host for six frames, and loads the picture saved at the fifth.
 * Shoot does this for the sprite tests, with pictures painted by Picture, while the demo test runs
 * its own host so that it can also change a text on the way and read the log. Layout counts y from
 * the bottom and image rows count from the top, so most checks flip y before they read a pixel.
 */
using System.Numerics;
using Raylib_cs;

namespace Slingtown.EngineTests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, so the windows of this
/// collection open one after another.
/// </summary>
[Collection(WindowCollection.Name)]
public class UiWindowTests
{
    /// <summary>
    /// The pixel checks of the demo test are worked out from the places, sizes and colours set
    /// here, so a change here needs the same change there.
    /// </summary>
    internal static void BuildDemo(Canvas canvas)
    {
        var fuel = ScreenInterface.CreateElement<Image>(canvas.Transform, "fuel");
        var rt = fuel.RectTransform;
        // Anchors and pivot in the bottom left corner put the bar's own corner at (40, 40).
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(40, 40);
        rt.sizeDelta = new Vector2(400, 40);
        fuel.color = Color.FromBytes(255, 140, 0);
        fuel.FillAmount = 0.6f;

        var dial = ScreenInterface.CreateElement<Image>(canvas.Transform, "dial");
        // Puts the dial's centre at (340, 360) on a 1280x720 screen.
        dial.RectTransform.anchoredPosition = new Vector2(-300, 0);
        dial.RectTransform.sizeDelta = new Vector2(140, 140);
        dial.color = Color.FromBytes(40, 180, 60);
        dial.fillMethod = FillMethod.Radial360;
        // The sweep starts at the top and covers 0.3 of a turn, 108° clockwise.
        dial.fillOrigin = 2;
        dial.FillAmount = 0.3f;

        var play = ScreenInterface.CreateElement<Image>(canvas.Transform, "play");
        play.RectTransform.sizeDelta = new Vector2(260, 90);
        play.color = Color.FromBytes(30, 70, 200);
        play.SceneObject.AddComponent<Button>();
        var label = ScreenInterface.CreateElement<Text>(play.Transform, "label");
        // Stretches the label over the whole button, so that the centred text stands in the
        // button's middle.
        label.RectTransform.anchorMin = Vector2.Zero; label.RectTransform.anchorMax = Vector2.One; label.RectTransform.sizeDelta = Vector2.Zero;
        label.text = "Play";
        label.fontSize = 48;
        label.alignment = TextAnchor.MiddleCenter;

        var coins = ScreenInterface.CreateElement<Text>(canvas.Transform, "coins");
        var crt = coins.RectTransform;
        // Hangs the box from the screen's top left corner: it covers x 30..530 and y 640..700.
        crt.anchorMin = crt.anchorMax = crt.pivot = new Vector2(0, 1);
        crt.anchoredPosition = new Vector2(30, -20);
        crt.sizeDelta = new Vector2(500, 60);
        coins.text = "Coins: 1250";
        coins.fontSize = 40;
        coins.color = Color.Black;
    }

    /// <summary>
    /// Swaps a label's text while the host is running, which the test cannot do itself because Run
    /// returns only after the last frame.
    /// </summary>
    sealed class Retext : Component
    {
        Text? _label;
        long _frame;
        string _text = "";

        public void Set(Text label, long frame, string text) { _label = label; _frame = frame; _text = text; }

        protected internal override void OnFrame()
        {
            // Matches a single frame, so the text is assigned once. Set must have been called
            // before that frame comes, or there is no label to write to.
            if (Time.FrameCount == _frame) _label!.text = _text;
        }
    }

    [UiWindowFact]
    public void A_small_screen_draws_a_partly_filled_image_a_button_and_text()
    {
        var shot = Path.Combine(Path.GetTempPath(), "slingtown-ui-shot.png");
        // Removes the shot of an earlier run, which could otherwise pass for this one. Delete does
        // nothing if there is no such file.
        File.Delete(shot);
        using var log = Log.Capture();
        // The braces end the host before the checks, so the log also holds what was written while
        // it closed.
        using (var host = new WindowHost(new EngineSettings { ContentRoot = Repo.File("content") },
                   new WindowOptions { Width = 1280, Height = 720, Frames = 6, ScreenshotFrame = 5, ScreenshotPath = shot }))
        {
            var canvas = ScreenInterface.CreateCanvas();
            BuildDemo(canvas);
            // A label whose text changes after it was drawn is laid out anew: this one then wraps onto a second line.
            var coins = canvas.SceneObject.GetComponentsInChildren<Text>().Single(t => t.text.StartsWith("Coins"));
            // Frame 3 lies before the shot at frame 5, so the old text has been drawn and the new
            // one has time to be laid out.
            coins.SceneObject.AddComponent<Retext>().Set(coins, 3, "Coins: 1250 Coins: 1250 Coins: 1250");
            host.Run();
        }
        Assert.Single(log.Infos, l => l.StartsWith("Audio back end: "));
        Assert.Empty(log.Errors);

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (img.Width, img.Height));
            // Turns a height above the bottom into an image row: y 60 is read from row 659.
            Raylib_cs.Color At(int x, int yFromBottom) => Raylib.GetImageColor(img, x, 720 - 1 - yFromBottom);
            // Stricter than the class's own Near, which it hides inside this test.
            bool Near(Raylib_cs.Color c, int r, int g, int b) => Math.Abs(c.R - r) < 12 && Math.Abs(c.G - g) < 12 && Math.Abs(c.B - b) < 12;
            // The bar is filled over its first 60 %: 40..280 px of 40..440.
            Assert.True(Near(At(100, 60), 255, 140, 0), $"filled bar {At(100, 60)}");
            Assert.True(Near(At(270, 60), 255, 140, 0));
            // The empty part draws nothing, so the background colour shows there.
            Assert.True(Near(At(300, 60), 135, 190, 235), $"empty bar {At(300, 60)}");
            // The dial sweeps clockwise from the top: the upper right is green, the upper left is not.
            Assert.True(Near(At(340 + 30, 360 + 50), 40, 180, 60), $"dial {At(370, 410)}");
            // The point mirrored to the left is about 329° clockwise from the top, well past the
            // 108° that are filled; the one on the right is at about 31°.
            Assert.True(Near(At(340 - 30, 360 + 50), 135, 190, 235));
            // The label draws white glyphs on the blue button; the coin counter dark ones top left.
            int white = 0, blue = 0, dark = 0;
            // The scanned area lies just inside the button, which spans x 510..770 and y 315..405,
            // so no background is counted. Blended pixels at the glyph edges may count as neither
            // colour.
            for (int y = 320; y < 400; y++)
                for (int x = 520; x < 760; x++)
                {
                    var c = At(x, y);
                    if (c.R > 200 && c.G > 200 && c.B > 200) white++;
                    else if (Near(c, 30, 70, 200)) blue++;
                }
            // The background's red is 135, so a red below 60 can only come from the black text.
            for (int y = 640; y < 700; y++) for (int x = 30; x < 330; x++) if (At(x, y).R < 60) dark++;
            int secondLine = 0;
            // The strip right below the label's box: the wrapped line runs out of the box and is
            // still drawn. Had the old layout been kept, this strip would have no dark pixels.
            for (int y = 580; y < 640; y++) for (int x = 30; x < 530; x++) if (At(x, y).R < 60) secondLine++;
            Assert.InRange(white, 200, 6000);
            // More than half of the 240 * 80 = 19200 pixels scanned.
            Assert.True(blue > 10000, $"{blue} blue pixels");
            Assert.InRange(dark, 200, 8000);
            Assert.True(secondLine > 200, $"{secondLine} dark pixels on the label's second line");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [UiWindowFact]
    public void An_image_with_a_sprite_shows_the_picture_the_right_way_up_tinted_by_its_colour()
    {
        // A picture of four coloured quarters: red top left, blue top right, green bottom left, yellow bottom right.
        var (dir, png) = Picture("quarters.png", 64, Raylib_cs.Color.Yellow,
            (0, 0, 32, 32, Raylib_cs.Color.Red), (32, 0, 32, 32, Raylib_cs.Color.Blue), (0, 32, 32, 32, Raylib_cs.Color.Green));
        // The callback runs with the window already open, and the sprites are loaded there by full
        // path, since the picture is not in the content folder.
        var shot = Shoot(dir, canvas =>
        {
            var plain = ScreenInterface.CreateElement<Image>(canvas.Transform, "plain");
            plain.sprite = Sprite.Load(png);
            plain.RectTransform.anchoredPosition = new Vector2(-200, 0);
            plain.RectTransform.sizeDelta = new Vector2(200, 200);
            var tinted = ScreenInterface.CreateElement<Image>(canvas.Transform, "tinted");
            tinted.sprite = Sprite.Load(png);
            tinted.color = Color.FromBytes(128, 128, 128);
            tinted.RectTransform.anchoredPosition = new Vector2(200, 0);
            tinted.RectTransform.sizeDelta = new Vector2(200, 200);
        });

        var img = Raylib.LoadImage(shot);
        try
        {
            Raylib_cs.Color At(int x, int yFromBottom) => Raylib.GetImageColor(img, x, 720 - 1 - yFromBottom);
            // The plain image spans x 340..540 and y 260..460 (from the bottom); quarters at +-50 px from its centre.
            Assert.True(Near(At(390, 410), 230, 41, 55), $"top left {At(390, 410)}");
            Assert.True(Near(At(490, 410), 0, 121, 241), $"top right {At(490, 410)}");
            Assert.True(Near(At(390, 310), 0, 228, 48), $"bottom left {At(390, 310)}");
            Assert.True(Near(At(490, 310), 253, 249, 0), $"bottom right {At(490, 310)}");
            // Half-grey tint halves every channel.
            Assert.True(Near(At(790, 410), 115, 20, 27), $"tinted top left {At(790, 410)}");
            Assert.True(Near(At(890, 310), 127, 125, 0), $"tinted bottom right {At(890, 310)}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [UiWindowFact]
    public void A_plain_panel_drawn_after_a_picture_stays_its_own_colour()
    {
        // A red picture, then a plain blue panel over the whole screen: the panel must not take the
        // picture's texture (it once showed the last picture drawn, stretched over it).
        var (dir, png) = Picture("red.png", 16, Raylib_cs.Color.Red, (0, 0, 8, 16, Raylib_cs.Color.Black));
        // The order matters: the panel is made after the picture, so it is drawn later and on top
        // of it.
        var shot = Shoot(dir, canvas =>
        {
            var picture = ScreenInterface.CreateElement<Image>(canvas.Transform, "picture");
            picture.sprite = Sprite.Load(png);
            picture.RectTransform.sizeDelta = new Vector2(100, 100);
            var panel = ScreenInterface.CreateElement<Image>(canvas.Transform, "panel");
            panel.RectTransform.anchorMin = Vector2.Zero; panel.RectTransform.anchorMax = Vector2.One; panel.RectTransform.sizeDelta = Vector2.Zero;
            panel.color = Color.FromBytes(20, 60, 200);
        });

        var img = Raylib.LoadImage(shot);
        try
        {
            // (640, 360) lies right over the covered picture, the others far from it. Rows are not
            // flipped here, as the panel should have one colour all over.
            foreach (var (x, y) in new[] { (100, 100), (320, 600), (640, 360), (1200, 50) })
            {
                var c = Raylib.GetImageColor(img, x, y);
                Assert.True(Near(c, 20, 60, 200), $"at ({x}, {y}): {c}");
            }
        }
        finally { Raylib.UnloadImage(img); }
    }
    /// <summary>Builds a screen on a fresh canvas in a 1280x720 window and returns the shot of its fifth frame.</summary>
    /// <summary>A square picture of one colour with rectangles painted on it, saved as a PNG in a scratch folder.</summary>
    static (string dir, string png) Picture(string name, int size, Raylib_cs.Color fill, params (int x, int y, int w, int h, Raylib_cs.Color colour)[] rects)
    {
        // The folder is returned as well, so that the caller can have the shot saved beside the
        // picture.
        var dir = Scratch.NewDir();
        var png = Path.Combine(dir, name);
        var pic = Raylib.GenImageColor(size, size, fill);
        // Paints in place in the order given, with y counted from the top of the picture; a later
        // rectangle covers an earlier one.
        foreach (var (x, y, w, h, colour) in rects) Raylib.ImageDrawRectangle(ref pic, x, y, w, h, colour);
        Assert.True(Raylib.ExportImage(pic, png));
        Raylib.UnloadImage(pic);
        return (dir, png);
    }

    /// <summary>
    /// Returns the path of the shot, not its pixels; the caller loads the image and unloads it.
    /// </summary>
    static string Shoot(string dir, Action<Canvas> build)
    {
        var shot = Path.Combine(dir, "shot.png");
        File.Delete(shot);
        using var host = new WindowHost(new EngineSettings { ContentRoot = Repo.File("content") },
            new WindowOptions { Width = 1280, Height = 720, Frames = 6, ScreenshotFrame = 5, ScreenshotPath = shot });
        // The screen is built before Run, so it is there from the first frame and has been drawn
        // several times when the shot is taken.
        build(ScreenInterface.CreateCanvas());
        host.Run();
        return shot;
    }

    /// <summary>
    /// Allows a difference of up to 15 in each of red, green and blue, for rounding in tint and
    /// drawing; alpha is not compared.
    /// </summary>
    static bool Near(Raylib_cs.Color c, int r, int g, int b) => Math.Abs(c.R - r) < 16 && Math.Abs(c.G - g) < 16 && Math.Abs(c.B - b) < 16;
}
