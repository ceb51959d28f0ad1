/*
 * Tests the replay file format and the folder replays are kept in. Sample() builds a fresh
 * timeline on each call, so a test may change its own copy; ReplayFormat.Write turns it into
 * bytes, helpers damage or reframe those bytes, and TryRead must give back the timeline or one
 * known message. The helpers rely on the file's layout: an eight-byte magic word, a two-byte
 * version at 8, the header length at 10, the header from 14, the unpacked and packed body lengths,
 * the packed body, then a CRC-32 of what precedes it. The last tests save samples into scratch
 * folders through ReplayLibrary and check naming, pruning and clean-up.
 */
using System.Buffers.Binary;
using System.Numerics;
using CsCheck;
using static Slingtown.TestSupport.Approx;

namespace Slingtown.Game.Tests;

public class ReplayFileTests
{
    /// <summary>A thrown piece (ballistic, tumbling, then at rest), a prop that never moved, and a car with its effects and coins.</summary>
    internal static ReplayFile Sample()
    {
        var f = new ReplayFile
        {
            LevelIndex = 2, LevelName = "data/levels/Level03", ContentVersion = "a1b2c3d4e5f6",
            SavedAtUtc = new DateTime(2026, 12, 24, 7, 10, 5, DateTimeKind.Utc), Shots = 4, Coins = 30, Duration = 6f,
            CameraStart = new Vector3(1, 20, -40), CameraLook = new Vector3(0, 3, 20), CameraOffset = new Vector3(0, 6, -12), CameraFieldOfView = 64f,
        };
        // Six seconds at 60 poses a second: the first pose is at 1/60 s and the last at 6 s, which
        // matches Duration.
        const int n = 360;
        var piece = new ReplayTrack { Path = "Town03/4/17#Piece 17", Times = new float[n], Positions = new Vector3[n], Rotations = new Quaternion[n], Scales = new Vector3[n] };
        for (int i = 0; i < n; i++)
        {
            var t = (i + 1) / 60f;
            // Time stops for the motion at 3 s, reached at pose 179 (180/60), so poses 179 to 359
            // are equal. Of that spell only the two ends need saving, which gives the 181 poses
            // the round trip expects: 0 to 179, and 359.
            var flying = MathF.Min(t, 3f);
            piece.Times[i] = t;
            piece.Positions[i] = new Vector3(-3.3f + 7.1f * flying, 12.4f + 9f * flying - 4.9f * flying * flying, 21.7f + 0.37f * flying);
            piece.Rotations[i] = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(2.9f * flying, 1.7f * flying, -4.1f * flying));
            piece.Scales[i] = Vector3.One;
        }
        // One pose is enough for an object that never moves. Its x of 812.3456 is no whole number
        // of 1/2048 m, so it has to survive rounding far from the origin.
        var prop = new ReplayTrack { Path = "Town03/9#Bench", Times = new[] { 0f }, Positions = new[] { new Vector3(812.3456f, 0.5f, -4.25f) }, Rotations = new[] { Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0) }, Scales = new[] { new Vector3(1.5f) } };
        // The car is the piece's first 120 poses, so its track ends at 2 s, well before the file
        // does.
        var car = new ReplayTrack { Kind = eReplayObjectKind.Car, Path = "0", AppearAt = 0.25f, Times = piece.Times[..120], Positions = piece.Positions[..120], Rotations = piece.Rotations[..120], Scales = piece.Scales[..120] };
        f.Tracks.AddRange(new[] { piece, prop, car });
        f.FracturedBuildings.Add("Town03/4#House 2");
        // Track is an index into f.Tracks, where the car stands third. A change to the order in
        // AddRange must be carried over to these marks.
        f.Marks.Add(new ReplayMark { Kind = eReplayMarkKind.BoostOn, Time = 0.5f, Track = 2 });
        f.Marks.Add(new ReplayMark { Kind = eReplayMarkKind.BoostOff, Time = 1f, Track = 2 });
        f.Marks.Add(new ReplayMark { Kind = eReplayMarkKind.Explosion, Time = 2f, Track = 2 });
        // The one mark with a position and a value; the round trip test finds it as Marks[3], so
        // it has to stay fourth.
        f.Marks.Add(new ReplayMark { Kind = eReplayMarkKind.Coin, Time = 2f, Position = new Vector3(4.5f, 7.25f, 22f), Value = 10 });
        return f;
    }

    [Fact]
    public void A_written_replay_reads_back_with_its_header_exact_and_every_pose_within_a_millimetre_and_a_tenth_of_a_degree()
    {
        var f = Sample();
        var bytes = ReplayFormat.Write(f);
        Assert.True(ReplayFormat.TryRead(bytes, out var back, out var error), error);
        var g = back!;
        Assert.Equal((f.LevelIndex, f.LevelName, f.ContentVersion, f.SavedAtUtc, f.Shots, f.Coins, f.Duration), (g.LevelIndex, g.LevelName, g.ContentVersion, g.SavedAtUtc, g.Shots, g.Coins, g.Duration));
        Assert.Equal((f.CameraStart, f.CameraLook, f.CameraOffset, f.CameraFieldOfView), (g.CameraStart, g.CameraLook, g.CameraOffset, g.CameraFieldOfView));
        Assert.Equal(f.FracturedBuildings, g.FracturedBuildings);
        Assert.Equal(f.Tracks.Count, g.Tracks.Count);
        for (int k = 0; k < f.Tracks.Count; k++)
        {
            var (a, b) = (f.Tracks[k], g.Tracks[k]);
            Assert.Equal((a.Kind, a.Path, a.AppearAt), (b.Kind, b.Path, b.AppearAt));
            // Same span, exact clock values; poses inside a still spell are left out (their neighbours say it all).
            Assert.Equal((a.Times[0], a.Times[^1]), (b.Times[0], b.Times[^1]));
            // Compares floats exactly: the reader may return fewer times than were written, but
            // none that was changed or made up.
            Assert.All(b.Times, t => Assert.Contains(t, a.Times));
            // Sampled between the saved poses too: the blend of two quantised poses stays as close.
            for (float t = 0; t < 6.2f; t += 0.0071f)
            {
                // The step of 0.0071 s is less than half a frame, so samples fall between poses.
                // The range also asks for times outside a track: 0 comes before the piece's first
                // pose, and 6.2 s lies past the end of every track.
                a.Sample(t, out var pa, out var ra, out var sa);
                b.Sample(t, out var pb, out var rb, out var sb);
                Assert.True(Vector3.Distance(pa, pb) < 0.001f, $"track {k} at {t}: {pa} vs {pb}");
                Assert.True(Degrees(ra, rb) < 0.1f, $"track {k} at {t}: {Degrees(ra, rb)} degrees");
                Assert.True(Vector3.Distance(sa, sb) < 0.001f);
            }
        }
        Assert.Equal(f.Marks.Select(m => (m.Kind, m.Time, m.Track, m.Value)), g.Marks.Select(m => (m.Kind, m.Time, m.Track, m.Value)));
        Assert.True(Vector3.Distance(f.Marks[3].Position, g.Marks[3].Position) < 0.001f);
        // The resting end of the piece is two poses; the still prop one.
        Assert.Equal(181, g.Tracks[0].Times.Length);
        Assert.Single(g.Tracks[1].Times);
        // The sample's 481 poses, at eleven floats each, would take about 21 KB unpacked, so this
        // limit fails if the writer stops dropping still poses or packing well.
        Assert.True(bytes.Length < 2500, $"{bytes.Length} bytes");

        Assert.True(ReplayFormat.TryReadHeader(bytes, out var header, out _));
        Assert.Equal((f.LevelName, f.Shots, f.Coins), (header!.LevelName, header.Shots, header.Coins));
    }

    /// <summary>
    /// Each row spoils a freshly written good file and names the message expected. The rows also
    /// fix which check wins: a cut file is called truncated, not corrupt, though its checksum
    /// cannot match either, and a newer version is reported although its checksum was not renewed.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles() => new()
    {
        { "empty", _ => Array.Empty<byte>(), ReplayFormat.NotAReplay },
        { "something else", _ => "{\"bucketsList\": []}"u8.ToArray(), ReplayFormat.NotAReplay },
        { "cut inside the magic word", b => b[..4], ReplayFormat.Truncated },
        { "cut inside the header", b => b[..20], ReplayFormat.Truncated },
        { "cut inside the timeline", b => b[..(b.Length / 2)], ReplayFormat.Truncated },
        { "checksum missing", b => b[..^4], ReplayFormat.Truncated },
        { "bytes after the end", b => b.Concat(new byte[] { 0 }).ToArray(), ReplayFormat.Corrupt },
        { "one byte changed in the timeline", b => Flip(b, b.Length - 40), ReplayFormat.Corrupt },
        { "one byte changed in the header", b => Flip(b, 16), ReplayFormat.Corrupt },
        { "a newer format", b => WithVersion(b, 7), ReplayFormat.Newer(7) },
    };

    /// <summary>
    /// XOR with a non-zero value changes the byte whatever it held, so the damage is real at any
    /// position; the clone leaves the caller's array as it was.
    /// </summary>
    static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x5A; return c; }
    static byte[] WithVersion(byte[] b, ushort v) { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(8), v); return c; }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gets_one_clear_message(string what, Func<byte[], byte[]> spoil, string message)
    {
        var bytes = spoil(ReplayFormat.Write(Sample()));
        Assert.False(ReplayFormat.TryRead(bytes, out var f, out var error), what);
        Assert.Null(f);
        Assert.Equal(message, error);
    }

    /// <summary>Puts a good checksum on damaged bytes, so the decoder itself meets the damage.</summary>
    static byte[] Resealed(byte[] b)
    {
        // Shorter input has no room for a checksum, and the slice below would throw on a negative
        // start.
        if (b.Length < 4) return b;
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(c.Length - 4), Crc32.Of(c.AsSpan(0, c.Length - 4)));
        return c;
    }

    /// <summary>A file framed around <paramref name="body"/> (packed as given) with the sample's header and a good checksum.</summary>
    static byte[] Framed(byte[] packed, uint claimedBody)
    {
        var good = ReplayFormat.Write(Sample());
        // The header's length is read from the good file, not assumed, so this still frames
        // correctly when the sample's header changes size.
        var headerLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(good.AsSpan(10));
        var o = new MemoryStream();
        o.Write(good, 0, 14 + headerLength);
        Span<byte> n = stackalloc byte[4];
        // The claimed unpacked length is written as given, even if the packed bytes hold far less
        // or more; this is how a file can lie about its size.
        BinaryPrimitives.WriteUInt32LittleEndian(n, claimedBody); o.Write(n);
        BinaryPrimitives.WriteUInt32LittleEndian(n, (uint)packed.Length); o.Write(n);
        o.Write(packed);
        // The checksum comes last because it covers the claimed lengths too. With it right, a
        // refusal has to come from the sizes or the content.
        BinaryPrimitives.WriteUInt32LittleEndian(n, Crc32.Of(o.ToArray())); o.Write(n);
        return o.ToArray();
    }

    /// <summary>Recordings as the game keeps them: one flies, rests, is knocked on (its turn crossing to the
    /// quaternion's other side) and rests again, with a pose of -0 beside +0 and a broken one; one never moves;
    /// one moves in every cell.</summary>
    static List<List<ReplayCell>> Recordings()
    {
        var flying = new List<ReplayCell>();
        for (int i = 0; i < 300; i++)
        {
            // u is the progress of the motion: it climbs to 60, holds there for poses 60 to 150,
            // climbs again to 109 at pose 199, then holds at 110 to the end.
            float t = (i + 1) / 60f, u = i < 60 ? i : i < 150 ? 60 : i < 200 ? i - 90 : 110;
            var r = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.05f * u, 0.02f * u, 0f));
            if (i is >= 100 and < 120) r = -r; // the same turn written the other way round
            // During the first rest y is negative zero, which equals +0 but has other bits. The
            // NaN at pose 250 sits inside the second rest and compares unequal even to itself, so
            // a plain equality test sees a change there.
            var p = new Vector3(0.1f * u, u == 60 ? -0f : 12f - 0.05f * u, i == 250 ? float.NaN : 3f);
            flying.Add(new ReplayCell(t, p, r, Vector3.One));
        }
        var still = Enumerable.Range(0, 200).Select(i => new ReplayCell((i + 1) / 60f, new Vector3(4, 0, 9), Quaternion.Identity, new Vector3(1.5f))).ToList();
        // x grows by 0.3 with each cell, so there is no still spell to leave out. The times start
        // at 31/60 s, not at the first frame.
        var moving = Enumerable.Range(0, 90).Select(i => new ReplayCell((i + 31) / 60f, new Vector3(i * 0.3f, 1, 2), Quaternion.Identity, Vector3.One)).ToList();
        return [flying, still, moving];
    }

    [Fact]
    public void A_recording_copied_without_the_poses_the_writer_leaves_out_writes_the_same_bytes_as_all_of_it()
    {
        // Two separate samples with equal content, so a difference in the written bytes can only
        // come from how the recordings are added below.
        var whole = Sample();
        var copied = Sample();
        foreach (var recording in Recordings())
        {
            // All of it, but a recording that never moved is its one pose.
            var cells = recording.All(c => c.position == recording[0].position && c.rotation == recording[0].rotation && c.scale == recording[0].scale) ? recording[..1] : recording;
            whole.Tracks.Add(new ReplayTrack
            {
                Path = "Town03/5#Piece", Times = cells.Select(c => c.time).ToArray(), Positions = cells.Select(c => c.position).ToArray(),
                Rotations = cells.Select(c => c.rotation).ToArray(), Scales = cells.Select(c => c.scale).ToArray(),
            });
            var track = ReplayCapture.FromCells(recording);
            track.Path = "Town03/5#Piece";
            copied.Tracks.Add(track);
        }
        ReplayCapture.Complete(copied);
        // The still recording is its one pose, the resting spells are their two ends.
        Assert.Single(copied.Tracks[^2].Times);
        // Counted from the end, the last three tracks are flying, still and moving. The flying one
        // has 109 poses in motion (0 to 59 and 151 to 199), and the limit of 200 leaves room for
        // the ends of its rests and the odd poses within them.
        Assert.True(copied.Tracks[^3].Times.Length < 200, $"{copied.Tracks[^3].Times.Length} poses kept of 300");
        Assert.Equal(ReplayFormat.Write(whole), ReplayFormat.Write(copied));
    }

    static byte[] Brotli(byte[] raw, int quality = 11)
    {
        // A buffer of the maximum compressed length lets TryCompress succeed even on noise that
        // does not shrink; the unused end is cut off on return.
        var packed = new byte[System.IO.Compression.BrotliEncoder.GetMaxCompressedLength(raw.Length)];
        Assert.True(System.IO.Compression.BrotliEncoder.TryCompress(raw, packed, out var n, quality, 22));
        return packed[..n];
    }

    static byte[] WithTracks(int cars, float duration)
    {
        // Only the duration and the number of cars change. The sample's own tracks still end by 6
        // s, so a longer duration claims time that no pose covers.
        var f = Sample();
        f.Duration = duration;
        for (int i = 0; i < cars; i++)
            f.Tracks.Add(new ReplayTrack { Kind = eReplayObjectKind.Car, Path = i.ToString(), Times = new[] { 0f }, Positions = new[] { Vector3.Zero }, Rotations = new[] { Quaternion.Identity }, Scales = new[] { Vector3.One } });
        return ReplayFormat.Write(f);
    }

    /// <summary>
    /// The rows hold functions, not bytes, so the large inputs are built only when a test runs.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> HostileFiles() => new()
    {
        // A few hundred bytes that claim a body of 512 MB.
        { "claims a huge timeline", () => Framed(Brotli(new byte[1000]), 512u << 20) },
        // An honest stream of 30 MB of zeros packs into a few dozen bytes.
        { "packs a thousand to one", () => Framed(Brotli(new byte[30 << 20]), 30u << 20) },
        // 400 KB of noise stored as it is claims 20 MB and delivers 400 KB.
        { "claims more than it holds", () => { var b = new byte[400 << 10]; new Random(5).NextBytes(b); return Framed(Brotli(b, 0), 20u << 20); } },
        // Written by the game's own writer: a day-long timeline (the viewer's camera path is made per 1/60 s of it).
        { "a day long", () => WithTracks(0, 86400f) },
        { "longer than its timeline", () => WithTracks(0, 100f) },
        // Each car is a whole car made for the viewer.
        { "five thousand cars", () => WithTracks(5000, 6f) },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_hostile_file_is_called_damaged_before_it_costs_more_memory_than_its_size_warrants(string what, Func<byte[]> make)
    {
        var bytes = make();
        // Taken after make(), so the megabytes used to build the file are not counted. The counter
        // is a running total for this thread and does not drop when garbage is collected, so
        // short-lived buffers count as well.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(ReplayFormat.TryRead(bytes, out var f, out var error), what);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(f);
        Assert.Equal(ReplayFormat.Corrupt, error);
        Assert.True(allocated < 4 << 20, $"{what}: {allocated / 1024} KB taken to refuse a file of {bytes.Length / 1024} KB");
    }

    [Fact]
    public void Fuzzed_and_truncated_files_never_crash_the_loader()
    {
        var good = ReplayFormat.Write(Sample());
        var messages = new HashSet<string> { ReplayFormat.NotAReplay, ReplayFormat.Truncated, ReplayFormat.Corrupt };

        // Passes on a good read or a known message; an exception fails the test. The newer-version
        // text is matched by its start, since random edits can put different numbers in the
        // version field. CsCheck may run samples on several threads, which works because the
        // shared data is only read.
        void Check(byte[] bytes)
        {
            if (ReplayFormat.TryRead(bytes, out var f, out var error)) Assert.NotNull(f);
            else Assert.True(messages.Contains(error) || error.StartsWith("This replay was saved by a newer version", StringComparison.Ordinal), error);
            ReplayFormat.TryReadHeader(bytes, out _, out _);
        }

        Gen.Int[0, good.Length].Sample(n => Check(good[..n]), iter: 2000);
        // Each case overwrites one to eight bytes of a clone and is tried twice: as it is, where
        // the checksum can stop it, and resealed, so that the damage gets past that check.
        Gen.Select(Gen.Int[0, good.Length - 1], Gen.Byte, Gen.Bool).Array[1, 8].Sample(edits =>
        {
            var b = (byte[])good.Clone();
            foreach (var (at, value, _) in edits) b[at] = value;
            Check(b);
            Check(Resealed(b));
        }, iter: 3000);
        // Noise alone rarely gets past the magic word, so the second try puts the word in front.
        // Resealing overwrites the last four bytes, so the word stays whole only when at least
        // four bytes of noise follow it.
        Gen.Byte.Array[0, 400].Sample(b => { Check(b); Check(Resealed("SLTNRPLY"u8.ToArray().Concat(b).ToArray())); }, iter: 2000);
    }

    /// <summary>
    /// Midnight UTC on New Year's Day makes an offset visible in the date: eight hours west, the
    /// name falls in the previous year.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Level03_2026-01-01_00-00-00")]
    [InlineData(-8, 0, "Level03_2025-12-31_16-00-00")]
    [InlineData(14, 0, "Level03_2026-01-01_14-00-00")]
    [InlineData(5, 45, "Level03_2026-01-01_05-45-00")]
    public void A_kept_replay_is_named_by_the_players_local_time(int hours, int minutes, string stem)
    {
        // A made-up zone with a fixed offset and no daylight saving gives the same name on any
        // machine.
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", new TimeSpan(hours, minutes, 0), "test", "test");
        var f = Sample();
        f.SavedAtUtc = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var folder = Scratch.NewPath();
        Assert.Equal(Path.Combine(folder, stem + ReplayFormat.Extension), ReplayLibrary.NewPath(folder, f, zone));
        Assert.Equal(new DateTime(2026, 1, 1, 0, 0, 0).AddHours(hours).AddMinutes(hours < 0 ? -minutes : minutes), ReplayLibrary.LocalTime(f.SavedAtUtc, zone));
    }

    [Fact]
    public void The_library_keeps_the_newest_fifty_named_by_level_and_date()
    {
        var dir = Scratch.NewPath();
        try
        {
            var f = Sample();
            var paths = new List<string>();
            for (int i = 0; i < ReplayLibrary.Keep + 3; i++)
            {
                f.SavedAtUtc = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(i);
                var p = ReplayLibrary.Save(dir, f, out _)!;
                // The loop saves files within moments of each other, so their write times are set
                // a minute apart to give a clear order of age.
                File.SetLastWriteTimeUtc(p, f.SavedAtUtc);
                paths.Add(p);
            }
            // Named by this machine's local date (a day earlier west of UTC).
            Assert.StartsWith("Level03_" + TimeZoneInfo.ConvertTimeFromUtc(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Local)
                .ToString("yyyy-MM-dd_HH-mm", System.Globalization.CultureInfo.InvariantCulture), Path.GetFileName(paths[0]));
            // The first three saved are gone and the rest are listed newest first, the reverse of
            // the order they were saved in.
            Assert.Equal(paths.Skip(3).Reverse(), ReplayLibrary.Files(dir));
            // Two wins in the same second: a second name, not an overwrite.
            var again = ReplayLibrary.Save(dir, f, out _)!;
            Assert.Equal(Path.ChangeExtension(paths[^1], null) + "-2" + ReplayFormat.Extension, again);
            Assert.True(File.Exists(paths[^1]));
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_replays_folder_planted_as_a_link_gets_nothing_and_the_save_says_why()
    {
        var data = Scratch.NewDir();
        var elsewhere = Scratch.NewDir();
        var folder = ReplayLibrary.Folder(data);
        // The link takes the place of the replays folder itself, in a new data folder where
        // nothing has that name yet. Windows allows this only with developer mode or raised
        // rights; without them the test stops here.
        Directory.CreateSymbolicLink(folder, elsewhere);
        Assert.Null(ReplayLibrary.Save(folder, Sample(), out _, out var error));
        Assert.Contains("is a link, not a folder", error);
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        Assert.Equal(0, ReplayLibrary.RemoveTemporaryFiles(folder)); // nothing is removed through it either
    }

    [Fact]
    public void Unfinished_replays_are_removed_and_nothing_else()
    {
        var folder = ReplayLibrary.Folder(Scratch.NewDir());
        Directory.CreateDirectory(folder);
        var kept = ReplayLibrary.Save(folder, Sample(), out _)!;
        File.WriteAllBytes(kept + ReplayLibrary.TempSuffix, new byte[1000]);
        // Both leftovers end in the replay extension plus the temporary suffix, which marks them
        // for removal; mine.tmp lacks the replay extension and has to stay.
        File.WriteAllBytes(Path.Combine(folder, "Level02_2026-01-01_00-00-00" + ReplayFormat.Extension + ReplayLibrary.TempSuffix), new byte[10]);
        File.WriteAllText(Path.Combine(folder, "mine.tmp"), "not a replay");
        using var log = Log.Capture();
        Assert.Equal(2, ReplayLibrary.RemoveTemporaryFiles(folder));
        // Directory.GetFiles promises no order, so names are sorted by character code, which puts
        // the capital L of the kept replay before mine.tmp.
        Assert.Equal(new[] { Path.GetFileName(kept), "mine.tmp" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Contains("Removed 2 unfinished replay files left by an earlier run.", log.Infos);
    }
}
