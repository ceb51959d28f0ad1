using System.Buffers.Binary;

namespace Slingtown.Engine.UI;

/// <summary>A picture for the screen interface, loaded from "PATH.png" under content/. Its size comes from the file header.</summary>
public sealed class Sprite : IAsset
{
    Sprite(string name, string filePath, int width, int height) { Name = name; FilePath = filePath; Width = width; Height = height; }

    public string? AssetPath { get; set; }
    /// <summary>The file name without extension.</summary>
    public string Name { get; }
    public string FilePath { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Reads a PNG's header. Throws <see cref="InvalidDataException"/> for a file that is not a PNG.</summary>
    public static Sprite Load(string filePath)
    {
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(filePath))
            if (f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) throw new InvalidDataException($"{filePath}: too short for a PNG");
        if (!head[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }) || !head.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"{filePath}: not a PNG file");
        int w = BinaryPrimitives.ReadInt32BigEndian(head.Slice(16, 4)), h = BinaryPrimitives.ReadInt32BigEndian(head.Slice(20, 4));
        if (w <= 0 || h <= 0) throw new InvalidDataException($"{filePath}: bad PNG size {w}x{h}");
        return new Sprite(Path.GetFileNameWithoutExtension(filePath), Path.GetFullPath(filePath), w, h);
    }

    public override string ToString() => Name;
}
