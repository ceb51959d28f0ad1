using System.Text;

namespace Slingtown.Engine.Audio;

/// <summary>
/// A sound loaded from "PATH.wav" or "PATH.ogg" under content/. Its length comes from the file's own header,
/// so it is known without a sound device. The encoded bytes stay in memory for the playback back end.
/// </summary>
public sealed class AudioClip : IAsset
{
    AudioClip(string name, string fileType, byte[] data, AudioFileInfo info)
    {
        Name = name;
        FileType = fileType;
        Data = data;
        SampleRate = info.SampleRate;
        Channels = info.Channels;
        FrameCount = info.FrameCount;
        Length = info.SampleRate > 0 ? (float)(info.FrameCount / (double)info.SampleRate) : 0f;
    }

    public string? AssetPath { get; set; }
    /// <summary>The file name without extension; sources and services refer to clips by it.</summary>
    public string Name { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Samples per channel.</summary>
    public long FrameCount { get; }
    internal string FileType { get; }
    internal byte[] Data { get; }

    /// <summary>Reads a WAV or OGG file. Throws <see cref="InvalidDataException"/> for a file it cannot read.</summary>
    public static AudioClip Load(string filePath)
    {
        var ext = Path.GetExtension(filePath).ToLowerInvariant();
        var data = File.ReadAllBytes(filePath);
        var name = Path.GetFileNameWithoutExtension(filePath);
        var info = ext switch
        {
            ".wav" => AudioFileInfo.ReadWav(data, filePath),
            ".ogg" => AudioFileInfo.ReadOgg(data, filePath),
            _ => throw new InvalidDataException($"{filePath}: not a .wav or .ogg file"),
        };
        return new AudioClip(name, ext, data, info);
    }

    /// <summary>Loads "PATH.wav", else "PATH.ogg" (absolute path without extension), as the content loader asks.</summary>
    internal static AudioClip LoadContent(string absPathNoExt)
    {
        foreach (var ext in new[] { ".wav", ".ogg" })
            if (File.Exists(absPathNoExt + ext)) return Load(absPathNoExt + ext);
        throw new FileNotFoundException($"no {Path.GetFileName(absPathNoExt)}.wav or .ogg in {Path.GetDirectoryName(absPathNoExt)}");
    }

    /// <summary>A clip made in code from samples in -1..1, interleaved by channel, stored as 16-bit PCM.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        if (channels < 1 || sampleRate < 1) throw new ArgumentException("channels and sample rate must be positive");
        var wav = EncodeWav16(samples, channels, sampleRate);
        return new AudioClip(name, ".wav", wav, AudioFileInfo.ReadWav(wav, name));
    }

    /// <summary>16-bit PCM WAV bytes of interleaved samples in -1..1.</summary>
    public static byte[] EncodeWav16(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var ms = new MemoryStream(44 + dataBytes);
        using (var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(sampleRate);
            w.Write(sampleRate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
            w.Write("data"u8); w.Write(dataBytes);
            foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768, 32767));
        }
        return ms.ToArray();
    }

    public override string ToString() => Name;
}
