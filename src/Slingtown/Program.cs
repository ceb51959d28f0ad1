/*
 * Turns the command line into one LaunchOptions and hands it to GameApp.Run, whose result becomes
 * the exit code. The options are declared, gathered under one root command and parsed; parse
 * errors end the run with code 2, and help or version requests are answered next. Plain values are
 * then copied across, while --mode, --window and --msaa arrive as text and are checked here, a bad
 * value also ending with 2. All of these early exits come before GameApp.Run is called.
 */
using System.CommandLine;
using System.Globalization;
using Slingtown;
using Slingtown.Engine;

var headless = new Option<bool>("--headless") { Description = "Run without a window (fixed 60 Hz frame step)" };
var frames = new Option<long>("--frames") { Description = "Quit after N frames; 0 means no limit (close the window, or Ctrl+C when headless)", DefaultValueFactory = _ => 0 };
var seed = new Option<int>("--seed") { Description = "Seed of the random numbers", DefaultValueFactory = _ => 1 };
// The description is built on every run, not just for --help, so the helper that finds the default
// folder turns an InvalidOperationException into text; otherwise a machine without such a folder
// could not start even with --data-dir given.
var dataDir = new Option<string?>("--data-dir")
{
    Description = "Folder of the saved game and the log (default here: " + DefaultDataDirForHelp() +
    "; on Linux $XDG_DATA_HOME/slingtown or ~/.local/share/slingtown, on Windows %LOCALAPPDATA%\\Slingtown, on macOS ~/Library/Application Support/Slingtown)"
};
var content = new Option<string?>("--content") { Description = "Folder of the game's content (default: content/ beside the program)" };
var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window to FILE" };
var screenshotFrame = new Option<long>("--screenshot-frame") { Description = "Frame at which --screenshot is taken (at most --frames)", DefaultValueFactory = _ => 60 };
var window = new Option<string?>("--window") { Description = "Window size WxH (default 1280x720)" };
var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen" };
var demo = new Option<bool>("--demo") { Description = "Show the engine demo scene instead of the game" };
var scene = new Option<string?>("--scene") { Description = "Open the scene NAME (content/scenes/NAME.json) instead of the start scene" };
var autoplay = new Option<bool>("--autoplay") { Description = "Let the bot play the game through the pointer" };
var tour = new Option<string?>("--tour") { Description = "Play the first level of a fresh game with the bot and save screenshots of its moments into FOLDER" };
var autoplayShots = new Option<string?>("--autoplay-shots") { Description = "With --autoplay in a window: screenshots of aiming, a blast and the final replay into DIR" };
var soak = new Option<bool>("--soak") { Description = "After each level's unload, log the managed heap and the objects, bodies and listeners still alive" };
var deterministic = new Option<bool>("--deterministic") { Description = "Physics that repeat across runs (slower), and a hash of every body's pose after each shot" };
var profile = new Option<bool>("--profile") { Description = "Time each phase of every frame and print a table of them (p50/p95/p99/max), the allocations and GC counts at exit" };
// Text rather than a bool because there are three answers: on, off, and leaving the choice to the
// window.
var msaa = new Option<string?>("--msaa") { Description = "4x multisampling: on, off or auto (default: off where the frames are drawn in software, on with a GPU)" };
var replay = new Option<string?>("--replay") { Description = "Play a kept replay FILE (the game's replays/ folder holds them); Esc returns to the game" };
var exportFrames = new Option<string?>("--export-frames") { Description = "With --replay: write the replay's frames as numbered PNGs into DIR (one per 1/60 s), then quit" };
// The modes are written out by hand here, whereas parsing and the error message use
// GameLauncher.ModeNames; a new mode has to be added in both places.
var mode = new Option<string?>("--mode") { Description = "How the shots of a level share its timeline: plain (a new slingshot each shot, earlier shots replay while you aim; the default), same-spot (one slingshot; each shot starts where the previous car left it), freeze-replay (earlier shots stay where they fell until the final replay), same-spot+freeze" };
var verbose = new Option<bool>("--verbose") { Description = "Print the detail and debug lines on the console too (the log file in the data folder always has them)" };
var logSounds = new Option<bool>("--log-sounds") { Description = "Log a line for every sound effect and music track the game plays (the log file in the data folder)" };
var language = new Option<string?>("--language") { Description = "Language of the game's texts, by its code (en, de: a file under content/text/); wins over the one chosen in Settings" };
var levels = new Option<int>("--levels") { Description = "With --autoplay: quit after N completed levels (0: play on)", DefaultValueFactory = _ => 0 };

// An option declared above is recognised on the command line only if it is also listed here.
var root = new RootCommand("Slingtown: pull the car back, launch it into the town, bring the town down.")
{
    headless, frames, seed, dataDir, content, screenshot, screenshotFrame, window, fullscreen, demo, autoplay, levels, autoplayShots, tour, scene, profile, msaa, soak, deterministic, replay, exportFrames, mode, verbose, language, logSounds,
};

var parse = root.Parse(args);
if (parse.Errors.Count > 0)
{
    foreach (var e in parse.Errors) Console.Error.WriteLine("error: " + e.Message);
    Console.Error.WriteLine("Run with --help for the options.");
    return 2;
}
// The root command has no action of its own, so Invoke is called just for the library's built-in
// help and version output; a normal run reads the parsed values instead.
if (args.Any(a => a is "--help" or "-h" or "-?" or "--version"))
    return parse.Invoke();

// The defaults for seed, frames, screenshot frame and levels come from the option declarations and
// overwrite those in LaunchOptions. Width and Height are not set here, so without --window they
// keep the LaunchOptions defaults. Paths are passed on as typed.
var opts = new LaunchOptions
{
    Headless = parse.GetValue(headless),
    Frames = parse.GetValue(frames),
    Seed = parse.GetValue(seed),
    DataDir = parse.GetValue(dataDir),
    ContentDir = parse.GetValue(content),
    Screenshot = parse.GetValue(screenshot),
    ScreenshotFrame = parse.GetValue(screenshotFrame),
    Fullscreen = parse.GetValue(fullscreen),
    Demo = parse.GetValue(demo),
    Scene = parse.GetValue(scene),
    Autoplay = parse.GetValue(autoplay),
    Levels = parse.GetValue(levels),
    AutoplayShots = parse.GetValue(autoplayShots),
    Tour = parse.GetValue(tour),
    Soak = parse.GetValue(soak),
    Deterministic = parse.GetValue(deterministic),
    Profile = parse.GetValue(profile),
    Replay = parse.GetValue(replay),
    ExportFrames = parse.GetValue(exportFrames),
    Verbose = parse.GetValue(verbose),
    LogSounds = parse.GetValue(logSounds),
    Language = parse.GetValue(language),
};
// Without --mode the value is null, the block is skipped and Mode stays null, which leaves the
// start scene's own setting in force.
if (parse.GetValue(mode) is { } modeName)
{
    // ParseMode ignores case, so "Same-Spot" gives GameMode.SameSpot. An unknown name gives null,
    // which cannot be confused with Plain, the enum's zero value.
    if (GameLauncher.ParseMode(modeName) is not { } m)
    {
        Console.Error.WriteLine($"error: --mode expects {string.Join(", ", GameLauncher.ModeNames.Select(n => n.Name))}, got '{modeName}'");
        return 2;
    }
    opts.Mode = m;
}
if (parse.GetValue(window) is { } ws)
{
    // Lower-casing first lets "1280X720" split like "1280x720" into "1280" and "720"; "1280x720x2"
    // gives three parts and is refused below.
    var parts = ws.ToLowerInvariant().Split('x');
    // NumberStyles.None accepts digits only, so signs, spaces and separators fail, as does a
    // number too big for an int. The limits are inclusive: 200x150 and 16384x16384 pass, 199x150
    // does not.
    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 200 || h < 150 || w > 16384 || h > 16384)
    {
        Console.Error.WriteLine($"error: --window expects WIDTHxHEIGHT such as 1280x720, got '{ws}'");
        return 2;
    }
    opts.Width = w; opts.Height = h;
}
switch (parse.GetValue(msaa)?.ToLowerInvariant())
{
    // Both leave Multisampling null, which LaunchOptions defines as the window's decision.
    case null or "auto": break;
    case "on": opts.Multisampling = true; break;
    case "off": opts.Multisampling = false; break;
    case var other:
        Console.Error.WriteLine($"error: --msaa expects on, off or auto, got '{other}'");
        return 2;
}
// Width and Height alone cannot show whether a size was asked for, since "--window 1280x720"
// equals the defaults; this flag records it, so that the request wins over the remembered window.
opts.SizeChosen = opts.Fullscreen || parse.GetValue(window) != null;
return GameApp.Run(opts);

// The folder a run without --data-dir would use on this machine, or why there is none.
static string DefaultDataDirForHelp()
{
    try { return DataDirectories.Default(); }
    catch (InvalidOperationException) { return "none, give --data-dir"; }
}
