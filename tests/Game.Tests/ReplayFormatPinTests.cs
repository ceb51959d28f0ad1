using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;

namespace Slingtown.Game.Tests;

/// <summary>
/// The replay file's bytes are a promise to every player who kept one: a file saved by this version must
/// read the same in every later one. A kept file of each format number is read back to its literal values,
/// and the writer's layout for a fixed timeline is pinned to the format number it writes.
/// </summary>
public class ReplayFormatPinTests
{
    static string Fixture(int version) => Repo.File($"tests/Game.Tests/Fixtures/replay-format-{version}.slingreplay");

    /// <summary>
    /// SHA-256 of the writer's unpacked layout of <see cref="FixedTimeline"/>, per format number. A change of
    /// bytes gets a new format number, a fixture of the old one and a line here; old lines stay.
    /// </summary>
    static readonly Dictionary<int, string> PinnedLayouts = new()
    {
        [1] = "5bd869dc51013c700ff533dad8406a2ebd322c2851f81468b56edff271e1258c",
    };

    [Fact]
    public void A_kept_replay_of_format_1_reads_back_as_it_was_saved()
    {
        // Made by the game: the bot winning the first town (--headless --autoplay --levels 1 --deterministic).
        var bytes = File.ReadAllBytes(Fixture(1));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(8)));
        Assert.True(ReplayFormat.TryRead(bytes, out var f, out var error), error);

        var header = (f!.LevelIndex, f.LevelName, f.ContentVersion, f.SavedAtUtc, f.SavedAtUtc.Kind, f.Shots, f.Coins, f.Duration);
        var expected = (0, "data/levels/Level01", "155f084ef3aa", new DateTime(639345472060238560L), DateTimeKind.Utc, 2, 190, 6.7166996f);
        Assert.Equal(expected, header);
        // The replays list reads the header alone from the file's start: the same fields.
        Assert.True(ReplayFormat.TryReadHeader(bytes.AsSpan(0, Math.Min(bytes.Length, ReplayFormat.HeaderBytes)), out var h, out error), error);
        Assert.Equal(expected, (h!.LevelIndex, h.LevelName, h.ContentVersion, h.SavedAtUtc, h.SavedAtUtc.Kind, h.Shots, h.Coins, h.Duration));

        Assert.Equal((false, new Vector3(-12.856317f, 22.527443f, -46.790573f), new Vector3(0.25f, 0f, 16.025f), new Vector3(0f, 9f, -16f), 60f),
            (f.SameSpot, f.CameraStart, f.CameraLook, f.CameraOffset, f.CameraFieldOfView));
        Assert.Equal((137, 25, 23665), (f.Tracks.Count, f.Marks.Count, f.PoseCount));
        Assert.Equal(new[] { "Town01/58#House", "Town01/59#House" }, f.FracturedBuildings);

        // Positions are whole numbers of 1/2048 m, so they come back exactly; rotations are normalised as
        // they are read, which may differ in the last bit from one processor to another.
        void Pose(int track, eReplayObjectKind kind, string path, int poses, int i, float time, Vector3 position, Quaternion rotation)
        {
            var t = f.Tracks[track];
            Assert.Equal((kind, path, 0f, poses), (t.Kind, t.Path, t.AppearAt, t.Times.Length));
            Assert.Equal((time, position, Vector3.One), (t.Times[i], t.Positions[i], t.Scales[i]));
            var r = t.Rotations[i];
            Assert.True(Vector4.Distance(new(r.X, r.Y, r.Z, r.W), new(rotation.X, rotation.Y, rotation.Z, rotation.W)) < 1e-6f, $"track {track} pose {i}: {r}");
        }
        Pose(0, eReplayObjectKind.SceneObject, "Town01/58/0#Piece 0", 243, 0, 0f, new(-1.7543945f, 4.89209f, 17.655762f), Quaternion.Identity);
        Pose(0, eReplayObjectKind.SceneObject, "Town01/58/0#Piece 0", 243, 121, 4.566671f, new(-0.7470703f, 2.4589844f, 21.91504f), new(0.11474012f, -0.0065914537f, -0.00585907f, 0.99335647f));
        Pose(120, eReplayObjectKind.SceneObject, "Town01/65#Street lamp", 1, 0, 0f, new(-22.399902f, 0f, 2.8999023f), new(0f, 0.70710677f, 0f, 0.70710677f));
        Pose(133, eReplayObjectKind.Car, "0", 361, 0, 0f, new(0.35009766f, 13.674805f, -29.329102f), new(-0.18701181f, -0.051513698f, -0.00976563f, 0.9809575f));
        Pose(133, eReplayObjectKind.Car, "0", 361, 180, 2.9999979f, new(-4.4780273f, 1.0039062f, 10.386719f), new(0.0051268646f, 0.01831023f, 0.19213535f, 0.9811842f));
        Pose(134, eReplayObjectKind.Car, "1", 332, 331, 6.7000327f, new(13.106934f, 0.7709961f, 7.2250977f), new(-0.52824736f, -0.5287355f, -0.4699058f, -0.46966168f));
        Pose(136, eReplayObjectKind.Slingshot, "1", 1, 0, 0f, new(-6.5f, 15f, -26f), Quaternion.Identity);

        var marks = f.Marks.Take(4).Select(m => (m.Kind, m.Time, m.Track, m.Position, m.Value));
        Assert.Equal(new[]
        {
            (eReplayMarkKind.BoostOff, 2.5499983f, 133, Vector3.Zero, 0),
            (eReplayMarkKind.BoostOff, 2.5499983f, 133, Vector3.Zero, 0),
            (eReplayMarkKind.Explosion, 2.5499983f, 133, Vector3.Zero, 0),
            (eReplayMarkKind.Coin, 2.5499983f, -1, new Vector3(-5.6411133f, 6.716797f, 14.286133f), 10),
        }, marks);
    }

    [Fact]
    public void Every_format_number_up_to_the_current_one_has_a_kept_file_that_still_reads()
    {
        for (int v = 1; v <= ReplayFormat.Version; v++)
        {
            Assert.True(File.Exists(Fixture(v)), $"no kept replay of format {v} at {Fixture(v)}: keep one of every format the game has written");
            var bytes = File.ReadAllBytes(Fixture(v));
            Assert.Equal(v, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(8)));
            Assert.True(ReplayFormat.TryRead(bytes, out _, out var error), $"format {v}: {error}");
        }
    }

    [Fact]
    public void The_writer_lays_out_a_fixed_timeline_as_its_format_number_promises()
    {
        var layout = Unpacked(ReplayFormat.Write(FixedTimeline()));
        var hash = Convert.ToHexStringLower(SHA256.HashData(layout));
        Assert.True(PinnedLayouts.TryGetValue(ReplayFormat.Version, out var pinned),
            $"format {ReplayFormat.Version} has no pinned layout: add [{ReplayFormat.Version}] = \"{hash}\" and a kept file of format {ReplayFormat.Version} (docs/replay-format.md)");
        Assert.True(pinned == hash,
            $"the replay writer's bytes changed while the format number stayed {ReplayFormat.Version} (layout {hash}, pinned {pinned}): " +
            $"players' kept files would read wrong. Give the new bytes a new format number, keep reading format {ReplayFormat.Version}, keep its fixture, and pin the new layout (docs/replay-format.md)");
        // And what was written reads back: the pin is on a layout the reader understands.
        Assert.True(ReplayFormat.TryRead(ReplayFormat.Write(FixedTimeline()), out var back, out var error), error);
        Assert.Equal((3, "data/levels/Level02", 5, 41), (back!.LevelIndex, back.LevelName, back.Shots, back.Coins));
    }

    /// <summary>
    /// The file with its body unpacked: the frame, the header and the timeline as the writer laid them out,
    /// without the packer's own choices (another Brotli build may pack the same body differently).
    /// </summary>
    static byte[] Unpacked(byte[] file)
    {
        var headerLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(10));
        var at = 14 + headerLength;
        var rawLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
        var packedLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
        Assert.Equal(file.Length, at + 8 + packedLength + 4);
        var raw = new byte[rawLength];
        Assert.True(BrotliDecoder.TryDecompress(file.AsSpan(at + 8, packedLength), raw, out var written) && written == rawLength, "the body does not unpack");
        return [.. file.AsSpan(0, at + 4), .. raw];
    }

    /// <summary>
    /// Every field of the file with a value of its own: a header, a same-spot camera, a piece that flies and
    /// rests (a still spell), a prop that never moves, a turned and scaled object, two cars, every kind of mark.
    /// Poses and rotations are picked away from rounding ties, so no processor rounds them differently.
    /// </summary>
    static ReplayFile FixedTimeline()
    {
        var f = new ReplayFile
        {
            LevelIndex = 3, LevelName = "data/levels/Level02", ContentVersion = "0123456789ab",
            SavedAtUtc = new DateTime(2026, 12, 24, 7, 10, 5, 250, DateTimeKind.Utc), Shots = 5, Coins = 41, Duration = 2.5f, SameSpot = true,
            CameraStart = new Vector3(1.5f, 20f, -40.25f), CameraLook = new Vector3(0f, 3f, 20f), CameraOffset = new Vector3(0f, 6f, -12f), CameraFieldOfView = 64f,
        };
        const int n = 12;
        var piece = new ReplayTrack { Path = "Town02/4/17#Piece 17", Times = new float[n], Positions = new Vector3[n], Rotations = new Quaternion[n], Scales = new Vector3[n] };
        for (int i = 0; i < n; i++)
        {
            var t = Math.Min(i, 7) * 0.25f; // at rest from the eighth pose on
            piece.Times[i] = i * 0.25f;
            piece.Positions[i] = new Vector3(-3.3f + 7.1f * t, 12.4f + 9f * t - 4.9f * t * t, 21.7f + 0.37f * t);
            piece.Rotations[i] = i < 7 ? new Quaternion(0f, 0.6f, 0f, 0.8f) : new Quaternion(0.48f, 0f, -0.36f, 0.8f);
            piece.Scales[i] = Vector3.One;
        }
        var prop = new ReplayTrack { Path = "Town02/9#Bench", Times = [0f], Positions = [new Vector3(812.3456f, 0.5f, -4.25f)], Rotations = [new Quaternion(0f, 0.28f, 0f, 0.96f)], Scales = [new Vector3(1.5f, 0.75f, 2f)] };
        var car0 = new ReplayTrack { Kind = eReplayObjectKind.Car, Path = "0", Times = piece.Times[..6], Positions = piece.Positions[..6], Rotations = piece.Rotations[..6], Scales = piece.Scales[..6] };
        var car1 = new ReplayTrack { Kind = eReplayObjectKind.Car, Path = "1", AppearAt = 1.25f, Times = piece.Times[5..], Positions = piece.Positions[5..], Rotations = piece.Rotations[5..], Scales = piece.Scales[5..] };
        var sling = new ReplayTrack { Kind = eReplayObjectKind.Slingshot, Path = "0", Times = [0f], Positions = [new Vector3(0f, 15f, -26f)], Rotations = [Quaternion.Identity], Scales = [Vector3.One] };
        f.Tracks.AddRange([piece, prop, car0, car1, sling]);
        f.FracturedBuildings.Add("Town02/4#House 2");
        foreach (var (kind, time, track) in new[] { (eReplayMarkKind.BoostOn, 0.5f, 2), (eReplayMarkKind.BoostOff, 1f, 2), (eReplayMarkKind.Explosion, 1.25f, 3) })
            f.Marks.Add(new ReplayMark { Kind = kind, Time = time, Track = track });
        f.Marks.Add(new ReplayMark { Kind = eReplayMarkKind.Coin, Time = 1.25f, Position = new Vector3(4.5f, 7.25f, 22f), Value = 10 });
        return f;
    }
}
