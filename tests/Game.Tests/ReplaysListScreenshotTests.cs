using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using Raylib = Raylib_cs.Raylib;

namespace Slingtown.Game.Tests;

/// <summary>Opens the Replays list on top of the running game once the first town shows.</summary>
public sealed class OpenReplaysList : Component
{
    /// <summary>
    /// Must come before the screenshot at frame 210 and the end of the run at frame 215; 200 leaves
    /// ten frames for the list to appear.
    /// </summary>
    public long atFrame = 200;

    protected override void OnFrame()
    {
        if (Time.FrameCount == atFrame) Modules.Get<ReplaysScreen>()!.Open();
    }
}

/// <summary>
/// The Replays list in a real window over the game: three kept replays and one damaged file. Set
/// SLINGTOWN_SHOTS_DIR to keep the picture.
/// </summary>
[Collection(WindowCollection.Name)]
public class ReplaysListScreenshotTests
{
    [SkippableFact]
    public void The_replays_list_shows_each_kept_replay_newest_first_and_says_which_file_is_damaged()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (scripts/test.sh provides Xvfb)");
        var shot = Scratch.ShotPath("replays-list.png");
        var data = Scratch.NewPath();
        var folder = ReplayLibrary.Folder(data);
        var f = ReplayFileTests.Sample();
        foreach (var (level, shots, minutes) in new[] { (0, 2, 0), (1, 4, 5), (2, 7, 9) })
        {
            f.LevelIndex = level; f.LevelName = $"data/levels/Level0{level + 1}"; f.Shots = shots; f.Coins = shots * 40;
            f.SavedAtUtc = new DateTime(2026, 12, 24, 6, 50 + minutes, 0, DateTimeKind.Utc);
            File.SetLastWriteTimeUtc(ReplayLibrary.Save(folder, f, out _)!, f.SavedAtUtc);
        }
        var damaged = Path.Combine(folder, "Level09_2026-12-24_07-30-00" + ReplayFormat.Extension);
        File.WriteAllBytes(damaged, "SLTNRPLY"u8.ToArray());
        File.SetLastWriteTimeUtc(damaged, new DateTime(2026, 12, 24, 6, 0, 0, DateTimeKind.Utc));

        var settings = RealContent.Settings(data);
        ReplaysScreen list;
        using (var host = new WindowHost(settings, new WindowOptions { Width = 1280, Height = 720, FixedStep = 1 / 60f, Frames = 215, ScreenshotPath = shot, ScreenshotFrame = 210 }))
        {
            host.Runtime.Scenes.LoadScene("Start");
            new SceneObject("Opener").AddComponent<OpenReplaysList>();
            host.Run();
            list = Modules.Get<ReplaysScreen>()!;
            Assert.True(list.IsOpen);
            Assert.Equal(4, list.files.Count);
            // Named by the player's local time, in whatever zone this machine is.
            var local = TimeZoneInfo.ConvertTimeFromUtc(f.SavedAtUtc, TimeZoneInfo.Local);
            Assert.EndsWith("Level03_" + local.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture) + ReplayFormat.Extension, list.files[0]);
            Assert.Equal(damaged, list.files[^1]);
            Assert.True(ReplaysScreen.Describe(list.files[0], out var title, out _));
            Assert.Equal("Town 3  ·  7 shots  ·  280 coins", title);
            Assert.False(ReplaysScreen.Describe(damaged, out _, out var why));
            Assert.Equal(ReplayFormat.Truncated, why);
        }

        // The panel is drawn: its dark blue fills the middle of the picture, the gold title sits above the rows.
        var img = Raylib.LoadImage(shot);
        try
        {
            var c = Raylib.GetImageColor(img, 640, 330);
            Assert.True(c.B > c.R && c.R < 90, $"middle of the list is {c.R},{c.G},{c.B}");
            int gold = 0;
            for (int x = 560; x < 720; x++)
                for (int y = 75; y < 125; y++)
                {
                    var p = Raylib.GetImageColor(img, x, y);
                    if (p.R > 200 && p.G > 170 && p.B < 120) gold++;
                }
            Assert.True(gold > 50, $"{gold} gold pixels in the title");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
