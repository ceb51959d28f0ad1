/*
 * Boots the game in a window, takes it through a smaller size, minimised, restored and back to the
 * first size, then checks what was seen on the way. The test adds a WindowDriver to the running
 * game and blocks in the host's Run. The driver counts its own frames, records a snapshot at fixed
 * ones, changes the window after each, and finally asks the engine to quit. The test judges the
 * recorded list only once Run has returned.
 */
using Slingtown.Engine;

namespace Slingtown.EndToEnd.Tests;

/// <summary>Resizes, minimises and restores the game's window while the game runs, noting what it sees.</summary>
public sealed class WindowDriver : Component
{
    public sealed record Seen(string Step, long Frame, float GameTime, float Width, float Height, UiRect Pause, bool Minimized);

    public readonly List<Seen> seen = new();
    long _frames;

    protected override void OnFrame()
    {
        _frames++;
        switch (_frames)
        {
            // Each case notes first and acts second, so a snapshot shows the previous case's
            // change after 40 to 60 frames: "resized" at frame 200 sees the 960 by 600 asked for
            // at 150.
            case 150: Note("start"); WindowControl.Resize(960, 600); break;
            case 200: Note("resized"); WindowControl.Minimize(); break;
            case 260: Note("minimised"); WindowControl.Restore(); break;
            case 300: Note("restored"); WindowControl.Resize(1280, 720); break;
            case 350: Note("back"); EngineRuntime.Current.RequestQuit(); break;
        }
    }

    void Note(string step)
    {
        // A missing button or RectTransform gives a zero rectangle, which fails the test's width
        // check instead of throwing inside the frame.
        var pause = EngineRuntime.Current.Scenes.ActiveScene.Find("PauseButton")?.GetComponent<RectTransform>()?.ScreenRect ?? default;
        seen.Add(new Seen(step, Time.FrameCount, Time.GameTime, Screen.Size.X, Screen.Size.Y, pause, WindowControl.Minimized));
    }
}

public class WindowResizeTests
{
    [SkippableFact]
    public void Resizing_minimising_and_restoring_the_window_keep_the_game_running_and_the_interface_in_its_corner()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "needs a display (run under xvfb-run)");
        using var display = GameProcess.OnSharedDisplay();
        using var log = Log.Capture();
        var data = GameProcess.TempDir();
        var settings = new EngineSettings { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), DataDirectory = data, Types = GameLauncher.Catalogue() };
        WindowDriver driver;
        using (var host = new WindowHost(settings, new WindowOptions { Width = 1280, Height = 720, FixedStep = 1 / 60f, Frames = 2000, SizeChosen = true }))
        {
            GameLauncher.Boot(host.Runtime);
            driver = new SceneObject("Window driver").AddComponent<WindowDriver>();
            Assert.Equal(0, host.Run());
        }

        var all = string.Join(" | ", driver.seen) + " | errors: " + string.Join(" | ", log.Errors);
        // Checked before the lookups by step name, so a run that ended early reports its snapshots
        // and logged errors.
        Assert.True(driver.seen.Count == 5, all);
        var s = driver.seen.ToDictionary(x => x.Step);
        // Game time went on through every step, the minimised one included.
        for (int i = 1; i < driver.seen.Count; i++) Assert.True(driver.seen[i].GameTime > driver.seen[i - 1].GameTime, all);
        Assert.True((s["resized"].Width, s["resized"].Height) == (960f, 600f), all);
        Assert.Equal((1280f, 720f), (s["back"].Width, s["back"].Height));
        foreach (var x in new[] { s["start"], s["resized"], s["restored"], s["back"] })
        {
            // The pause button stays whole on screen, in the top-right corner, whatever the size.
            Assert.True(x.Pause.Width > 10 && x.Pause.X >= 0 && x.Pause.X + x.Pause.Width <= x.Width && x.Pause.Y >= 0 && x.Pause.Y + x.Pause.Height <= x.Height, all);
            Assert.True(x.Pause.X > x.Width * 0.75f, all);
            // Measures to the nearer horizontal edge, so it holds whether Y counts from the top or
            // the bottom; at height 600 the gap must be under 120.
            Assert.True(Math.Min(x.Pause.Y, x.Height - x.Pause.Y - x.Pause.Height) < x.Height * 0.2f, all);
        }
        Assert.Equal(s["start"].Pause, s["back"].Pause);
        Assert.True(!log.Errors.Any(), all);
    }
}
