/*
 * Checks that the game survives damaged saves, a very long frame and repeated kills, and that its
 * physics repeats exactly. Most tests start the game or a script as a separate process and judge
 * it by exit code, output and the files left behind. The long-frame test instead drives a session
 * inside the test process, because it needs the step counter, the clock and the car itself.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Slingtown.Engine;

namespace Slingtown.EndToEnd.Tests;

/// <summary>The game as a player's machine runs it: broken saves, long runs, kills, repeatable physics.</summary>
public class ReliabilityTests
{
    /// <summary>
    /// Builds the damaged bytes for one file; list picks the opening of a JSON array or of an
    /// object, to suit the file replaced. The binary kind wraps at 256, so it runs 13, 180, 91 and
    /// on, the same each time. The huge kind is one string of 17 &lt;&lt; 20 = 17,825,792 digits.
    /// An unknown kind throws, so a misspelt case can't pass unnoticed.
    /// </summary>
    static byte[] Broken(string kind, bool list) => kind switch
    {
        "truncated" => Encoding.UTF8.GetBytes(list ? "[\"default\",\"Sett" : "{\"Cash\":\"25"),
        "empty" => [],
        "binary" => Enumerable.Range(0, 512).Select(i => (byte)(i * 167 + 13)).ToArray(),
        "deeply nested" => Encoding.UTF8.GetBytes(new string('[', 100_000) + new string(']', 100_000)),
        "huge" => Encoding.UTF8.GetBytes((list ? "[\"" : "{\"Cash\":\"") + new string('9', 17 << 20) + (list ? "\"]" : "\"}")),
        _ => throw new ArgumentException(kind),
    };

    public static TheoryData<string, string> BrokenSaves()
    {
        // Two files times five kinds gives ten cases.
        var d = new TheoryData<string, string>();
        foreach (var file in new[] { "default", "bucketsList" })
            foreach (var kind in new[] { "truncated", "empty", "binary", "deeply nested", "huge" })
                d.Add(file, kind);
        return d;
    }

    [Theory, MemberData(nameof(BrokenSaves))]
    public void A_broken_saved_file_is_named_kept_aside_and_the_game_plays_on_with_the_rest(string file, string kind)
    {
        var data = GameProcess.TempDir();
        // Three healthy files are written first, then one is overwritten with the damage, so
        // whatever else is lost afterwards was lost by the game.
        File.WriteAllText(Path.Combine(data, "bucketsList"), """["default","Settings"]""");
        File.WriteAllText(Path.Combine(data, "default"), """{"Cash":"250","CurrentLevelIndex":"1"}""");
        File.WriteAllText(Path.Combine(data, "Settings"), """{"MusicEnabled":"false"}""");
        var bad = Broken(kind, file == "bucketsList");
        var path = Path.Combine(data, file);
        File.WriteAllBytes(path, bad);

        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "150", "--data-dir", data);

        // Shows at most the last 2000 characters of the output on failure; Math.Min keeps the
        // index in range when there is less.
        Assert.True(code == 0, stderr + stdout[^Math.Min(2000, stdout.Length)..]);
        Assert.Contains("Quit after 150 frames", stdout);
        var errors = (stdout + "\n" + stderr).Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
        Assert.Contains(errors, e => e.Contains(path, StringComparison.Ordinal) && e.Contains(file + ".unreadable", StringComparison.Ordinal));
        // Every error line has to name the damaged file, so an unrelated error, or one about a
        // healthy file, fails the test.
        Assert.All(errors, e => Assert.Contains(path, e));
        Assert.True(File.ReadAllBytes(path + ".unreadable").AsSpan().SequenceEqual(bad), "the broken file is kept as it was");
        // What was not broken is still there: the settings, and with a broken list the bucket files it named.
        Assert.Contains("\"MusicEnabled\":\"false\"", File.ReadAllText(Path.Combine(data, "Settings")));
        // Checked only for a broken list, because in the other cases the default file is the
        // damaged one.
        if (file == "bucketsList") Assert.Contains("\"Cash\":\"250\"", File.ReadAllText(Path.Combine(data, "default")));
    }

    [Fact]
    public void Two_runs_of_a_level_with_the_same_seed_and_input_leave_every_body_in_the_same_pose_after_each_shot()
    {
        // Each call plays in a fresh data folder, so no save from the first run can influence the
        // second.
        static List<string> Hashes()
        {
            var (code, stdout, stderr) = GameProcess.Run("--headless", "--autoplay", "--levels", "1", "--deterministic", "--data-dir", GameProcess.TempDir());
            Assert.True(code == 0, stderr);
            return stdout.Split('\n').Where(l => l.Contains("Pose hash after shot", StringComparison.Ordinal)).Select(l => l.Trim()).ToList();
        }
        var first = Hashes();
        Assert.NotEmpty(first);
        // Compares two runs of the same build; the literal lines below also pin the result between
        // builds.
        Assert.Equal(first, Hashes());
        // Kept so that a change to the simulation, the first town or the bot is seen. If the change is meant,
        // put the lines the game now prints here (run: --headless --autoplay --levels 1 --deterministic).
        Assert.Equal(new[]
        {
            "[info] Pose hash after shot 1: 88520a5b740684b8 (70 bodies, frame 662)",
            "[info] Pose hash after shot 2: 9a88e1b8aa3033ff (70 bodies, frame 1316)",
        }, first);
    }

    [Fact]
    public void A_frame_that_took_half_a_minute_moves_the_flying_car_by_a_few_steps_only_and_play_goes_on()
    {
        using var s = new GameSession();
        s.UntilAiming();
        s.Drag(0, 4f);
        var car = s.Car;
        s.RunUntil(() => car.state == eCarState.Flying, 3, "the flight");
        s.Host.Step(5);
        var rt = s.Host.Runtime;
        // Taken right before the long frame, so the differences below measure that frame alone.
        var (steps, time, at, speed) = (rt.PhysicsStepCount, Time.GameTime, car.Transform.Position, car.rb!.Velocity.Length());

        rt.Frame(30f); // the process was stopped, or the window dragged, for 30 s

        var catchUp = rt.PhysicsStepCount - steps;
        Assert.InRange(catchUp, 1, rt.Clock.MaxPhysicsStepsPerFrame);
        Assert.InRange(Time.GameTime - time, 0.01f, rt.Clock.MaxDeltaTime + 1e-4f);
        // Allows the distance covered at the starting speed in the steps taken, at 60 steps a
        // second, plus half again and 0.1. At speed 30 with 5 steps that is 2.5 * 1.5 + 0.1 =
        // 3.85, where a full 30 s would cover 900.
        Assert.True(Vector3.Distance(car.Transform.Position, at) <= speed * catchUp / 60f * 1.5f + 0.1f, "the car ran away");
        // The next frames are ordinary ones again, and the shot ends as usual.
        var before = rt.PhysicsStepCount;
        s.Host.Step(10);
        // Ten ordinary frames should give about ten steps, one more or less allowed; a backlog
        // carried over from the long frame would show here as extra steps.
        Assert.InRange(rt.PhysicsStepCount - before, 9, 11);
        s.RunUntil(() => car.exploded, 10, "the hit");
        Assert.Empty(s.Log.Errors);
    }

    [SkippableTheory]
    [InlineData("scripts/soak.sh", "Soak: 4 of 4 levels won")]
    [InlineData("scripts/crash-test.sh", "Crash test: 10 kills")]
    public void The_short_soak_and_crash_runs_pass(string script, string summary)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/bin/bash"), "the scripts are bash scripts");
        var psi = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Repo.Root };
        psi.ArgumentList.Add(script);
        psi.ArgumentList.Add("--quick");
        psi.Environment["SLINGTOWN_DLL"] = GameProcess.Dll;
        using var p = Process.Start(psi)!;
        // Read in the background while stdout is read below. With both streams redirected, a
        // script that filled the stderr pipe would otherwise block, and stdout would never end.
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(180_000), "the script did not finish");
        Assert.True(p.ExitCode == 0, stdout + err.Result);
        Assert.Contains(summary, stdout);
        // The leading space matters: without it "10 failures" would match as well.
        Assert.Contains(" 0 failures", stdout);
    }
}
