using System.Numerics;
using Raylib_cs;

namespace Slingtown.TestSupport;

/// <summary>Colours read from a saved screenshot.</summary>
public static class Screenshots
{
    /// <summary>The colour at column x, row <paramref name="yFromTop"/>.</summary>
    public static (int r, int g, int b) Pixel(string png, int x, int yFromTop) => Read(png, img => Rgb(Raylib.GetImageColor(img, x, yFromTop)));

    /// <summary>The colour under a screen point (pixels from the bottom-left).</summary>
    public static (int r, int g, int b) Pixel(string png, Vector3 screen) =>
        Read(png, img => Rgb(Raylib.GetImageColor(img, (int)screen.X, img.Height - 1 - (int)screen.Y)));

    /// <summary>How many pixels match, looking at every <paramref name="step"/>-th column of every step-th row.</summary>
    public static int CountPixels(string png, int step, Func<(int r, int g, int b), bool> match) => Read(png, img =>
    {
        int n = 0;
        for (int y = 0; y < img.Height; y += step)
            for (int x = 0; x < img.Width; x += step)
                if (match(Rgb(Raylib.GetImageColor(img, x, y)))) n++;
        return n;
    });

    /// <summary>How many pixels of row <paramref name="yFromTop"/> match, looking at every <paramref name="step"/>-th column.</summary>
    public static int CountInRow(string png, int yFromTop, int step, Func<(int r, int g, int b), bool> match) => Read(png, img =>
    {
        int n = 0;
        for (int x = 0; x < img.Width; x += step)
            if (match(Rgb(Raylib.GetImageColor(img, x, yFromTop)))) n++;
        return n;
    });

    /// <summary>The picture's width and height in pixels.</summary>
    public static (int width, int height) Size(string png) => Read(png, img => (img.Width, img.Height));

    static (int r, int g, int b) Rgb(Raylib_cs.Color c) => (c.R, c.G, c.B);

    static T Read<T>(string png, Func<Raylib_cs.Image, T> read)
    {
        var img = Raylib.LoadImage(png);
        try { return read(img); }
        finally { Raylib.UnloadImage(img); }
    }
}
