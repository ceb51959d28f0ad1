/*
 * Turns parsed launch options into one run of the game and its exit code. Contradictory or
 * unusable options are refused first, then the data folder is locked, the log sinks are attached,
 * and a headless or a windowed host is built. Both hosts take the same path: attach a profiler if
 * asked, boot the scene, run until something ends the run, then print the reports. Some options
 * reach the game through static fields, such as those of the replay viewer and the texts, so they
 * are set before the scene boots. The lock and the console sink outlast the host, which lets its
 * last messages still be logged.
 */
using Slingtown.Engine;

namespace Slingtown;

/// <summary>Runs the game with the chosen host. Exit codes: 0 clean quit, 2 bad arguments or bad content, 1 a crash.</summary>
public static class GameApp
{
    /// <summary>
    /// Rewrites the path options in place before checking anything, so the checks and the later run
    /// see the same full paths. Refusals up to the lock go only to the error stream, because no log
    /// sink is attached yet.
    /// </summary>
    public static int Run(LaunchOptions o)
    {
        MakePathsWhole(o);
        if (o.Frames < 0) return Fail("--frames must be 0 or more");
        if (o.Screenshot != null && o.Headless) return Fail("--screenshot needs a window; leave out --headless");
        if (o.Scene != null && o.Demo) return Fail("--scene and --demo each choose the scene to open; give one of them");
        if (o.Levels < 0) return Fail("--levels must be 0 or more");
        if (o.Levels > 0 && !o.Autoplay) return Fail("--levels goes with --autoplay");
        if (o.Tour != null && o.Headless) return Fail("--tour takes screenshots: it needs a window; leave out --headless");
        if (o.AutoplayShots != null && !o.Autoplay) return Fail("--autoplay-shots goes with --autoplay");
        if (o.AutoplayShots != null && o.Headless) return Fail("--autoplay-shots takes screenshots: it needs a window; leave out --headless");
        // The check gives null when it has nothing to report, so the pattern matches, and the run
        // stops, only on a problem text.
        if (o.AutoplayShots != null && LaunchChecks.FolderProblem("--autoplay-shots", o.AutoplayShots) is { } shotsProblem) return Fail(shotsProblem);
        if (o.Tour != null && LaunchChecks.FolderProblem("--tour", o.Tour) is { } tourProblem) return Fail(tourProblem);
        if (o.Screenshot != null && o.ScreenshotFrame < 1) return Fail($"--screenshot-frame must be 1 or more, got {o.ScreenshotFrame}");
        // With --frames 100, screenshot frame 100 is accepted and 101 refused. Zero frames means
        // no limit, so then there is no last frame to compare with.
        if (o.Screenshot != null && o.Frames > 0 && o.ScreenshotFrame > o.Frames)
            return Fail($"--screenshot-frame {o.ScreenshotFrame} comes after the last frame (--frames {o.Frames}): no screenshot would be taken");
        if (o.ExportFrames != null && o.Replay == null) return Fail("--export-frames goes with --replay FILE");
        if (o.ExportFrames != null && o.Headless) return Fail("--export-frames draws the frames: it needs a window (xvfb-run -a works); leave out --headless");
        if (o.Replay != null && (o.Autoplay || o.Tour != null || o.Scene != null || o.Demo)) return Fail("--replay plays a kept replay in the game; leave out --autoplay, --tour, --scene and --demo");
        if (o.Mode != null && (o.Demo || o.Replay != null)) return Fail("--mode sets how the game's shots are played; leave out --demo and --replay");
        // Loaded here only to refuse a bad file early. The result is dropped, and TryBoot later
        // hands the path, not the loaded replay, to the viewer.
        if (o.Replay != null && !ReplayLibrary.TryLoad(o.Replay, out _, out var replayError)) return Fail(replayError);
        if (o.ExportFrames is { } ef && LaunchChecks.FolderProblem("--export-frames", ef) is { } exportProblem) return Fail(exportProblem);
        // A blank path comes through MakePathsWhole unchanged so that it can be named here;
        // GetFullPath below would throw on an empty one.
        if (o.ContentDir is { } cd && string.IsNullOrWhiteSpace(cd)) return Fail("--content is empty: give the game's content folder");
        var contentRoot = Path.GetFullPath(o.ContentDir ?? GameLauncher.DefaultContentRoot());
        if (!Directory.Exists(contentRoot)) return Fail($"content folder not found: {contentRoot}");
        if (o.Scene != null && GameLauncher.SceneError(contentRoot, o.Scene) is { } sceneError) return Fail(sceneError);
        if (LaunchChecks.DataDirectoryProblem(o.DataDir) is { } dataProblem) return Fail(dataProblem);
        // A data folder that is itself a link (the player moved it) is followed once, here; below it nothing is.
        var dataDir = SafeFiles.RealFolder(o.DataDir ?? DataDirectories.Default());
        if (o.Screenshot != null && LaunchChecks.ScreenshotProblem(o.Screenshot) is { } shotProblem) return Fail(shotProblem);
        // Before the log: a second copy must not touch the running one's files at all.
        using var folderLock = DataFolderLock.TryTake(dataDir, out var lockProblem);
        // TryTake sets the problem text on each path that returns null, hence the "!". The lock is
        // held until Run returns, which is after the finally block below has closed the log file,
        // so the next copy cannot start while this one still has it open.
        if (folderLock == null) return Fail(lockProblem!);

        var console = new ConsoleLogSink { Verbose = o.Verbose, MinLevel = o.Verbose ? LogLevel.Debug : LogLevel.Info };
        Log.AddSink(console);
        OrvaneToolkit.Tamberlin.Audio.LogPlays = o.LogSounds;
        FileLogSink? file = null;
        try
        {
            // Failing to open the log file does not stop the run: the variable stays null, and the
            // error reaches the console sink attached above.
            try { file = new FileLogSink(Path.Combine(dataDir, "slingtown.log")); Log.AddSink(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot write the log file in {dataDir}: {e.Message}");
            }

            var settings = new EngineSettings { Seed = o.Seed, ContentRoot = contentRoot, DataDirectory = dataDir, Types = GameLauncher.Catalogue(), DeterministicPhysics = o.Deterministic };
            try { return o.Headless ? RunHeadless(settings, o) : RunWindowed(settings, o); }
            catch (ContentException e)
            {
                // Broken project settings surface while the host is made, before anything runs.
                Log.Error("Bad content: " + e.Message);
                return 2;
            }
        }
        finally
        {
            // The sink is removed before it is disposed, so no later message is sent to a closed
            // file. It is null when the file could not be opened.
            if (file != null) { Log.RemoveSink(file); file.Dispose(); }
            Log.RemoveSink(console);
        }
    }

    static int RunHeadless(EngineSettings settings, LaunchOptions o)
    {
        using var host = new HeadlessHost(settings);
        // Nothing is drawn: the towns' meshes need their bounds only, and the interface no layout for drawing.
        FracturedBuilding.MakeDrawnMeshes = false;
        if (host.Runtime.GetSubsystem<UiSystem>() is { } ui) ui.LayoutAtFrameEnd = false;
        if (o.Profile) host.Runtime.Profiler = new FrameProfiler();
        if (!TryBoot(host.Runtime, SceneToOpen(o), o)) return 2;
        // Ctrl+C ends the loop cleanly, so the log and the frame count still come out. The handler goes in
        // before the hint names Ctrl+C: a press right after the hint would otherwise end the process outright.
        using var signals = new QuitSignals(host.Runtime);
        // The hint is for runs that nothing bounds. For example, --autoplay --levels 3 is taken to
        // end by itself and gets no hint, while plain --autoplay gets one.
        if (o.Frames == 0 && !(o.Autoplay && o.Levels > 0)) Log.Info("Running headless with no frame limit: press Ctrl+C to stop, or give --frames N.");
        long n = 0;
        // The quit request is tested before each step, so one made during boot gives zero frames.
        // With --frames 3 the steps run at n = 0, 1 and 2, and 3 is reported.
        while (!host.Runtime.QuitRequested && (o.Frames == 0 || n < o.Frames)) { host.Step(); n++; }
        Log.Info($"Quit after {n} frames ({host.Runtime.Clock.GameTime:0.00} s of game time).");
        PrintProfile(host.Runtime);
        return host.Runtime.ExitCode;
    }

    static int RunWindowed(EngineSettings settings, LaunchOptions o)
    {
        if (!WindowHost.DisplayAvailable)
            return Fail("no display found. Run under a display server, or use xvfb-run -a dotnet run --project src/Slingtown, or --headless");
        WindowHost host;
        try
        {
            // Built in a try of its own so that an InvalidOperationException counts as a start-up
            // refusal only here; one thrown later, while the game runs, is not caught by it. The
            // frame limit and the screenshot are handed to the host, as there is no loop here to
            // count them.
            host = new WindowHost(settings, new WindowOptions
            {
                Width = o.Width, Height = o.Height, Fullscreen = o.Fullscreen, Frames = o.Frames,
                ScreenshotPath = o.Screenshot, ScreenshotFrame = o.ScreenshotFrame,
                SettingsPath = Path.Combine(settings.DataDirectory, WindowSettings.FileName),
                SizeChosen = o.SizeChosen, Multisampling = o.Multisampling,
                IconPath = Path.Combine(settings.ContentRoot, "ui", "window-icon.png"),
            });
        }
        catch (InvalidOperationException e) { return Fail(e.Message); }
        using (host)
        {
            if (o.Profile) host.Runtime.Profiler = new FrameProfiler();
            if (!TryBoot(host.Runtime, SceneToOpen(o), o)) return 2;
            int code;
            // The signal handler is removed as soon as the loop ends, while the host stays alive
            // for the reports that read its statistics and profiler.
            using (new QuitSignals(host.Runtime)) code = host.Run();
            Log.Info("Frame times: " + host.Stats.Report());
            if (o.Profile) Console.Out.WriteLine($"window {Screen.Width}x{Screen.Height}, 4x multisampling {(WindowHost.Multisampling ? "on" : "off")}");
            PrintProfile(host.Runtime);
            return code;
        }
    }

    /// <summary>
    /// Every path the player gave means the folder they typed it in, whatever the run does later: each is made
    /// whole at once. One that cannot be (an empty or malformed path) is left as given for its check to name.
    /// </summary>
    static void MakePathsWhole(LaunchOptions o)
    {
        static string? Whole(string? p)
        {
            if (string.IsNullOrWhiteSpace(p)) return p;
            try { return Path.GetFullPath(p); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return p; }
        }
        o.DataDir = Whole(o.DataDir);
        o.ContentDir = Whole(o.ContentDir);
        o.Screenshot = Whole(o.Screenshot);
        o.Tour = Whole(o.Tour);
        o.AutoplayShots = Whole(o.AutoplayShots);
        o.Replay = Whole(o.Replay);
        o.ExportFrames = Whole(o.ExportFrames);
    }

    static string SceneToOpen(LaunchOptions o) => o.Scene ?? (o.Demo ? GameLauncher.DemoScene : GameLauncher.StartScene);

    /// <summary>
    /// Returns false once the reason is logged, and both callers turn that into exit code 2. The
    /// order matters: static settings first, then the boot, then whatever needs a loaded scene.
    /// </summary>
    static bool TryBoot(EngineRuntime rt, string scene, LaunchOptions o)
    {
        try
        {
            if (o.Replay != null)
            {
                ReplayViewer.StartupFile = Path.GetFullPath(o.Replay);
                ReplayViewer.QuitAtEnd = o.Headless;
                // Assigned even without --export-frames, so the static holds null rather than an
                // earlier folder.
                ReplayViewer.ExportFolder = o.ExportFrames != null ? Path.GetFullPath(o.ExportFrames) : null;
            }
            if (o.Language != null)
            {
                var known = Texts.Languages();
                if (!known.Contains(o.Language))
                {
                    Log.Error($"--language: there are no texts for '{o.Language}' (there are: {string.Join(", ", known)})");
                    return false;
                }
                Texts.Forced = o.Language;
            }
            GameLauncher.Boot(rt, scene);
            // Comes after the boot because the mode is applied to the scene's game controller; a
            // scene without one makes this fail.
            if (o.Mode is { } mode && !GameLauncher.ApplyMode(mode))
            {
                Log.Error($"--mode: the scene {scene} has no game controller to play it");
                return false;
            }
            // Relies on the caller having attached the profiler before calling TryBoot.
            if (rt.Profiler != null) new SceneObject("Profile moments", rt.Scenes.Persistent).AddComponent<ProfileMoments>();
            // A tour wins over autoplay when both are given, and the demo scene gets neither.
            if (o.Tour != null && !o.Demo) new SceneObject("Screenshot tour").AddComponent<ScreenshotTour>().folder = o.Tour;
            else if (o.Autoplay && !o.Demo) GameLauncher.StartAutoplay(o.Levels).shotsFolder = o.AutoplayShots;
            if (o.Soak) new SceneObject("Soak probe").AddComponent<SoakProbe>();
            if (o.Deterministic) new SceneObject("Pose hash").AddComponent<PoseHashProbe>();
            return true;
        }
        catch (ContentException e)
        {
            Log.Error("Bad content: " + e.Message);
            return false;
        }
    }

    // Written as plain lines (no log prefix): the table is read by people and scripts alike.
    static void PrintProfile(EngineRuntime rt)
    {
        // Without --profile no profiler is attached and nothing is printed.
        if (rt.Profiler is { } p) Console.Out.Write(p.Report());
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("error: " + message);
        return 2;
    }
}
