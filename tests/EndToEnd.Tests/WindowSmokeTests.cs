using Raylib_cs;

namespace Slingtown.EndToEnd.Tests;

public class WindowSmokeTests
{
    [SkippableTheory]
    [InlineData("start")]
    [InlineData("demo")]
    public void A_windowed_run_writes_a_screenshot_of_a_drawn_scene(string which)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (scripts/test.sh provides Xvfb)");
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "shots", which + ".png");
        // The game opens on the level transition's white cover; by frame 300 (5 s at the display's 60 Hz) the
        // first town has loaded and the hole has opened on it.
        var args = new List<string> { "--frames", "310", "--screenshot", shot, "--screenshot-frame", "300", "--data-dir", dir };
        if (which == "demo") args.Add("--demo");
        var (code, _, stderr) = GameProcess.RunWindowed(args.ToArray());
        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(shot));
        Assert.False(Directory.Exists(Path.Combine(dir, "window")), "the window's empty scratch folder is left in the data folder");

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (img.Width, img.Height));
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < img.Height; y += 24)
                for (int x = 0; x < img.Width; x += 24)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            // A lit scene has many shades; a blank or cleared frame has one or two.
            Assert.True(colours.Count > 20, $"only {colours.Count} distinct colours in the screenshot");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
