using System.Text.Json;
using System.Text.Json.Serialization;

namespace Slingtown.Engine.Hosting;

/// <summary>
/// The window the player left: its size and whether it was full screen, kept in a small JSON file in the data
/// folder. A missing or broken file gives the defaults (a broken one is reported and left for the next save).
/// </summary>
public sealed class WindowSettings
{
    public const string FileName = "window.json";
    public const int MinWidth = 640, MinHeight = 360, MaxSide = 16384;

    [JsonPropertyName("width")] public int Width { get; set; } = 1280;
    [JsonPropertyName("height")] public int Height { get; set; } = 720;
    [JsonPropertyName("fullscreen")] public bool Fullscreen { get; set; }
    /// <summary>The graphics quality the player left, for the multisampling of the next window (none: not chosen yet).</summary>
    [JsonPropertyName("quality")] public GraphicsQuality? Quality { get; set; }

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    /// <summary>The file is a few dozen bytes; anything much bigger is not ours.</summary>
    const long MaxFileBytes = 64 << 10;

    /// <summary>The saved settings, or null when there are none (or they cannot be read).</summary>
    public static WindowSettings? Load(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        try
        {
            var s = JsonSerializer.Deserialize<WindowSettings>(SafeFiles.ReadAllText(path, MaxFileBytes));
            if (s == null) throw new JsonException("empty");
            s.Width = Math.Clamp(s.Width, MinWidth, MaxSide);
            s.Height = Math.Clamp(s.Height, MinHeight, MaxSide);
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Window settings {path} could not be read ({e.Message}); using the default window.");
            return null;
        }
    }

    /// <summary>Writes the file through a temporary one, so a crash mid-write never leaves half a file, and never through a planted link.</summary>
    public void Save(string path)
    {
        try { SafeFiles.ReplaceWhole(path, JsonSerializer.SerializeToUtf8Bytes(this, Json)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Window settings {path} could not be written: {e.Message}");
        }
    }
}
