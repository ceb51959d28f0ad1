using System.Buffers.Binary;

namespace Slingtown.Engine.Rendering;

public enum TextureFilter { Bilinear, Point }

/// <summary>
/// A picture for materials and effects: a PNG under content/ ("textures/brick" → textures/brick.png), or pixels
/// made in code. The size is known without a window; the GPU copy is made when it is first drawn.
/// </summary>
public sealed class Texture : IAsset
{
    public Texture(int width, int height, Color32[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"expected {width * height} pixels, got {pixels.Length}");
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    Texture(string file, int width, int height) { File = file; Width = width; Height = height; }

    public string? AssetPath { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>The PNG this texture comes from, or null for one made in code.</summary>
    public string? File { get; }
    /// <summary>Rows from the top, for a texture made in code.</summary>
    internal Color32[]? Pixels { get; }

    /// <summary>Reads a PNG's size from its header; a file that is not a PNG throws <see cref="ContentException"/>.</summary>
    public static Texture LoadPng(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using (var f = System.IO.File.OpenRead(path))
        {
            if (f.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24) throw new ContentException($"{path}: not a PNG picture (too short)");
        }
        ReadOnlySpan<byte> sig = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(sig) || head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R')
            throw new ContentException($"{path}: not a PNG picture");
        int w = BinaryPrimitives.ReadInt32BigEndian(head[16..]), h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384) throw new ContentException($"{path}: unusable picture size {w}x{h}");
        return new Texture(path, w, h);
    }

    /// <summary>A white disc fading out to its rim: the default look of particles.</summary>
    public static Texture SoftDisc(int size = 64)
    {
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathX.SmoothStep01(1 - d);
                px[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255));
            }
        return new Texture(size, size, px);
    }

    public override string ToString() => $"{AssetPath ?? "texture"} ({Width}x{Height})";
}
