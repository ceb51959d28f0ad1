namespace Slingtown;

public sealed class LaunchOptions
{
    public bool Headless { get; set; }
    public long Frames { get; set; }
    public int Seed { get; set; } = 1;
    public string? DataDir { get; set; }
    public string? ContentDir { get; set; }
    public string? Screenshot { get; set; }
    public long ScreenshotFrame { get; set; } = 60;
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    /// <summary>--window or --fullscreen was given: it wins over the window remembered from the last run.</summary>
    public bool SizeChosen { get; set; }
    public bool Demo { get; set; }
    /// <summary>A scene to open instead of the start scene (content/scenes/NAME.json).</summary>
    public string? Scene { get; set; }
    public bool Autoplay { get; set; }
    public int Levels { get; set; }
    public string? AutoplayShots { get; set; }
    /// <summary>After each level's unload, log the managed heap and what is still alive.</summary>
    public bool Soak { get; set; }
    /// <summary>Jitter2's deterministic solver, and a hash of every body's pose after each shot.</summary>
    public bool Deterministic { get; set; }
    /// <summary>Folder for the screenshot tour of the first level (with the bot), or null.</summary>
    public string? Tour { get; set; }
    /// <summary>The language of the texts asked for on the command line (its code), or null for the player's choice.</summary>
    public string? Language { get; set; }
    /// <summary>Time the frames' phases and print the table at exit.</summary>
    public bool Profile { get; set; }
    /// <summary>4x multisampling chosen on the command line; null: the window decides.</summary>
    public bool? Multisampling { get; set; }
    /// <summary>A kept replay file to play (--replay), and the folder its frames go to (--export-frames).</summary>
    public string? Replay { get; set; }
    public string? ExportFrames { get; set; }
    /// <summary>How the shots of a level share its timeline (--mode); null: as the start scene sets it.</summary>
    public GameMode? Mode { get; set; }
    /// <summary>The console shows the detail and debug lines too (the log file always has them).</summary>
    public bool Verbose { get; set; }
    /// <summary>Every sound effect and music play is logged (a recording of the game can be checked against them).</summary>
    public bool LogSounds { get; set; }
}
