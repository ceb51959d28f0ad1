using System.Globalization;
using System.Text.RegularExpressions;

namespace Slingtown.EndToEnd.Tests;

/// <summary>Each game mode chosen on the command line, played by the bot in a process of its own with the shipped content.</summary>
public class GameModeTests
{
    /// <summary>What one won town left in the log file: per shot its release and sling-point clock, the rewinds, the cars coming on.</summary>
    sealed class Town
    {
        public readonly List<float> Released = new(), LeftSlingshot = new(), Appeared = new();
        public readonly List<string> Rewinds = new();
    }

    static readonly Regex ShotLine = new(@"Shot (\d+) (released|left the slingshot) at replay time ([\d.]+) s$");
    static readonly Regex RewindLine = new(@"Shot \d+ over: the timeline rewinds over ([\d.]+) s$");
    static readonly Regex AppearLine = new(@"Final replay: car (\d+) of (\d+) appears at replay time ([\d.]+) s$");

    static List<Town> Towns(string log)
    {
        var towns = new List<Town> { new() };
        foreach (var line in log.Split('\n'))
        {
            var t = towns[^1];
            if (ShotLine.Match(line) is { Success: true } s)
            {
                var list = s.Groups[2].Value == "released" ? t.Released : t.LeftSlingshot;
                Assert.Equal(list.Count + 1, int.Parse(s.Groups[1].Value, CultureInfo.InvariantCulture));
                list.Add(float.Parse(s.Groups[3].Value, CultureInfo.InvariantCulture));
            }
            else if (RewindLine.Match(line) is { Success: true } r) t.Rewinds.Add(r.Groups[1].Value);
            else if (AppearLine.Match(line) is { Success: true } a) t.Appeared.Add(float.Parse(a.Groups[3].Value, CultureInfo.InvariantCulture));
            else if (line.Contains("Autoplay: level ", StringComparison.Ordinal)) towns.Add(new Town());
        }
        towns.RemoveAt(towns.Count - 1); // begun after the last win
        return towns;
    }

    const float Frame = 1 / 60f;

    [Theory]
    [InlineData("plain", false, false)]
    [InlineData("same-spot", true, false)]
    [InlineData("freeze-replay", false, true)]
    [InlineData("same-spot+freeze", true, true)]
    public void Each_mode_from_the_command_line_lays_the_shots_on_the_timeline_as_it_should(string mode, bool sameSpot, bool freeze)
    {
        var data = GameProcess.TempDir();
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--autoplay", "--levels", "3", "--mode", mode, "--data-dir", data);
        Assert.True(code == 0, stderr + stdout);
        var towns = Towns(File.ReadAllText(Path.Combine(data, "slingtown.log")));
        Assert.Equal(3, towns.Count);
        Assert.Contains(towns, t => t.Released.Count >= 3); // enough shots to see the marks follow one another

        var files = Directory.GetFiles(Path.Combine(data, "replays"), "*.slingreplay")
            .Select(p => { Assert.True(ReplayLibrary.TryLoad(p, out var f, out var e), e); return f!; })
            .OrderBy(f => f.LevelIndex).ToList();
        Assert.Equal(3, files.Count);

        for (int level = 0; level < 3; level++)
        {
            var t = towns[level];
            var file = files[level];
            int shots = t.Released.Count;
            Assert.Equal(shots, file.Shots);
            // Every car of the bot's shots left its slingshot at the shipped sling distance.
            Assert.Equal(shots, t.LeftSlingshot.Count);
            Assert.Equal(Enumerable.Repeat(freeze ? "0.1" : "1.5", shots - 1), t.Rewinds);
            // The clock at each car's sling point: 0 before the first car, then each car's.
            var marks = t.LeftSlingshot.Prepend(0f).ToList();
            for (int k = 0; k < shots; k++)
            {
                // Same spot: the release jumps the clock to where the previous car left the slingshot; else every shot starts at 0.
                Assert.Equal(sameSpot ? marks[k] : 0f, t.Released[k]);
                Assert.True(t.LeftSlingshot[k] > t.Released[k], $"shot {k + 1} left its slingshot before it was released");
            }
            if (sameSpot)
                Assert.True(marks.Zip(marks.Skip(1)).All(p => p.Second > p.First), "the marks of one slingshot follow one another: " + string.Join(", ", marks));

            // The final replay: one slingshot brings the cars on one after another, each at its mark; otherwise no car waits.
            if (sameSpot)
            {
                Assert.Equal(shots, t.Appeared.Count);
                for (int k = 0; k < shots; k++) Assert.InRange(t.Appeared[k], marks[k], marks[k] + Frame + 1e-3f);
            }
            else Assert.Empty(t.Appeared);

            // The kept replay says the same: one slingshot listed once, or one per shot; each car recorded from its release.
            Assert.Equal(sameSpot, file.SameSpot);
            Assert.Equal(sameSpot ? 1 : shots, file.Tracks.Count(x => x.Kind == eReplayObjectKind.Slingshot));
            var cars = file.Tracks.Where(x => x.Kind == eReplayObjectKind.Car).OrderBy(x => int.Parse(x.Path, CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(shots, cars.Count);
            for (int k = 0; k < shots; k++)
            {
                Assert.Equal(sameSpot ? marks[k] : 0f, cars[k].AppearAt, 3);
                Assert.InRange(cars[k].Times[0], t.Released[k] - 1e-3f, t.Released[k] + Frame + 1e-3f);
            }
            Assert.InRange(file.Duration, t.LeftSlingshot.Max(), 60f);
        }
    }

    [Theory]
    [InlineData("sideways")]
    [InlineData("same spot")]
    [InlineData("")]
    public void An_unknown_mode_is_refused_with_the_list_of_modes(string mode)
    {
        var (code, _, stderr) = GameProcess.Run("--headless", "--frames", "1", "--mode", mode, "--data-dir", GameProcess.TempDir());
        Assert.Equal(2, code);
        Assert.Contains($"--mode expects plain, same-spot, freeze-replay, same-spot+freeze, got '{mode}'", stderr);
    }

    [Fact]
    public void A_mode_with_the_demo_is_refused_and_help_names_every_mode()
    {
        var (code, _, stderr) = GameProcess.Run("--headless", "--frames", "1", "--demo", "--mode", "same-spot", "--data-dir", GameProcess.TempDir());
        Assert.Equal(2, code);
        Assert.Contains("--mode", stderr);
        var (helpCode, help, _) = GameProcess.Run("--help");
        Assert.Equal(0, helpCode);
        foreach (var m in new[] { "--mode", "plain", "same-spot", "freeze-replay", "same-spot+freeze" }) Assert.Contains(m, help);
    }
}
