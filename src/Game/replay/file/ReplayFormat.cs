using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

/// <summary>
/// The replay file: "SLTNRPLY", a format number, a small header the replays list reads alone (level, content,
/// date, shots, coins, length), then the timeline compressed, and a checksum of everything before it.
/// Poses are whole numbers of small steps (positions 1/2048 m, rotations 1/4096 per quaternion part, scales
/// 1/4096), stored per track and per part as the change from the motion so far, which is near 0 for
/// anything flying or resting; the compressor then makes little of them.
/// </summary>
public static partial class ReplayFormat
{
    public const int Version = 1;
    public const string Extension = ".slingreplay";
    static ReadOnlySpan<byte> Magic => "SLTNRPLY"u8;

    public const float PositionStep = 1f / 2048f;
    public const float RotationStep = 1f / 4096f;
    public const float ScaleStep = 1f / 4096f;
    /// <summary>Farther than this from the origin a position is kept at this distance (nothing of a town lies there).</summary>
    const float MaxCoordinate = 500_000f;
    /// <summary>
    /// A kept replay is under 2 MB; a file bigger than this is not read at all. Its timeline unpacks to about
    /// 3.5 times its packed size (the largest town's to about 5 MB): a file that claims more than
    /// <see cref="MaxPackRatio"/> times, or more than <see cref="MaxBodyBytes"/> in all, is not believed, so a
    /// small crafted file cannot make the reader take more memory than a real one of its size.
    /// </summary>
    public const long MaxFileBytes = 64L << 20;
    const int MaxBodyBytes = 32 << 20;
    const int MaxPackRatio = 64;
    /// <summary>Longer than any level's timeline (the longest town takes under three minutes); the viewer's camera path is made per 1/60 s of it.</summary>
    public const float MaxDuration = 3600f;
    /// <summary>More cars (or slingshots) than any level is played with: each is a whole car made for the viewer.</summary>
    public const int MaxShotTracks = 1000;

    public const string NotAReplay = "This is not a Slingtown replay file.";
    public const string Truncated = "This replay file is cut short (truncated).";
    public const string Corrupt = "This replay file is damaged (corrupt).";
    public static string Newer(int version) =>
        $"This replay was saved by a newer version of Slingtown (replay format {version}); this version plays format {Version}.";

    // ---------- writing ----------

    public static byte[] Write(ReplayFile f)
    {
        var header = new MemoryStream();
        using (var w = new BinaryWriter(header, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(f.LevelIndex);
            w.Write(f.LevelName);
            w.Write(f.ContentVersion);
            w.Write(f.SavedAtUtc.ToUniversalTime().Ticks);
            w.Write(f.Shots);
            w.Write(f.Coins);
            w.Write(f.Duration);
        }
        // The timeline packed from the buffer it was written into, not a copy of it.
        var body = WriteBody(f);
        var raw = new ArraySegment<byte>(body.GetBuffer(), 0, (int)body.Length);
        var (packed, packedLength) = Compressor.Pack(raw);

        var o = new MemoryStream();
        o.Write(Magic);
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(n, (ushort)Version);
        o.Write(n[..2]);
        WriteU32(o, (uint)header.Length);
        header.Position = 0;
        header.CopyTo(o);
        WriteU32(o, (uint)raw.Count);
        WriteU32(o, (uint)packedLength);
        o.Write(packed, 0, packedLength);
        WriteU32(o, Crc32.Of(o.GetBuffer().AsSpan(0, (int)o.Length)));
        return o.ToArray();
    }

    /// <summary>
    /// The compressor's working memory (its 4 MB window, hash tables and buffers in step with the timeline:
    /// tens of MB for a big town) is native. glibc keeps what a thread frees in that thread's own pool, so
    /// with saves running on whichever worker thread was free, every such thread came to keep a copy and the
    /// game's memory grew round after round of towns. All compressing happens on one long-lived thread: one
    /// pool, reused by every save.
    /// </summary>
    static partial class Compressor
    {
        static readonly System.Collections.Concurrent.BlockingCollection<(ArraySegment<byte> raw, TaskCompletionSource<(byte[], int)> done)> Work = Start();

        static System.Collections.Concurrent.BlockingCollection<(ArraySegment<byte>, TaskCompletionSource<(byte[], int)>)> Start()
        {
            var work = new System.Collections.Concurrent.BlockingCollection<(ArraySegment<byte>, TaskCompletionSource<(byte[], int)>)>();
            new Thread(() =>
            {
                foreach (var (raw, done) in work.GetConsumingEnumerable())
                {
                    try
                    {
                        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Count)];
                        if (!BrotliEncoder.TryCompress(raw, packed, out var n, quality: 5, window: 22))
                            throw new InvalidOperationException("the replay did not compress");
                        done.SetResult((packed, n));
                    }
                    catch (Exception e) { done.SetException(e); }
                    GiveBack();
                }
            })
            { IsBackground = true, Name = "Replay compressor" }.Start();
            return work;
        }

        static bool _noTrim = !OperatingSystem.IsLinux();

        /// <summary>Hands the pages the compressor just freed back to the system (glibc keeps them otherwise).</summary>
        static void GiveBack()
        {
            if (_noTrim) return;
            try { MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noTrim = true; } // not glibc
        }

        [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "malloc_trim")]
        private static partial int MallocTrim(nuint pad);

        public static (byte[] packed, int length) Pack(ArraySegment<byte> raw)
        {
            var done = new TaskCompletionSource<(byte[], int)>(TaskCreationOptions.RunContinuationsAsynchronously);
            Work.Add((raw, done));
            return done.Task.GetAwaiter().GetResult();
        }
    }

    static void WriteU32(Stream s, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        s.Write(b);
    }

    static MemoryStream WriteBody(ReplayFile f)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(f.SameSpot);
        WriteVector(w, f.CameraStart);
        WriteVector(w, f.CameraLook);
        WriteVector(w, f.CameraOffset);
        w.Write(f.CameraFieldOfView);

        // One table of clock values: every object that recorded in a frame recorded the same value.
        var times = f.Tracks.SelectMany(t => t.ClockTimes ?? t.Times).Distinct().Order().ToArray();
        var index = new Dictionary<float, int>(times.Length);
        for (int i = 0; i < times.Length; i++) index[times[i]] = i;
        Varint(w, (ulong)times.Length);
        foreach (var t in times) w.Write(t);

        Varint(w, (ulong)f.Tracks.Count);
        var q = new long[10][];
        foreach (var track in f.Tracks)
        {
            var n = track.Times.Length;
            for (int part = 0; part < 10; part++)
            {
                if (q[part] == null || q[part].Length < n) q[part] = new long[n];
                Quantise(track, part, q[part]);
            }
            // A pose between two equal ones adds nothing: the blend of its neighbours is the same pose. Resting
            // pieces (most of a town) keep only the two ends of each still spell.
            var keep = new List<int>(n);
            for (int i = 0; i < n; i++)
                if (i == 0 || i == n - 1 || !(SamePose(q, i, i - 1) && SamePose(q, i, i + 1))) keep.Add(i);
            w.Write((byte)track.Kind);
            w.Write(track.Path);
            w.Write(track.AppearAt);
            Varint(w, (ulong)keep.Count);
            int prev = -1;
            foreach (var k in keep)
            {
                var i = index[track.Times[k]];
                Varint(w, (ulong)(i - prev)); // strictly increasing: at least 1
                prev = i;
            }
            for (int part = 0; part < 10; part++)
            {
                var values = q[part];
                long a = 0, b = 0; // the last two values: the next is expected to go on the same way
                for (int j = 0; j < keep.Count; j++)
                {
                    var v = values[keep[j]];
                    var predicted = j == 0 ? 0 : j == 1 ? a : 2 * a - b;
                    ZigZag(w, v - predicted);
                    b = a;
                    a = v;
                }
            }
        }

        Varint(w, (ulong)f.FracturedBuildings.Count);
        foreach (var p in f.FracturedBuildings) w.Write(p);

        Varint(w, (ulong)f.Marks.Count);
        foreach (var m in f.Marks)
        {
            w.Write((byte)m.Kind);
            w.Write(m.Time);
            Varint(w, (ulong)(m.Track + 1));
            if (m.Kind != eReplayMarkKind.Coin) continue;
            ZigZag(w, QuantisePosition(m.Position.X));
            ZigZag(w, QuantisePosition(m.Position.Y));
            ZigZag(w, QuantisePosition(m.Position.Z));
            ZigZag(w, m.Value);
        }
        w.Flush();
        return ms;
    }

    static bool SamePose(long[][] q, int i, int j)
    {
        for (int part = 0; part < 10; part++) if (q[part][i] != q[part][j]) return false;
        return true;
    }

    static void Quantise(ReplayTrack t, int part, long[] q)
    {
        var n = t.Times.Length;
        if (part < 3)
            for (int i = 0; i < n; i++) q[i] = QuantisePosition(Part(t.Positions[i], part));
        else if (part < 7)
        {
            // q and -q are the same turn: keep each one on the side of the one before, so the steps stay small.
            var prev = Quaternion.Identity;
            for (int i = 0; i < n; i++)
            {
                var r = Quaternion.Normalize(t.Rotations[i]);
                if (!float.IsFinite(r.X + r.Y + r.Z + r.W)) r = Quaternion.Identity;
                if (Quaternion.Dot(r, prev) < 0) r = -r;
                prev = r;
                var c = part switch { 3 => r.X, 4 => r.Y, 5 => r.Z, _ => r.W };
                q[i] = (long)MathF.Round(c / RotationStep);
            }
        }
        else
            for (int i = 0; i < n; i++) q[i] = (long)MathF.Round(Clamp(Part(t.Scales[i], part - 7)) / ScaleStep);
    }

    static float Part(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
    static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, -MaxCoordinate, MaxCoordinate) : 0f;
    static long QuantisePosition(float v) => (long)Math.Round((double)Clamp(v) / PositionStep);

    static void WriteVector(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    static void Varint(BinaryWriter w, ulong v)
    {
        while (v >= 0x80) { w.Write((byte)(v | 0x80)); v >>= 7; }
        w.Write((byte)v);
    }

    static void ZigZag(BinaryWriter w, long v) => Varint(w, (ulong)((v << 1) ^ (v >> 63)));

    // ---------- reading ----------

    /// <summary>
    /// Reads only the header (what the replays list shows) from the start of a file; the rest need not be
    /// there and is not checked. False with the reason when the bytes cannot start a replay.
    /// </summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> start, out ReplayFile? file, out string error)
    {
        file = null;
        if (!Frame(start, out var header, out _, out _, out error, headerOnly: true)) return false;
        return ReadHeader(header, out file, out error);
    }

    /// <summary>Enough of a file's start for its header.</summary>
    public const int HeaderBytes = 8 + 2 + 4 + (1 << 16);

    /// <summary>Reads a whole replay file. Never throws for bad bytes: false with one clear reason instead.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out ReplayFile? file, out string error)
    {
        file = null;
        if (!Frame(bytes, out var header, out var rawLength, out var packed, out error)) return false;
        var crcAt = bytes.Length - 4;
        if (Crc32.Of(bytes[..crcAt]) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[crcAt..]))
        {
            error = Corrupt;
            return false;
        }
        if (!ReadHeader(header, out file, out error)) return false;
        var raw = Unpack(packed, rawLength);
        if (raw == null)
        {
            file = null;
            error = Corrupt;
            return false;
        }
        try
        {
            ReadBody(raw, file!);
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or ArgumentException or OverflowException or IOException or DecoderFallbackException or FormatException)
        {
            file = null;
            error = Corrupt;
            return false;
        }
    }

    /// <summary>
    /// The timeline unpacked as it streams out of the decoder, into a buffer that grows only as far as bytes
    /// really come out: a length claimed and never delivered costs nothing, and one byte more than claimed
    /// stops the decoder. Null when the packed bytes do not unpack to exactly the claimed length.
    /// </summary>
    static byte[]? Unpack(ReadOnlySpan<byte> packed, int rawLength)
    {
        using var decoder = new BrotliDecoder();
        var raw = new byte[Math.Min(rawLength, Math.Max(64 << 10, packed.Length * 4))];
        int consumed = 0, written = 0;
        while (true)
        {
            var status = decoder.Decompress(packed[consumed..], raw.AsSpan(written), out var c, out var w);
            consumed += c;
            written += w;
            switch (status)
            {
                case System.Buffers.OperationStatus.Done:
                    return written == rawLength && consumed == packed.Length ? raw : null;
                case System.Buffers.OperationStatus.DestinationTooSmall:
                    if (raw.Length >= rawLength) return null; // more than the file said
                    Array.Resize(ref raw, (int)Math.Min((long)raw.Length * 2, rawLength));
                    break;
                default:
                    return null; // cut short or not Brotli
            }
        }
    }

    static bool Frame(ReadOnlySpan<byte> bytes, out ReadOnlySpan<byte> header, out int rawLength, out ReadOnlySpan<byte> packed, out string error, bool headerOnly = false)
    {
        header = packed = default;
        rawLength = 0;
        error = "";
        var m = Magic;
        if (bytes.Length < m.Length || !bytes[..m.Length].SequenceEqual(m))
        {
            // A file that stops inside the magic word is a cut-short replay, not something else.
            error = bytes.Length < m.Length && bytes.Length > 0 && m.StartsWith(bytes) ? Truncated : NotAReplay;
            return false;
        }
        int at = m.Length;
        if (bytes.Length < at + 2) { error = Truncated; return false; }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);
        at += 2;
        if (version > Version) { error = Newer(version); return false; }
        if (version < 1) { error = Corrupt; return false; }
        if (!U32(bytes, ref at, out var headerLength, out error)) return false;
        if (headerLength > 1 << 16) { error = Corrupt; return false; }
        if (bytes.Length - at < headerLength) { error = Truncated; return false; }
        header = bytes.Slice(at, (int)headerLength);
        at += (int)headerLength;
        if (headerOnly) return true;
        if (!U32(bytes, ref at, out var raw, out error) || !U32(bytes, ref at, out var packedLength, out error)) return false;
        if (raw > MaxBodyBytes || raw > (long)packedLength * MaxPackRatio + (64 << 10) || packedLength > MaxFileBytes) { error = Corrupt; return false; }
        if (bytes.Length - at < (long)packedLength + 4) { error = Truncated; return false; }
        if (bytes.Length - at > (long)packedLength + 4) { error = Corrupt; return false; }
        packed = bytes.Slice(at, (int)packedLength);
        rawLength = (int)raw;
        return true;
    }

    static bool U32(ReadOnlySpan<byte> bytes, ref int at, out uint v, out string error)
    {
        v = 0;
        error = "";
        if (bytes.Length - at < 4) { error = Truncated; return false; }
        v = BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);
        at += 4;
        return true;
    }

    static bool ReadHeader(ReadOnlySpan<byte> header, out ReplayFile? file, out string error)
    {
        file = null;
        error = "";
        try
        {
            using var r = new BinaryReader(new MemoryStream(header.ToArray()), new UTF8Encoding(false, true));
            var f = new ReplayFile
            {
                LevelIndex = r.ReadInt32(),
                LevelName = r.ReadString(),
                ContentVersion = r.ReadString(),
            };
            var ticks = r.ReadInt64();
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new InvalidDataException("date");
            f.SavedAtUtc = new DateTime(ticks, DateTimeKind.Utc);
            f.Shots = r.ReadInt32();
            f.Coins = r.ReadInt32();
            f.Duration = r.ReadSingle();
            if (f.Shots < 0 || f.Coins < 0 || !(f.Duration >= 0) || f.Duration > MaxDuration) throw new InvalidDataException("figures");
            file = f;
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or DecoderFallbackException or ArgumentException or FormatException)
        {
            error = Corrupt;
            return false;
        }
    }

    static void ReadBody(byte[] raw, ReplayFile f)
    {
        using var r = new BinaryReader(new MemoryStream(raw), new UTF8Encoding(false, true));
        long Left() => raw.Length - r.BaseStream.Position;
        int Count(int bytesEach)
        {
            var c = ReadVarint(r);
            if (c > (ulong)(Left() / bytesEach)) throw new InvalidDataException("count");
            return (int)c;
        }

        f.SameSpot = r.ReadBoolean();
        f.CameraStart = ReadVector(r);
        f.CameraLook = ReadVector(r);
        f.CameraOffset = ReadVector(r);
        f.CameraFieldOfView = Finite(r.ReadSingle());

        var times = new float[Count(4)];
        for (int i = 0; i < times.Length; i++)
        {
            times[i] = Finite(r.ReadSingle());
            if (i > 0 && !(times[i] > times[i - 1])) throw new InvalidDataException("times");
        }

        // The timeline is as long as its last recorded moment, give or take the last frames.
        if (f.Duration > (times.Length > 0 ? times[^1] : 0f) + 1f) throw new InvalidDataException("duration");

        var trackCount = Count(4);
        var q = new long[0];
        int cars = 0, slings = 0;
        for (int k = 0; k < trackCount; k++)
        {
            var kind = r.ReadByte();
            if (kind > (byte)eReplayObjectKind.Slingshot) throw new InvalidDataException("kind");
            if ((kind == (byte)eReplayObjectKind.Car && ++cars > MaxShotTracks) || (kind == (byte)eReplayObjectKind.Slingshot && ++slings > MaxShotTracks))
                throw new InvalidDataException("shots");
            var t = new ReplayTrack { Kind = (eReplayObjectKind)kind, Path = r.ReadString(), AppearAt = Finite(r.ReadSingle()) };
            var n = Count(11); // each pose takes a byte for its time and one for each of its ten parts
            if (n == 0) throw new InvalidDataException("empty track");
            t.Times = new float[n];
            long at = -1;
            for (int i = 0; i < n; i++)
            {
                var step = ReadVarint(r);
                if (step == 0 || step > (ulong)times.Length) throw new InvalidDataException("time index");
                at += (long)step;
                if (at >= times.Length) throw new InvalidDataException("time index");
                t.Times[i] = times[at];
            }
            t.Positions = new Vector3[n];
            t.Rotations = new Quaternion[n];
            t.Scales = new Vector3[n];
            if (q.Length < n) q = new long[n];
            for (int part = 0; part < 10; part++)
            {
                long a = 0, b = 0;
                for (int i = 0; i < n; i++)
                {
                    var predicted = i == 0 ? 0 : i == 1 ? a : 2 * a - b;
                    var v = checked(predicted + ReadZigZag(r));
                    if (Math.Abs(v) > 1L << 40) throw new InvalidDataException("value");
                    q[i] = v;
                    b = a;
                    a = v;
                }
                Store(t, part, q, n);
            }
            for (int i = 0; i < n; i++)
            {
                var rot = Quaternion.Normalize(t.Rotations[i]);
                t.Rotations[i] = float.IsFinite(rot.W) ? rot : Quaternion.Identity;
            }
            f.Tracks.Add(t);
        }

        var fractured = Count(1);
        for (int i = 0; i < fractured; i++) f.FracturedBuildings.Add(r.ReadString());

        var marks = Count(6);
        for (int i = 0; i < marks; i++)
        {
            var kind = r.ReadByte();
            if (kind > (byte)eReplayMarkKind.Coin) throw new InvalidDataException("mark");
            var m = new ReplayMark { Kind = (eReplayMarkKind)kind, Time = Finite(r.ReadSingle()) };
            var track = ReadVarint(r);
            if (track > (ulong)f.Tracks.Count) throw new InvalidDataException("mark track");
            m.Track = (int)track - 1;
            if (m.Kind == eReplayMarkKind.Coin)
            {
                m.Position = new Vector3(ReadPosition(r), ReadPosition(r), ReadPosition(r));
                var value = ReadZigZag(r);
                if (value < 0 || value > int.MaxValue) throw new InvalidDataException("coin");
                m.Value = (int)value;
            }
            else if (m.Track < 0) throw new InvalidDataException("mark track");
            f.Marks.Add(m);
        }
        if (Left() != 0) throw new InvalidDataException("trailing bytes");
    }

    static void Store(ReplayTrack t, int part, long[] q, int n)
    {
        for (int i = 0; i < n; i++)
        {
            if (part < 3) Set(ref t.Positions[i], part, (float)(q[i] * (double)PositionStep));
            else if (part < 7)
            {
                var c = q[i] * RotationStep;
                ref var r = ref t.Rotations[i];
                switch (part) { case 3: r.X = c; break; case 4: r.Y = c; break; case 5: r.Z = c; break; default: r.W = c; break; }
            }
            else Set(ref t.Scales[i], part - 7, q[i] * ScaleStep);
        }
    }

    static void Set(ref Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value; else if (i == 1) v.Y = value; else v.Z = value;
    }

    static float ReadPosition(BinaryReader r)
    {
        var v = ReadZigZag(r);
        if (Math.Abs(v) > 1L << 40) throw new InvalidDataException("position");
        return (float)(v * (double)PositionStep);
    }

    static float Finite(float v) => float.IsFinite(v) ? v : throw new InvalidDataException("not a number");
    static Vector3 ReadVector(BinaryReader r) => new(Finite(r.ReadSingle()), Finite(r.ReadSingle()), Finite(r.ReadSingle()));

    static ulong ReadVarint(BinaryReader r)
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            var b = r.ReadByte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new InvalidDataException("varint");
    }

    static long ReadZigZag(BinaryReader r)
    {
        var v = ReadVarint(r);
        return (long)(v >> 1) ^ -(long)(v & 1);
    }
}
