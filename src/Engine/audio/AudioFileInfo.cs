/*
 * Finds a sound file's rate, channel count and length from its bytes alone, without decoding any
 * audio. AudioClip picks ReadWav or ReadOgg by file extension, and the frame count over the rate
 * then gives the clip's length. Both readers throw InvalidDataException, starting with the
 * caller's display name, when a header they need is absent or unusable.
 */
using System.Buffers.Binary;

namespace Slingtown.Engine.Audio;

/// <summary>What the playback clock needs from a sound file's header: rate, channels, length in samples.</summary>
internal readonly record struct AudioFileInfo(int SampleRate, int Channels, long FrameCount)
{
    public static AudioFileInfo ReadWav(ReadOnlySpan<byte> d, string shown)
    {
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{shown}: not a RIFF/WAVE file");
        // These stay zero until a fmt chunk is read. The walk ends at the data chunk, so a file
        // whose fmt comes later is refused by the checks after the loop.
        int rate = 0, channels = 0, blockAlign = 0;
        long dataBytes = -1;
        int pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > d.Length) throw new InvalidDataException($"{shown}: short fmt chunk");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Streamed recordings leave the size at its maximum: count what is really there.
                dataBytes = Math.Min(size, d.Length - body);
                break;
            }
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1)); // chunks are padded to even sizes
        }
        if (rate <= 0 || channels <= 0 || blockAlign <= 0) throw new InvalidDataException($"{shown}: missing or bad fmt chunk");
        if (dataBytes < 0) throw new InvalidDataException($"{shown}: no data chunk");
        // One block holds one sample for each channel. With 16-bit stereo, blockAlign is 4, so
        // 1003 data bytes give 250 frames and the odd 3 bytes are dropped.
        return new AudioFileInfo(rate, channels, dataBytes / blockAlign);
    }

    /// <summary>Ogg Vorbis: rate and channels from the identification header, length from the last page's granule position.</summary>
    public static AudioFileInfo ReadOgg(ReadOnlySpan<byte> d, string shown)
    {
        if (d.Length < 27 || !d[..4].SequenceEqual("OggS"u8)) throw new InvalidDataException($"{shown}: not an Ogg file");
        int segments = d[26];
        // The page header is 27 bytes plus one length byte per segment, so the first packet starts
        // after both: with 1 segment, at byte 28.
        int packet = 27 + segments;
        if (packet + 16 > d.Length || d[packet] != 1 || !d.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException($"{shown}: not an Ogg Vorbis file");
        int channels = d[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(packet + 12, 4));
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(14, 4));
        long granule = -1;
        // Searching from the end finds the final page first. Starting 27 bytes before the end
        // leaves room for a whole fixed header, so the slices below stay in range.
        for (int i = d.Length - 27; i >= 0; i--)
        {
            if (d[i] != (byte)'O' || !d.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            // A page with another serial number belongs to a different stream in the same file,
            // whose granule position says nothing about this one's length.
            if (BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(i + 14, 4)) != serial) continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(i + 6, 8));
            if (granule >= 0) break; // -1 marks a page on which no packet ends
        }
        if (rate <= 0 || channels <= 0 || granule < 0) throw new InvalidDataException($"{shown}: bad Ogg Vorbis headers");
        return new AudioFileInfo(rate, channels, granule);
    }
}
