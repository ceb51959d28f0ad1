/*
 * Checks how the game starts, refuses what it cannot use, and stops. The first test boots the
 * runtime inside the test process and steps it by hand, reading the captured log; the others
 * launch the game as a process of its own and judge it by exit code, output and the files it
 * leaves. Runs that end by themselves or on a signal must give 0, and refused arguments, folders
 * or content must give 2 with the reason on stderr. Game runs that must not touch real saves get a
 * temporary data folder.
 */
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.EndToEnd.Tests;

public class StartUpTests
{
    [Fact]
    public void The_start_scene_boots_in_order_and_launches_the_game_one_second_later()
    {
        var data = GameProcess.TempDir();
        using var log = Log.Capture();
        using var host = new HeadlessHost(new EngineSettings
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), DataDirectory = data, Types = GameLauncher.Catalogue(),
        });
        GameLauncher.Boot(host.Runtime);
        // Stays null if the launch event never comes, so the comparison with 60 fails then as
        // well. A second launch would overwrite the number.
        long? frame = null;
        // Subscribed after Boot, which has to have set up the events system, and before the first
        // Step, so the launch cannot pass unseen. The 120 steps that follow are 2 s, twice the
        // expected wait.
        Modules.EventsSystem!.AddAction(EventsIds.GameLaunched, () => frame = Time.FrameCount);
        host.Step(120);

        Assert.Equal(60, frame); // 1 s at the headless 60 Hz step
        var infos = log.Infos.ToList();
        // Gives the position of the first line with this beginning and fails the test itself when
        // there is none, so no -1 gets into the order below.
        int At(string line) { var i = infos.FindIndex(l => l.StartsWith(line, StringComparison.Ordinal)); Assert.True(i >= 0, $"missing log line: {line}"); return i; }
        var order = new[]
        {
            At("Initializing 1 / "), At("All modules initialized!"), At("Found "), At("Bootstrap - awake - invoke."),
        };
        // Sorting changes nothing only when the positions already rise: 0, 4, 6, 9 passes, while
        // 0, 6, 4, 9 sorts to 0, 4, 6, 9 and fails.
        Assert.Equal(order.Order(), order);
        // A missing "autoinitialize objects." line gives -1 here, which no position from At is
        // below, so its absence fails too.
        Assert.True(At("Found ") < infos.FindIndex(l => l.EndsWith("autoinitialize objects.", StringComparison.Ordinal)));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Headless_run_quits_cleanly_after_the_given_frames()
    {
        var data = GameProcess.TempDir();
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "120", "--data-dir", data);
        Assert.True(code == 0, stderr);
        Assert.Contains("Bootstrap - awake - invoke.", stdout);
        Assert.Contains("Quit after 120 frames", stdout);
        Assert.Contains("Bootstrap - awake - invoke.", File.ReadAllText(Path.Combine(data, "slingtown.log")));
    }

    [Fact]
    public void The_console_leaves_the_machinerys_traces_to_the_log_file_unless_verbose()
    {
        var data = GameProcess.TempDir();
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "300", "--data-dir", data);
        Assert.True(code == 0, stderr);
        // The same texts are looked for in three places: the file has them after "info ", the
        // verbose console after "[info] ", and the plain console must not have them at all.
        var traces = new[] { "Finished processing events for this frame...", "Trying to register GameController", "Auto-initializing: " };
        var log = File.ReadAllText(Path.Combine(data, "slingtown.log"));
        foreach (var t in traces)
        {
            Assert.Contains("info " + t, log); // the file keeps the exact lines
            Assert.DoesNotContain(t, stdout);
        }
        Assert.Contains("Quit after 300 frames", stdout);

        // A second fresh folder, so this run does not start from what the first one saved.
        var (verboseCode, verbose, _) = GameProcess.Run("--headless", "--frames", "300", "--verbose", "--data-dir", GameProcess.TempDir());
        Assert.Equal(0, verboseCode);
        foreach (var t in traces) Assert.Contains("[info] " + t, verbose);
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--window", "big")]
    [InlineData("--no-such-flag")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void Bad_arguments_exit_with_code_2(params string[] args)
    {
        var (code, _, stderr) = GameProcess.Run(args.Append("--data-dir").Append(GameProcess.TempDir()).ToArray());
        Assert.Equal(2, code);
        Assert.Contains("error:", stderr);
    }

    /// <summary>
    /// The first value is a label, not a path, because the temporary folder is only known once the
    /// test runs. The empty one is handed over as it stands.
    /// </summary>
    public static TheoryData<string, string> BadDataDirs => new()
    {
        { "", "--data-dir is empty" },
        { "a plain file", "is a file, not a folder" },
        { "under a plain file", "cannot create the data folder" },
    };

    [Theory, MemberData(nameof(BadDataDirs))]
    public void An_unusable_data_folder_stops_the_game_before_anything_runs_with_one_line(string which, string problem)
    {
        var tmp = GameProcess.TempDir();
        var file = Path.Combine(tmp, "save.txt");
        File.WriteAllText(file, "not a folder");
        // "a plain file" becomes save.txt itself; "under a plain file" becomes save.txt/data,
        // which cannot be created because its parent is not a folder.
        var dir = which switch { "a plain file" => file, "under a plain file" => Path.Combine(file, "data"), _ => which };
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "5", "--data-dir", dir);
        Assert.Equal(2, code);
        // Single fails on no line and on two, so a stack trace after the message would be caught.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line);
        Assert.Contains(problem, line);
        Assert.DoesNotContain("Bootstrap", stdout);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    /// <summary>
    /// {file} and {tmp} are filled in by the test. The last case has a writable path and fails only
    /// on its numbers: frame 60 is never reached in a run of 30.
    /// </summary>
    public static TheoryData<string[], string> BadScreenshots => new()
    {
        { new[] { "--screenshot", "{file}/shot.png" }, "cannot write the screenshot" },
        { new[] { "--screenshot", "{tmp}" }, "is a folder" },
        { new[] { "--screenshot", "{tmp}/shot.png", "--frames", "30", "--screenshot-frame", "60" }, "comes after the last frame (--frames 30)" },
    };

    [Theory, MemberData(nameof(BadScreenshots))]
    public void A_screenshot_that_cannot_be_taken_is_refused_before_the_window_opens(string[] args, string problem)
    {
        var tmp = GameProcess.TempDir();
        var file = Path.Combine(tmp, "plain");
        File.WriteAllText(file, "x");
        var all = args.Select(a => a.Replace("{file}", file).Replace("{tmp}", tmp)).Concat(new[] { "--data-dir", GameProcess.TempDir() }).ToArray();
        var (code, stdout, stderr) = GameProcess.Run(all);
        Assert.Equal(2, code);
        Assert.Contains(problem, Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.DoesNotContain("Bootstrap", stdout);
        Assert.False(File.Exists(Path.Combine(tmp, "shot.png")));
    }

    [Theory]
    [InlineData("INT")] // Ctrl+C in a terminal
    [InlineData("TERM")] // kill: how a game started with Ctrl+C ignored (nohup, a background job) is stopped
    public void Help_says_that_no_frame_limit_is_0_and_a_headless_run_without_one_says_how_to_stop_and_stops_cleanly_on_ctrl_c_or_kill(string signal)
    {
        var (_, help, _) = GameProcess.Run("--help");
        Assert.Contains("0 means no limit", help);

        var data = GameProcess.TempDir();
        var (code, stdout) = GameProcess.RunUntilThenSignal(signal, "Ctrl+C", "--headless", "--data-dir", data);
        Assert.Equal(0, code);
        Assert.Contains("Running headless with no frame limit: press Ctrl+C to stop, or give --frames N.", stdout);
        // The number of frames is left out, since it depends on when the signal lands.
        Assert.Contains("Quit after ", stdout);
        Assert.Contains("Quit after ", File.ReadAllText(Path.Combine(data, "slingtown.log"))); // the log was finished, not cut off
    }

    [SkippableFact]
    public void The_game_window_carries_the_game_icon()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (scripts/test.sh provides Xvfb)");
        using var display = GameProcess.OnSharedDisplay(); // its window and the tools that look at it use this process's display
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With --frames 0 the game has no frame limit, so the window stays open while it is
        // examined and the finally block has to end it.
        foreach (var a in new[] { GameProcess.Dll, "--window", "320x180", "--frames", "0", "--data-dir", GameProcess.TempDir() }) psi.ArgumentList.Add(a);
        using var game = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are drained in the background: if nobody read them, a full one would block
        // the game.
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        try
        {
            // The desktop reads the icon from the window's property: ask for it the way a task bar would.
            var icon = "";
            // The pause sits in the loop's step so that continue waits as well. Leaving by timeout
            // or by the game's exit keeps the last reading, which the assertion then shows.
            for (var deadline = DateTime.UtcNow.AddSeconds(60); DateTime.UtcNow < deadline && !game.HasExited; Thread.Sleep(200))
            {
                // One window id per line; none yet means the window is not open, and the next
                // round asks again.
                var window = Tool("xdotool", "search", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (window == null) continue;
                icon = Tool("xprop", "-id", window, "_NET_WM_ICON");
                if (icon.Contains("Icon (", StringComparison.Ordinal)) break;
            }
            Assert.Contains("Icon (64 x 64)", icon);
        }
        finally { if (!game.HasExited) game.Kill(true); }
    }

    /// <summary>
    /// Returns what the tool printed and ignores its exit code, so a failed query is simply text
    /// without the icon, and the caller tries again. Output is read before waiting, because a tool
    /// blocked on a full pipe would never exit.
    /// </summary>
    static string Tool(string name, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>
    /// The first case puts a string where a boolean belongs; the second asks for 0.5 s where 1/60
    /// s, about 0.017, is the limit.
    /// </summary>
    [Theory]
    [InlineData("scenes/Broken.json", """{ "objects": [ { "components": [ { "type": "Bootstrap", "debug": "yes" } ] } ] }""", "$.objects[0].components[0].debug", "expected true or false")]
    [InlineData("settings/project.json", """{ "physics": { "gravity": [0, -9.81, 0], "fixedTimestep": 0.5 } }""", "$.physics.fixedTimestep", "at most 1/60 s")]
    public void Bad_content_exits_with_code_2_naming_the_file_and_touches_no_saved_data(string file, string json, string location, string problem)
    {
        var content = GameProcess.TempDir();
        var data = GameProcess.TempDir();
        // The rest of the content is a full copy of the real one, so the error can only come from
        // the one file written next.
        CopyDir(Path.Combine(AppContext.BaseDirectory, "content"), content);
        File.WriteAllText(Path.Combine(content, file), json);
        File.WriteAllText(Path.Combine(data, "keep.txt"), "saved");
        var (code, _, stderr) = GameProcess.Run("--headless", "--frames", "30", "--content", content, "--data-dir", data);
        Assert.Equal(2, code);
        Assert.Contains(Path.GetFileName(file), stderr);
        Assert.Contains(location, stderr);
        Assert.Contains(problem, stderr);
        // The whole listing is compared, so a save file written before the refusal would fail it.
        // Ordinal order puts ".lock" first whatever the culture.
        Assert.Equal(new[] { ".lock", "keep.txt", "slingtown.log" }, Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("saved", File.ReadAllText(Path.Combine(data, "keep.txt")));
    }

    static void CopyDir(string from, string to)
    {
        // Folders come first, since File.Copy does not create the one it copies into.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to), true);
    }
}
