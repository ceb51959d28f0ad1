namespace Slingtown.Engine.UI;

/// <summary>A TrueType font, loaded from "PATH.ttf" (or .otf) under content/. Glyphs are made when first drawn.</summary>
public sealed class Font : IAsset
{
    /// <summary>The content path of the game's default font.</summary>
    public const string DefaultPath = "fonts/DejaVuSans";

    Font(string name, string filePath) { Name = name; FilePath = filePath; }

    public string? AssetPath { get; set; }
    public string Name { get; }
    public string FilePath { get; }

    public static Font Load(string filePath)
    {
        if (!File.Exists(filePath)) throw new FileNotFoundException($"{filePath}: no such font file");
        Span<byte> head = stackalloc byte[4];
        using (var f = File.OpenRead(filePath)) f.ReadAtLeast(head, 4, throwOnEndOfStream: false);
        // TrueType 0x00010000, "true", or OpenType "OTTO".
        bool ok = head.SequenceEqual(new byte[] { 0, 1, 0, 0 }) || head.SequenceEqual("true"u8) || head.SequenceEqual("OTTO"u8);
        if (!ok) throw new InvalidDataException($"{filePath}: not a TrueType or OpenType font");
        return new Font(Path.GetFileNameWithoutExtension(filePath), Path.GetFullPath(filePath));
    }

    public override string ToString() => Name;
}
