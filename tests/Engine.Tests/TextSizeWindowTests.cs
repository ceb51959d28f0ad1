using System.Numerics;
using Raylib_cs;
using static Slingtown.EngineTests.WindowPictures;
using RlImage = Raylib_cs.Image;

namespace Slingtown.EngineTests;

/// <summary>The player's text size in a real window: a screen label and a label in the world both grow by it.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class TextSizeWindowTests
{
    /// <summary>Rows of the picture's half (left or right) with bright glyph pixels in them, top to bottom.</summary>
    static int InkHeight(RlImage img, bool left)
    {
        int first = -1, last = -1;
        var p = (byte*)img.Data;
        for (int y = 0; y < img.Height; y++)
            for (int x = left ? 0 : img.Width / 2; x < (left ? img.Width / 2 : img.Width); x++)
            {
                var o = (y * img.Width + x) * 4;
                if (p[o] > 200 && p[o + 1] > 200 && p[o + 2] > 200)
                {
                    if (first < 0) first = y;
                    last = y;
                    break;
                }
            }
        return first < 0 ? 0 : last - first + 1;
    }

    /// <summary>The screen label's box: roomy, or as tight round one line as the game's labels are (a font of 20 in 26).</summary>
    [SkippableTheory]
    [InlineData(120f)]
    [InlineData(26f)]
    public void Half_as_large_again_draws_a_screen_label_and_a_world_label_half_as_high_again(float boxHeight)
    {
        using var host = Open("text-size");
        host.Runtime.Scenes.RegisterBuilder("words", s =>
        {
            var cam = new SceneObject("cam", s);
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.Transform.LookAt(Vector3.Zero);
            cam.AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.1f, 0.1f);
            RenderSettings.Fog = false;
            var sign = new SceneObject("sign", s);
            sign.Transform.Position = new Vector3(-2.5f, 0, 0); // the left half of the picture
            var w = sign.AddComponent<WorldText>();
            w.text = "Hamburg";
            w.fontSize = 0.8f;
        });
        host.Runtime.Scenes.LoadScene("words");
        var canvas = ScreenInterface.CreateCanvas();
        var label = ScreenInterface.CreateElement<Text>(canvas.Transform, "label");
        label.RectTransform.anchoredPosition = new Vector2(160, 0); // the right half, in a box with room to grow
        label.RectTransform.sizeDelta = new Vector2(300, boxHeight);
        label.text = "Hamburg";
        label.fontSize = 20;
        label.color = Color.White;

        var heights = new Dictionary<float, (int world, int screen)>();
        foreach (var scale in new[] { 1f, 1.5f })
        {
            InterfaceSize.TextScale = scale;
            Frame(host);
            var (img, _) = Frame(host);
            try { heights[scale] = (InkHeight(img, left: true), InkHeight(img, left: false)); }
            finally { Raylib.UnloadImage(img); }
        }
        var (world1, screen1) = heights[1f];
        var (world15, screen15) = heights[1.5f];
        Assert.True(world1 > 10 && screen1 > 10, $"labels not in sight: world {world1} px, screen {screen1} px");
        Assert.True(world15 / (float)world1 is >= 1.4f and <= 1.6f, $"world label {world1} px, then {world15} px");
        Assert.True(screen15 / (float)screen1 is >= 1.4f and <= 1.6f, $"screen label {screen1} px, then {screen15} px");
    }
}
