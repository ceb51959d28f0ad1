using Raylib_cs;

namespace Slingtown.Engine.Hosting;

public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Slingtown";
    public bool Fullscreen { get; set; }
    /// <summary>Quit after this many frames (0 = run until closed).</summary>
    public long Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public long ScreenshotFrame { get; set; } = 60;
    /// <summary>Where the window's size and full-screen choice are remembered (none: not remembered).</summary>
    public string? SettingsPath { get; set; }
    /// <summary>The size and full-screen flag were chosen on the command line: they win over the remembered ones.</summary>
    public bool SizeChosen { get; set; }
    /// <summary>Folder of the player's F12 shots (default: their pictures folder).</summary>
    public string? PicturesFolder { get; set; }
    /// <summary>Frames per second at most (0: as fast as it can); null: the display's refresh rate, 60 when unknown.</summary>
    public int? FrameRateCap { get; set; }
    /// <summary>4x multisampling on or off; null: on unless the frames are rasterised in software.</summary>
    public bool? Multisampling { get; set; }
    /// <summary>
    /// Seconds of game time per frame whatever the wall clock says (0: the frame's real duration). Tests that act at
    /// frame numbers use it, so frame N is always the same moment of the game on a quick or a loaded machine.
    /// </summary>
    public float FixedStep { get; set; }
    /// <summary>A PNG the desktop shows for the window (title bar, task bar); none or missing: the system's default.</summary>
    public string? IconPath { get; set; }
}

/// <summary>
/// Runs the frame loop in a real, resizable window. Subsystems draw in <see cref="EngineSubsystem.OnRender"/>.
/// F11 or Alt+Enter toggles full screen, F12 saves a shot to the pictures folder; the window's size and
/// full-screen choice are remembered between runs.
/// </summary>
public sealed class WindowHost : IDisposable
{
    readonly WindowOptions _options;
    bool _disposed;
    (int w, int h) _windowed;
    GraphicsQuality? _quality;

    // The process opens its window once and hands it from host to host: under Xvfb and Mesa, closing and
    // opening raylib's window again crashes the process within a few rounds (window tests make many hosts).
    static bool _windowOpen;
    static WindowHost? _current;

    public WindowHost(EngineSettings settings, WindowOptions options)
    {
        if (_current != null) throw new InvalidOperationException("a window host is already running; dispose it first");
        _options = options;
        int w = options.Width, h = options.Height;
        bool full = options.Fullscreen;
        var saved = options.SettingsPath != null ? WindowSettings.Load(options.SettingsPath) : null;
        if (!options.SizeChosen && saved != null)
        {
            w = saved.Width; h = saved.Height; full = saved.Fullscreen;
        }
        _quality = saved?.Quality;
        _windowed = (w, h);
        if (!_windowOpen)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Multisampling = options.Multisampling ?? (!SoftwareRendering() && (_quality is not { } q || GraphicsSettings.MultisamplingFor(q)));
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (Multisampling ? ConfigFlags.Msaa4xHint : 0) | ConfigFlags.VSyncHint);
            OpenWindow(w, h, options.Title);
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display? run under xvfb-run, or use --headless)");
            _windowOpen = true;
            Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        }
        else
        {
            if (IsFullscreen) Raylib.ToggleBorderlessWindowed(); // back to a window before sizing it
            Reuse(options.Title, w, h);
        }
        _current = this;
        SetIcon(options.IconPath);
        if (full) ToggleFullscreen();
        Raylib.SetExitKey(KeyboardKey.Null);
        Runtime = new EngineRuntime(settings);
        HostHooks.Configure(Runtime, true);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>
    /// raylib saves a screenshotNNN.png of its own on F12 (the game's F12 picture goes to the player's
    /// pictures) into the folder that was the working one when the window opened. The window is opened from
    /// a scratch folder of its own, removed when the process ends, and the process goes straight back: nothing
    /// lands where the player started the game, and every relative path keeps meaning what it meant.
    /// </summary>
    static void OpenWindow(int w, int h, string title)
    {
        string? scratch = null, startedIn = null;
        try
        {
            startedIn = Directory.GetCurrentDirectory();
            scratch = Directory.CreateTempSubdirectory("slingtown-window-").FullName;
            Directory.SetCurrentDirectory(scratch);
            var made = scratch;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(made, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"No scratch folder for the window ({e.Message}): raylib's own F12 pictures land in the working folder.");
            scratch = null;
        }
        try { Raylib.InitWindow(w, h, title); }
        finally
        {
            if (scratch != null && startedIn != null)
                try { Directory.SetCurrentDirectory(startedIn); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Cannot go back to the working folder {startedIn}: {e.Message}"); }
        }
    }

    static void SetIcon(string? path)
    {
        if (path == null) return;
        if (!File.Exists(path)) { Log.Error("Window icon not found: " + path); return; }
        var image = Raylib.LoadImage(path);
        if (image.Width == 0) { Log.Error("Window icon unreadable: " + path); return; }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8); // the only format the desktop takes
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Whether the process's window was opened with 4x multisampling.</summary>
    public static bool Multisampling { get; private set; }

    /// <summary>
    /// True where Mesa will rasterise on the CPU: asked for outright, or a Linux machine with no GPU render
    /// node. There 4x multisampling costs about 8 ms a frame at 1280x720 for clearing and resolving alone.
    /// </summary>
    public static bool SoftwareRendering()
    {
        static bool Env(string name, params string[] values) =>
            Environment.GetEnvironmentVariable(name) is { } v && values.Contains(v.Trim().ToLowerInvariant());
        if (Env("LIBGL_ALWAYS_SOFTWARE", "1", "true", "yes") || Env("GALLIUM_DRIVER", "llvmpipe", "softpipe", "swr")) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try { return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri", "renderD*").Length == 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Frame time of the last frames, for the game's own report.</summary>
    public FrameStats Stats { get; } = new();

    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public int Run()
    {
        long frame = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Where the swap does not wait for the display (a virtual one, or no vsync), the loop paces itself,
        // as a display would: the game runs at its real rate and does not spin the processor for nothing.
        int cap = _options.FrameRateCap ?? (Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()) is var hz and > 0 ? hz : 60);
        double framePeriod = cap > 0 ? 1000.0 / cap : 0, frameStart = 0;
        while (!Raylib.WindowShouldClose() && !Runtime.QuitRequested)
        {
            frame++;
            var dt = _options.FixedStep > 0 ? _options.FixedStep : Raylib.GetFrameTime();
            if (dt <= 0 || frame == 1) dt = 1f / 60f;
            var prof = Runtime.Profiler;
            prof?.BeginFrame();
            Framebuffer.Sync(); // before the frame: the pointer and the layout read the size
            var t0 = sw.Elapsed.TotalMilliseconds;
            Runtime.Frame(dt);
            var t1 = sw.Elapsed.TotalMilliseconds;
            long mark = FrameProfiler.Now;
            Raylib.BeginDrawing();
            Framebuffer.SetViewport();
            Raylib.ClearBackground(new Raylib_cs.Color(135, 190, 235, 255));
            var subsystems = Runtime.Subsystems;
            for (int i = 0; i < subsystems.Count; i++) // by index: a foreach over the read-only list boxes its enumerator every frame
            {
                var s = subsystems[i];
                long before = prof != null ? FrameProfiler.Now : 0;
                s.OnRender();
                prof?.AddTime(s.GetType(), before);
            }
            if (_options.ScreenshotPath != null && frame == _options.ScreenshotFrame && !SaveScreenshot(_options.ScreenshotPath)) _screenshotFailed = true;
            foreach (var path in ScreenCapture.TakeRequests()) SaveScreenshot(path);
            if (Keyboard.Pressed(Key.F12)) SaveScreenshot(ScreenCapture.NextPicturePath(_options.PicturesFolder ?? ScreenCapture.PicturesFolder(), DateTime.Now), byPlayer: true);
            if (prof != null) { prof.Add(FramePhase.Render, mark); mark = FrameProfiler.Now; }
            // Swapping buffers (and, on a software rasteriser, finishing the frame) and polling the window's events.
            Raylib.EndDrawing();
            prof?.Add(FramePhase.Present, mark);
            if (Keyboard.Pressed(Key.F11) || (Keyboard.Pressed(Key.Enter) && Keyboard.AltHeld)) ToggleFullscreen();
            foreach (var (kind, w, h) in WindowControl.Take(Runtime))
            {
                if (kind == WindowControl.Kind.Resize)
                {
                    // A size asked for in full screen is the window's to come back to.
                    if (IsFullscreen) { _windowed = (w, h); SaveWindowSettings(); }
                    else Raylib.SetWindowSize(w, h);
                }
                else if (kind == WindowControl.Kind.Minimize) Raylib.MinimizeWindow();
                else if (kind == WindowControl.Kind.Fullscreen) { if ((w != 0) != IsFullscreen) ToggleFullscreen(); }
                else Raylib.RestoreWindow();
            }
            WindowControl.SetMinimized(Runtime, Raylib.IsWindowMinimized());
            WindowControl.SetFullscreen(Runtime, IsFullscreen);
            if (!IsFullscreen && Raylib.IsWindowResized()) _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Stats.Add(t1 - t0, sw.Elapsed.TotalMilliseconds - t1);
            prof?.EndFrame();
            if (_options.Frames > 0 && frame >= _options.Frames) break;
            frameStart = Pace(sw, frameStart, framePeriod);
        }
        SaveWindowSettings();
        // A screenshot asked for and not written is a failed run, not a clean one.
        return Runtime.ExitCode == 0 && _screenshotFailed ? 1 : Runtime.ExitCode;
    }

    bool _screenshotFailed;

    /// <summary>Waits out the rest of the frame period (outside the frame's own measured time); returns the next frame's start.</summary>
    static double Pace(System.Diagnostics.Stopwatch sw, double frameStart, double period)
    {
        var now = sw.Elapsed.TotalMilliseconds;
        if (period <= 0) return now;
        var due = frameStart + period;
        if (now >= due) return now - due > period ? now : due; // late: catch up a little, never a burst
        if (due - now > 1.5) Thread.Sleep((int)(due - now - 1));
        while (sw.Elapsed.TotalMilliseconds < due) Thread.SpinWait(50);
        return due;
    }

    static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>Borderless full screen over the whole monitor, and back to the window size the player had.</summary>
    void ToggleFullscreen()
    {
        var going = !IsFullscreen;
        if (going) _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.ToggleBorderlessWindowed();
        if (!going) Raylib.SetWindowSize(_windowed.w, _windowed.h);
        Log.Info(going ? "Full screen" : $"Windowed {_windowed.w}x{_windowed.h}");
        SaveWindowSettings();
    }

    void SaveWindowSettings()
    {
        if (_options.SettingsPath == null || _disposed) return;
        // The quality as the game has it now, once it has set one; else as it was.
        if (GraphicsSettings.Chosen(Runtime)) _quality = GraphicsSettings.QualityOf(Runtime);
        new WindowSettings { Width = _windowed.w, Height = _windowed.h, Fullscreen = IsFullscreen, Quality = _quality }.Save(_options.SettingsPath);
    }

    // The picture is made in memory and written by the game, not by raylib: the write follows the data
    // folder's rules (no link followed to the file) and a failure, a full disk among them, is seen and reported.
    static unsafe bool SaveScreenshot(string path, bool byPlayer = false)
    {
        var full = Path.GetFullPath(path);
        var img = Raylib.LoadImageFromScreen();
        byte* png = null;
        try
        {
            int size = 0;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            if (png == null || size <= 0) return Failed(full, "the picture could not be made");
            // The folder is the player's choice (their pictures folder may well be a link): taken as it is.
            var target = Path.Combine(SafeFiles.RealFolder(Path.GetDirectoryName(full)!), Path.GetFileName(full));
            SafeFiles.WriteAll(target, new ReadOnlySpan<byte>(png, size));
            Log.Info($"Screenshot written to {full}");
            ScreenCapture.RaiseSaved(full, byPlayer);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(full, e.Message);
        }
        finally
        {
            if (png != null) Raylib.MemFree(png);
            Raylib.UnloadImage(img);
        }
    }

    static bool Failed(string full, string reason)
    {
        Log.Error($"Could not write the screenshot {full}: {reason}");
        ScreenCapture.RaiseFailed(full, reason);
        return false;
    }

    static void Reuse(string title, int width, int height)
    {
        Raylib.SetWindowTitle(title);
        if (Raylib.GetScreenWidth() == width && Raylib.GetScreenHeight() == height) return;
        Raylib.SetWindowSize(width, height);
        // raylib takes the new size at once; the window itself, and raylib's viewport, follow with the window
        // system's events a poll or two later: wait for the drawable.
        for (int i = 0; i < 500 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height || Framebuffer.Size() != (width, height)); i++)
        {
            Raylib.PollInputEvents();
            Thread.Sleep(1);
        }
    }

    /// <summary>Ends the run; the window itself stays open for the next host of this process and closes with it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.Dispose();
        if (_current == this) _current = null;
    }
}

public sealed class FrameStats
{
    readonly List<double> _update = new(), _render = new();

    public void Add(double updateMs, double renderMs) { _update.Add(updateMs); _render.Add(renderMs); }

    public int Frames => _update.Count;

    public string Report()
    {
        if (_update.Count == 0) return "no frames";
        static double Pct(List<double> v, double p) { var s = v.OrderBy(x => x).ToList(); return s[Math.Clamp((int)(p * (s.Count - 1)), 0, s.Count - 1)]; }
        return $"{_update.Count} frames: update median {Pct(_update, 0.5):0.00} ms (p95 {Pct(_update, 0.95):0.00}), render median {Pct(_render, 0.5):0.00} ms (p95 {Pct(_render, 0.95):0.00})";
    }
}
