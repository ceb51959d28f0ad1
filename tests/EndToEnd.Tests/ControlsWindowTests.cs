using System.Diagnostics;
using System.Text;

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

        public WindowedGame(VirtualDisplay display, string data)
        {
            _display = display;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = display.Name;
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
            _window ??= Tool("search", "--pid", _game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (_window != null) Tool("windowfocus", _window);
            Tool(args);
        }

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
}
