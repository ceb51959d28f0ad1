/*
 * Runs the real game, in process through GameSession or as a separate process through GameProcess,
 * and follows a won level's replay from capture to file to playback. The long test samples live
 * poses with LivePoses, waits for the saver's file, then seeks the viewer to the same clock values
 * and compares. Tests of unplayable files start from Kept, one replay that the game records on
 * first use, and damage a copy of it or rename its level through Relevelled. In-process tests
 * reach the game through the global Modules registry, so a GameSession has to exist before they
 * ask for a module.
 */
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using static Slingtown.TestSupport.Approx;

namespace Slingtown.EndToEnd.Tests;

public class ReplayFileGameTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Every replayed object of the level by the name the file gives it, with its pose now.</summary>
    static Dictionary<string, (Vector3 p, Quaternion r)> LivePoses(GameController gc)
    {
        // The scene names of the current level are handed to PathOf with each object. An object
        // for which it returns null is left out of the result below.
        var scenes = Modules.Get<LevelsManager>()!.GetLevel(gc.currentLevelIndex)!.scenes.Select(s => s.sceneName).ToHashSet();
        var poses = new Dictionary<string, (Vector3, Quaternion)>();
        foreach (var ro in ReplayManager.instance!.replayables)
        {
            if (ro.GetComponent<Camera>() != null) continue;
            // IndexOf gives -1 for anything that is not a car, so the third car becomes "car 2"
            // and other objects get their path. The playback test looks poses up by these same
            // names.
            var k = gc.cars.IndexOf(ro.SceneObject);
            var name = k >= 0 ? "car " + k : ReplayCapture.PathOf(ro.SceneObject, scenes);
            // The indexer overwrites, so if two objects share a name the later one wins instead of
            // throwing.
            if (name != null) poses[name] = (ro.Transform.Position, ro.Transform.Rotation);
        }
        return poses;
    }

    [Fact]
    public void Coins_spilled_in_one_frame_are_kept_in_one_order_whatever_order_they_came_in()
    {
        using var s = new GameSession();
        s.UntilAiming();
        // The marks are deliberately out of order. Three share time 1, and two of those also share
        // x = -2, so time alone cannot settle the order: the expected result goes by time, then x,
        // then z, which puts z = 4 before z = 5.
        var coins = new[] { (1f, new Vector3(3, 0, 1)), (1f, new Vector3(-2, 0, 5)), (0.5f, new Vector3(9, 0, 9)), (1f, new Vector3(-2, 0, 4)) }
            .Select(c => new ReplayMark { Kind = eReplayMarkKind.Coin, Time = c.Item1, Position = c.Item2, Value = 25 }).ToList();
        // ToList fixes the first result before the input list is reversed in place, so the two
        // captures stay independent.
        var kept = ReplayCapture.Capture(s.Gc, coins).Marks.Select(m => (m.Time, m.Position)).ToList();
        coins.Reverse();
        Assert.Equal(kept, ReplayCapture.Capture(s.Gc, coins).Marks.Select(m => (m.Time, m.Position)));
        Assert.Equal(new[] { (0.5f, new Vector3(9, 0, 9)), (1f, new Vector3(-2, 0, 4)), (1f, new Vector3(-2, 0, 5)), (1f, new Vector3(3, 0, 1)) }, kept);
    }

    [Theory]
    [InlineData("won")] // the town is down, its final replay not begun yet
    [InlineData("copying")]
    [InlineData("writing")]
    public void A_quit_while_the_won_level_is_being_kept_finishes_the_file(string when)
    {
        string replays;
        LogCapture log;
        using (var s = new GameSession())
        {
            // Level index 0 is the first level. The bot plays it to the win, and with quitWhenDone
            // off the quit under test is the one requested further down.
            var bot = GameLauncher.StartAutoplay(0);
            bot.quitWhenDone = false;
            var saver = Modules.Get<ReplaySaver>()!;
            saver.objectsPerFrame = 1; // a frame for each object: the quit comes in the middle of the copy
            // Each case stops the game at a different stage: before the copy starts, during the
            // copy, or once the copy is over. The assertions in the branches prove that the stage
            // was really reached, as otherwise the quit would test something else.
            if (when == "won")
            {
                s.RunUntil(() => s.Count(EventsIds.FinalReplay) == 1, 150, "the win of level 1");
                Assert.False(saver.Copying || saver.Writing != null, "the replay's copy has not begun");
            }
            else
            {
                s.RunUntil(() => s.Count(EventsIds.FinalReplayStarted) == 1, 150, "the final replay of level 1");
                // Only the end of the copy is awaited here, so the worker's write may be still
                // running or already done when the quit comes.
                if (when == "writing") s.RunUntil(() => !saver.Copying, 60, "the timeline copied");
                else Assert.True(saver.Copying, "the timeline is still being copied");
            }
            // The quit gets a single frame. Whatever is left of the copy or the write has to be
            // finished in that frame or while the session is disposed at the end of the using
            // block.
            EngineRuntime.Current.RequestQuit(0);
            s.Host.Step();
            // Path and log are carried out of the block because the file and its log line are
            // checked only after the session is disposed.
            replays = Path.Combine(s.DataDir, "replays");
            log = s.Log;
        }
        // Single also fails on a second file, so a partly written leftover beside the replay would
        // be noticed.
        var kept = Assert.Single(Directory.GetFiles(replays));
        Assert.True(ReplayLibrary.TryLoad(kept, out var f, out var error), error);
        Assert.True(f!.Tracks.Count > 10, "objects kept: " + f.Tracks.Count);
        Assert.Contains(log.Infos, l => l.StartsWith("Replay kept: " + kept, StringComparison.Ordinal));
    }

    /// <summary>
    /// A clock that stands still. Now is worked out from the same instant as UtcNow, so the two
    /// cannot drift apart during a test. The instant must not be of kind Local, which
    /// ConvertTimeFromUtc rejects.
    /// </summary>
    sealed class WallClock(DateTime utc, TimeZoneInfo zone) : DeviceClockInterface
    {
        public DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        public DateTime UtcNow => utc;
        public TimeZoneInfo Zone => zone;
    }

    [Fact]
    public void A_kept_replay_takes_its_moment_and_its_zone_from_the_device_clock()
    {
        using var s = new GameSession();
        var utc = new DateTime(2026, 3, 1, 5, 0, 0, DateTimeKind.Utc);
        // Eight hours behind UTC turns 05:00 on 1 March into 21:00 on 28 February, so day and
        // month both change and a name built from UTC could not pass. The clock is registered
        // before the capture, which reads it.
        Modules.Register<DeviceClockInterface>(new WallClock(utc, TimeZoneInfo.CreateCustomTimeZone("west", TimeSpan.FromHours(-8), "west", "west")));
        s.UntilAiming();
        var f = ReplayCapture.Capture(s.Gc, new List<ReplayMark>());
        Assert.Equal(utc, f.SavedAtUtc);
        // The player west of UTC reads the evening before.
        Assert.EndsWith("_2026-02-28_21-00-00" + ReplayFormat.Extension, ReplayLibrary.NewPath(s.DataDir, f));
    }

    [Fact]
    public void A_won_level_is_kept_and_its_file_plays_back_every_object_where_the_final_replay_put_it()
    {
        using var s = new GameSession();
        var bot = GameLauncher.StartAutoplay(0);
        bot.quitWhenDone = false;
        var saver = Modules.Get<ReplaySaver>()!;

        // The live final replay, sampled at 20 moments spread over its timeline.
        s.RunUntil(() => s.Count(EventsIds.FinalReplayStarted) == 1, 150, "the final replay of level 1");
        // Read while the final replay is running, to be compared later with the duration stored in
        // the file.
        var length = ReplayManager.HighestTimer;
        var shots = s.Gc.shotIndex; // the next level, reached while the file is written, starts again from 0
        var samples = new List<(float t, Dictionary<string, (Vector3 p, Quaternion r)> poses)>();
        var next = 0;
        s.RunUntil(() =>
        {
            // Samples fall in the middle of 20 equal slices: for a replay of 10 s the targets are
            // 0.25, 0.75 and so on up to 9.75. A frame rarely lands exactly on a target, so the
            // timer's real value is stored and later used for seeking. One frame takes one sample
            // at most.
            if (next < 20 && ReplayManager.Timer >= length * (next + 0.5f) / 20f)
            {
                samples.Add((ReplayManager.Timer, LivePoses(s.Gc)));
                next++;
            }
            return s.Count(EventsIds.FinalReplayFinished) == 1;
        }, length + 5, "the end of the final replay");
        Assert.Equal(20, samples.Count);
        Assert.True(samples[0].poses.Count > 10, "objects replayed: " + samples[0].poses.Count);

        // The lists are copied over frames, then the file is written on a worker thread: that write is waited
        // for in real time, as simulated frames pass far faster than a busy machine's disk and thread pool.
        s.RunUntil(() => saver.LastSave != null || saver.Writing != null, 20, "the replay's lists copied");
        // A null Writing means that the wait above ended because LastSave was already set, so
        // there is nothing left to wait for and the check passes.
        Assert.True(saver.Writing?.Wait(TimeSpan.FromSeconds(60)) ?? true, "the replay file not written within a minute");
        // One more frame runs after the worker is done, and LastSave is read only after it.
        s.Host.Step();
        var saved = saver.LastSave!;
        Assert.Null(saved.Error);
        Assert.Equal(Path.Combine(s.DataDir, "replays"), Path.GetDirectoryName(saved.Path));
        // Level index 0 appears as Level01: the file name counts from one.
        Assert.Matches(@"^Level01_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.slingreplay$", Path.GetFileName(saved.Path));
        Assert.Contains(s.Log.Infos, l => l.StartsWith("Replay kept: " + saved.Path, StringComparison.Ordinal));

        // Played back headless: the viewer poses each object from the file at the sampled clock values.
        var viewer = Modules.Get<ReplayViewer>()!;
        // Remembered so that the end of the test can show that watching a replay changes no money.
        var cashBefore = s.Cash;
        Assert.True(viewer.Open(saved.Path!), viewer.lastError);
        Assert.True(s.Gc.StandingAside);
        s.RunUntil(() => viewer.ready, 30, "the replay's town");
        var f = viewer.file!;
        Assert.True(shots > 0, "shots fired");
        Assert.Equal((0, shots), (f.LevelIndex, f.Shots));
        Assert.Equal(length, f.Duration);
        // Paused, the clock moves only by Seek, so each comparison is made at exactly the sampled
        // time.
        viewer.TogglePause();
        // The viewer shows cars as root objects of its own, named "Replay car 0" and up. They are
        // mapped back to the names LivePoses gave them, and Single fails if one is missing or
        // doubled.
        var cars = Enumerable.Range(0, f.Tracks.Count(t => t.Kind == eReplayObjectKind.Car))
            .ToDictionary(k => "car " + k, k => EngineRuntime.Current.Scenes.LoadedScenes.SelectMany(sc => sc.RootObjects).Single(o => o.Name == "Replay car " + k));
        double worstMm = 0, worstDeg = 0;
        foreach (var (t, poses) in samples)
        {
            // The poses are read straight after Seek with no frame between, so Seek itself has to
            // place the objects.
            viewer.Seek(t);
            foreach (var (name, live) in poses)
            {
                var o = cars.TryGetValue(name, out var car) ? car : ReplayCapture.Resolve(name);
                Assert.True(o != null, name + " is missing from the played-back town");
                // Positions are taken as metres, so a distance of 0.0005 counts as 0.5 mm and
                // passes the 1 mm limit below.
                var mm = Vector3.Distance(o!.Transform.Position, live.p) * 1000;
                var deg = Degrees(o.Transform.Rotation, live.r);
                worstMm = Math.Max(worstMm, mm);
                worstDeg = Math.Max(worstDeg, deg);
                Assert.True(mm < 1 && deg < 0.1, $"{name} at {t:0.000} s: {mm:0.000} mm, {deg:0.0000} degrees off");
            }
        }
        Assert.True(worstMm > 0, "the poses were really compared"); // quantised: never exactly the live floats

        // At its start each shot's slingshot holds its car in the pouch, as the game's own slingshots do.
        viewer.Seek(0f);
        s.Host.Step();
        var roots = EngineRuntime.Current.Scenes.LoadedScenes.SelectMany(sc => sc.RootObjects).ToList();
        foreach (var (name, car) in cars)
        {
            // name[4..] cuts off "car ", so "car 0" leads to "Replay slingshot 0".
            var sling = roots.Single(o => o.Name == "Replay slingshot " + name[4..]).GetComponent<SlingShot>()!;
            Assert.True(sling.IsStretched() && Vector3.Distance(sling.back!.Transform.Position, car.Transform.Position) < 0.01f, name + " is not in its slingshot's pouch");
        }
        // Back to a known time, still paused: the hold check below expects exactly this value
        // after 1.5 seconds of frames.
        viewer.Seek(samples[^1].t);
        output.WriteLine($"{samples[0].poses.Count} objects, {f.PoseCount} poses, {new FileInfo(saved.Path!).Length} bytes; worst {worstMm:0.000} mm, {worstDeg:0.0000} degrees; copied in {saved.CopyMs:0.0} ms (longest frame {saved.LongestCopyFrameMs:0.0} ms), written in {saved.WriteMs:0.0} ms");

        // The controls: paused it holds, x0.25 and x2 run the replay's clock at a quarter and twice the frame
        // step, and a press on the timeline bar jumps to that point of the replay.
        s.Seconds(1.5f);
        Assert.Equal(samples[^1].t, viewer.time);
        var dt = s.Host.FrameStep;
        foreach (var speed in new[] { 0.25f, 2f, 1f })
        {
            // Starting from 1 s each time keeps the speeds independent. With a frame step of 1/60
            // s, 12 frames are 0.2 s, so the clock should read 1.05 at x0.25, 1.4 at x2 and 1.2 at
            // x1. The clock runs although the viewer was paused, so SetSpeed also ends the pause.
            viewer.Seek(1f);
            viewer.SetSpeed(speed);
            s.Host.Step(12);
            Assert.Equal(1f + 12 * dt * speed, viewer.time, 3);
        }
        // The viewer is playing since SetSpeed, so this toggle pauses it. It stays paused for the
        // press on the bar, which keeps the clock where the press puts it.
        viewer.TogglePause();
        var held = viewer.time;
        s.Host.Step(12);
        Assert.Equal(held, viewer.time);
        var bar = viewer.TimelineRect;
        Assert.True(bar.Width > 100, "timeline bar " + bar);
        // The press lands three quarters along the bar at half its height. The six frames stepped
        // next leave room for the press, the wait of three and the release.
        Pointer.Play(new PointerScript().Down(new Vector2(bar.X + bar.Width * 0.75f, bar.Y + bar.Height / 2)).Wait(3).Up());
        s.Host.Step(6);
        Assert.Equal(0.75f * f.Duration, viewer.time, 2);

        // Esc returns to the game: the stored level starts again, and nothing was paid twice.
        Keyboard.Tap(Key.Escape);
        s.Host.Step(2);
        Assert.False(ReplayViewer.Active);
        s.RunUntil(() => s.Gc.gameInProgress && s.Gc.carController.Alive(), 30, "the game back at its level");
        // Level 1 was won before the replay was opened, so the game comes back at index 1, the
        // second level.
        Assert.Equal(1, s.Gc.currentLevelIndex);
        Assert.Equal(cashBefore, s.Cash);
        // Still one file: playing a replay back must not record another.
        Assert.Single(Directory.GetFiles(Path.Combine(s.DataDir, "replays")));
        Assert.Empty(s.Log.Errors);
    }

    [SkippableFact]
    public void Export_frames_writes_one_numbered_picture_per_sixtieth_of_a_second_of_the_replay()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (scripts/test.sh provides Xvfb)");
        var dir = GameProcess.TempDir();
        var path = Path.Combine(dir, "level1" + ReplayFormat.Extension);
        File.WriteAllBytes(path, Kept.Value);
        Assert.True(ReplayFormat.TryRead(Kept.Value, out var f, out _));
        var frames = Path.Combine(dir, "frames");
        var (code, _, stderr) = GameProcess.RunWindowed("--replay", path, "--export-frames", frames, "--window", "320x180", "--data-dir", dir);
        Assert.True(code == 0, stderr);
        var pngs = Directory.GetFiles(frames, "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // One picture per 1/60 s, rounded up: 10.01 s gives 600.6 and so 601, and the range
        // accepts 601 or 602.
        var expected = (int)MathF.Ceiling(f!.Duration * 60);
        Assert.InRange(pngs.Count, expected, expected + 1); // the first picture at 0, the last at the end
        Assert.Equal("frame_00001.png", pngs[0]);
        Assert.Equal($"frame_{pngs.Count:00000}.png", pngs[^1]);
        Assert.Equal(2, GameProcess.Run("--replay", path, "--headless", "--export-frames", frames).code); // pictures need a window
    }

    /// <summary>A kept replay of level 1 made by the game itself, once for the tests below.</summary>
    internal static readonly Lazy<byte[]> Kept = new(() =>
    {
        // Lazy runs this once even when tests ask at the same time, and a failure in here is kept
        // and thrown again to every later reader. The array is shared, so tests must copy it
        // before changing bytes.
        var dir = GameProcess.TempDir();
        var (code, _, err) = GameProcess.Run("--headless", "--autoplay", "--levels", "1", "--data-dir", dir);
        Assert.True(code == 0, err);
        return File.ReadAllBytes(Directory.GetFiles(Path.Combine(dir, "replays")).Single());
    });

    /// <summary>
    /// Pairs each kind of damage, built in the switch of the test below, with the message it must
    /// produce. A new kind needs an entry in both places, since an unknown name falls through to
    /// the level that is gone.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "truncated", ReplayFormat.Truncated },
        { "corrupt", ReplayFormat.Corrupt },
        { "newer", ReplayFormat.Newer(2) },
        { "level gone", "its level (\"data/levels/Level99\") no longer exists in the game." },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_replay_that_cannot_be_played_ends_replay_with_its_message_and_exit_code_2_touching_nothing(string kind, string message)
    {
        var good = Kept.Value;
        // Each arm makes a new array and leaves the shared one alone. Of 900 bytes, "truncated"
        // keeps the first 600. "corrupt" inverts all bits of the middle byte, so its value is sure
        // to change. "newer" sets the byte at index 8 to 2, the number the expected message names.
        var f = kind switch
        {
            "truncated" => good[..(good.Length * 2 / 3)],
            "corrupt" => good.Select((b, i) => i == good.Length / 2 ? (byte)(b ^ 0xFF) : b).ToArray(),
            "newer" => good.Select((b, i) => i == 8 ? (byte)2 : b).ToArray(),
            _ => Relevelled(good),
        };
        var dir = GameProcess.TempDir();
        // A short run first, so that the folder holds a saved game whose files can be compared
        // afterwards.
        Assert.Equal(0, GameProcess.Run("--headless", "--frames", "2", "--data-dir", dir).code);
        var before = Saved(dir);
        var path = Path.Combine(dir, "bad" + ReplayFormat.Extension);
        File.WriteAllBytes(path, f);
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--replay", path, "--data-dir", dir, "--frames", "600");
        Assert.Equal(2, code);
        Assert.Contains("Cannot play bad" + ReplayFormat.Extension + ": ", stdout + stderr);
        Assert.Contains(message, stdout + stderr);
        Assert.Equal(f, File.ReadAllBytes(path));
        Assert.Equal(before, Saved(dir));
    }

    [SkippableTheory]
    [InlineData("fifo", "is a named pipe (FIFO), not a regular file")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("/dev/zero", "is a character device, not a regular file")]
    [InlineData("/dev/urandom", "is a character device, not a regular file")]
    [InlineData("link to /dev/zero", "is a character device, not a regular file")]
    [InlineData("sparse 2 GB", "is 2 GB, more than such a file may hold (at most 64 MB)")]
    public void A_pipe_folder_device_or_huge_file_given_as_the_replay_is_refused_at_once_naming_it(string kind, string problem)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and devices as Linux has them");
        var dir = GameProcess.TempDir();
        var path = Path.Combine(dir, "bad" + ReplayFormat.Extension);
        // The first four cases create something at the path in the temporary folder. The default
        // case uses the device itself as the path.
        switch (kind)
        {
            // Opening a pipe for reading normally blocks until someone writes to it, and nobody
            // does here, so the game has to recognise it without waiting on it.
            case "fifo": using (var p = System.Diagnostics.Process.Start("mkfifo", new[] { path })) p.WaitForExit(); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // 2L << 30 is 2,147,483,648 bytes; without the L the shift would overflow int. Setting
            // the length writes no data, so the case stays quick.
            case "sparse 2 GB": using (var f = File.Create(path)) f.SetLength(2L << 30); break;
            default: path = kind; break;
        }
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--replay", path, "--data-dir", dir, "--frames", "600");
        Assert.Equal(2, code);
        // The link case expects the link's own path together with a description of what it points
        // to.
        Assert.Contains($"Cannot open the replay {Path.GetFileName(path)}: {path} {problem}", stdout + stderr);
    }

    /// <summary>The saved game's files and their contents (the log aside).</summary>
    static Dictionary<string, string> Saved(string dir) => Directory.GetFiles(dir)
        .Where(p => !p.EndsWith(".log", StringComparison.Ordinal) && !p.EndsWith(ReplayFormat.Extension, StringComparison.Ordinal))
        .ToDictionary(p => Path.GetFileName(p), File.ReadAllText);

    [Fact]
    public void In_the_game_a_bad_file_shows_its_message_and_the_level_goes_on()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var dir = GameProcess.TempDir();
        var bad = Path.Combine(dir, "cut" + ReplayFormat.Extension);
        File.WriteAllBytes(bad, Kept.Value[..100]);
        var gone = Path.Combine(dir, "gone" + ReplayFormat.Extension);
        File.WriteAllBytes(gone, Relevelled(Kept.Value));
        var viewer = Modules.Get<ReplayViewer>()!;
        // Kept to compare by reference: a level restarted by a failed Open would not pass as the
        // same car controller.
        var car = s.Gc.carController;
        foreach (var (path, message) in new[] { (bad, ReplayFormat.Truncated), (gone, "no longer exists in the game.") })
        {
            Assert.False(viewer.Open(path));
            Assert.Contains(message, viewer.MessageShown);
            Assert.False(ReplayViewer.Active);
            Assert.False(s.Gc.StandingAside);
            s.Host.Step(5);
            Assert.Same(car, s.Gc.carController); // the shot being aimed is still there
        }
        Assert.True(File.Exists(bad) && File.Exists(gone));
        Assert.Empty(s.Log.Errors);
    }

    /// <summary>The same replay naming a level the game does not have.</summary>
    static byte[] Relevelled(byte[] good)
    {
        // The replay is parsed and written again instead of patched in place, so the file stays
        // well formed and only its level name can be refused. Changing bytes directly could be
        // reported as corruption instead.
        Assert.True(ReplayFormat.TryRead(good, out var f, out var e), e);
        f!.LevelName = "data/levels/Level99";
        return ReplayFormat.Write(f);
    }
}
