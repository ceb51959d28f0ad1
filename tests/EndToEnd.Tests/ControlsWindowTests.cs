using System.Diagnostics;
using System.Text;
using Slingtown.TestSupport;

namespace Slingtown.EndToEnd.Tests;

/// <summary>The game in a real window on a display of its own, played with real key presses (xdotool's XTEST) only.</summary>
public class ControlsWindowTests
{
    sealed class WindowedGame : IDisposable
    {
        readonly VirtualDisplay _display;
        readonly Process _game;
        readonly StringBuilder _out = new();
        string? _window;

        public WindowedGame(VirtualDisplay display, string data, string? pictures = null)
        {
            _display = display;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = display.Name;
            if (pictures != null) psi.Environment["XDG_PICTURES_DIR"] = pictures;
            foreach (var a in new[] { GameProcess.Dll, "--window", "1280x720", "--frames", "0", "--verbose", "--data-dir", data }) psi.ArgumentList.Add(a);
            _game = Process.Start(psi)!;
            _game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
            _game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
            _game.BeginOutputReadLine();
            _game.BeginErrorReadLine();
        }

        public string Output { get { lock (_out) return _out.ToString(); } }

        public bool WaitFor(string text, double seconds)
        {
            for (var end = DateTime.UtcNow.AddSeconds(seconds); DateTime.UtcNow < end && !_game.HasExited; Thread.Sleep(50))
                if (Output.Contains(text, StringComparison.Ordinal)) return true;
            return Output.Contains(text, StringComparison.Ordinal);
        }

        /// <summary>xdotool on the game's display, aimed at its focused window.</summary>
        public void Keys(params string[] args)
        {
            if (Window != null) Tool("windowfocus", Window);
            Tool(args);
        }

        /// <summary>The game's window on the display, by xdotool's id.</summary>
        public string? Window => _window ??= Tool("search", "--pid", _game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();

        /// <summary>An xdotool command on the game's window (a window manager's doing, from outside).</summary>
        public string OnWindow(string command, params string[] args) => Tool(new[] { command, Window ?? "" }.Concat(args).ToArray());

        string Tool(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = _display.Name;
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return o;
        }

        public void Dispose()
        {
            if (!_game.HasExited) _game.Kill(true);
            _game.WaitForExit(10_000);
            _game.Dispose();
        }
    }

    [SkippableFact]
    public void One_shot_by_keys_only_aims_launches_and_boosts_and_a_key_tapped_inside_one_frame_still_pauses()
    {
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "needs xdotool (scripts/install-deps.sh)");
        using var display = VirtualDisplay.TryStart();
        Skip.If(display == null, "needs Xvfb (scripts/install-deps.sh)");
        using var game = new WindowedGame(display!, GameProcess.TempDir());
        Assert.True(game.WaitFor("Start Level000", 60), game.Output);

        // Hold Space to pull, Right to turn, let go to launch. The car may still be growing on its slingshot
        // on a loaded machine: try again until the release is seen.
        bool released = false;
        for (int attempt = 0; attempt < 8 && !released; attempt++)
        {
            Thread.Sleep(1000);
            game.Keys("keydown", "space");
            Thread.Sleep(300);
            game.Keys("keydown", "Right");
            Thread.Sleep(300);
            game.Keys("keyup", "Right");
            Thread.Sleep(1000);
            game.Keys("keyup", "space");
            released = game.WaitFor("Shot 1 released", 1);
        }
        Assert.True(released, game.Output);
        Assert.True(game.WaitFor("Shot 1 left the slingshot", 5), game.Output);

        game.Keys("keydown", "space");
        Thread.Sleep(300);
        game.Keys("keyup", "space");
        Assert.True(game.WaitFor("Initial boost angles", 3), game.Output);

        // xdotool's key is down and up again before the game's next frame: raylib's key state never shows it.
        game.Keys("key", "Escape");
        Assert.True(game.WaitFor("Game paused", 3), game.Output);
    }

    /// <summary>A window manager on the display that fits every window to the screen under its title bar, as long as it runs.</summary>
    static Process? StartWindowManager(VirtualDisplay display)
    {
        if (!File.Exists("/usr/bin/matchbox-window-manager")) return null;
        var psi = new ProcessStartInfo("matchbox-window-manager") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display.Name;
        psi.ArgumentList.Add("-use_titlebar");
        psi.ArgumentList.Add("yes");
        var p = Process.Start(psi)!;
        Thread.Sleep(500);
        return p;
    }

    [SkippableTheory]
    [InlineData("a window manager fits it to the screen")]
    [InlineData("it is made 1280x705 from outside")]
    public void A_window_the_system_makes_smaller_than_asked_draws_in_its_real_size_with_no_black_rows(string how)
    {
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "needs xdotool (scripts/install-deps.sh)");
        using var display = VirtualDisplay.TryStart();
        Skip.If(display == null, "needs Xvfb (scripts/install-deps.sh)");
        var byManager = how.Contains("manager");
        using var manager = byManager ? StartWindowManager(display!) : null;
        Skip.If(byManager && manager == null, "needs matchbox-window-manager (scripts/install-deps.sh)");
        try
        {
            var pictures = GameProcess.TempDir();
            using var game = new WindowedGame(display!, GameProcess.TempDir(), pictures);
            Assert.True(game.WaitFor("Start Level000", 60), game.Output);
            // 1280x720 asked for on a 1280x720 screen: the manager takes its title bar and border off that; without
            // one, the window is shrunk from outside as a manager would.
            if (!byManager) game.OnWindow("windowsize", "1280", "705");
            (int w, int h) size = default;
            for (int i = 0; i < 60; i++, Thread.Sleep(50))
            {
                var m = System.Text.RegularExpressions.Regex.Match(game.OnWindow("getwindowgeometry"), @"Geometry: (\d+)x(\d+)");
                size = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
                if (size != (1280, 720)) break;
            }
            Assert.True(size.h < 720, $"the window stayed {size.w}x{size.h}");
            Thread.Sleep(4000); // past the opening transition
            game.Keys("key", "F12");
            Assert.True(game.WaitFor("Screenshot written to", 5), game.Output);
            var shot = Directory.GetFiles(pictures, "*.png").Single();
            Assert.Equal(size, Screenshots.Size(shot));
            // The sky, the HUD and the gauge at their edges: no row at the top or the bottom is left black.
            foreach (var row in new[] { 0, 7, 14, size.h - 15, size.h - 1 })
            {
                var black = Screenshots.CountInRow(shot, row, 8, c => c.r + c.g + c.b < 30);
                Assert.True(black < size.w / 8 / 4, $"row {row}: {black} of {size.w / 8} pixels black");
            }
        }
        finally
        {
            if (manager != null && !manager.HasExited) manager.Kill();
        }
    }
}
