using System.Diagnostics;

namespace Slingtown.EndToEnd.Tests;

/// <summary>Runs the built game executable as a child process.</summary>
public static class GameProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Slingtown.dll");

    public static (int code, string stdout, string stderr) Run(params string[] args) => RunIn(null, args);

    /// <summary>Runs the game with <paramref name="workingFolder"/> as its working folder (null: this process's).</summary>
    public static (int code, string stdout, string stderr) RunIn(string? workingFolder, params string[] args) => Start(workingFolder, null, args);

    /// <summary>Runs the game headless with these environment variables set (a machine's zone, language).</summary>
    public static (int code, string stdout, string stderr) RunWithEnvironment(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Start(null, null, args, environment);

    /// <summary>
    /// Runs the game in a window on a virtual display of its own: a window opening on the tests' display would
    /// take the keyboard focus from the window of this process (and of tests beside it), and the game there
    /// pauses when it loses it. Without Xvfb the window opens on this process's display, one such window at a time.
    /// </summary>
    public static (int code, string stdout, string stderr) RunWindowedIn(string? workingFolder, params string[] args)
    {
        using var display = VirtualDisplay.TryStart();
        if (display != null) return Start(workingFolder, display.Name, args);
        using (OnSharedDisplay()) return Start(workingFolder, null, args);
    }

    public static (int code, string stdout, string stderr) RunWindowed(params string[] args) => RunWindowedIn(null, args);

    /// <summary>In a window as <see cref="RunWindowedIn"/>, with these environment variables set (a sound server to play into).</summary>
    public static (int code, string stdout, string stderr) RunWindowedWithEnvironment(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        using var display = VirtualDisplay.TryStart();
        if (display != null) return Start(null, display.Name, args, environment);
        using (OnSharedDisplay()) return Start(null, null, args, environment);
    }

    public static bool CanRunWindowed => File.Exists("/usr/bin/xvfb-run");

    static readonly SemaphoreSlim SharedDisplay = new(1, 1);

    /// <summary>Holds this process's display for one window (a window test in this process, or a game without a display of its own).</summary>
    public static IDisposable OnSharedDisplay()
    {
        SharedDisplay.Wait();
        return new Release();
    }

    sealed class Release : IDisposable
    {
        int _done;
        public void Dispose() { if (Interlocked.Exchange(ref _done, 1) == 0) SharedDisplay.Release(); }
    }

    static (int code, string stdout, string stderr) Start(string? workingFolder, string? display, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        if (workingFolder != null) psi.WorkingDirectory = workingFolder;
        if (display != null) psi.Environment["DISPLAY"] = display;
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not quit"); }
        return (p.ExitCode, so.Result, se.Result);
    }

    /// <summary>
    /// Runs the game until a line containing <paramref name="marker"/> is printed, then sends it <paramref name="signal"/>
    /// (INT: Ctrl+C; TERM: kill). For Ctrl+C the game starts with SIGINT handled as a terminal gives it, even when this
    /// process was started with it ignored (nohup, a background job, some CI runners), which its children would inherit.
    /// </summary>
    public static (int code, string stdout) RunUntilThenSignal(string signal, string marker, params string[] args) => RunUntilThenSignal(signal, marker, TimeSpan.Zero, args);

    /// <summary>The same, with <paramref name="delay"/> between the line and the signal.</summary>
    public static (int code, string stdout) RunUntilThenSignal(string signal, string marker, TimeSpan delay, params string[] args)
    {
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (signal == "INT") psi.ArgumentList.Add("--default-signal=INT");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            lines.Add(line);
            if (line.Contains(marker, StringComparison.Ordinal)) break;
            if (DateTime.UtcNow > deadline) break;
        }
        var rest = p.StandardOutput.ReadToEndAsync(); // keeps reading, so the game never blocks on a full pipe
        if (delay > TimeSpan.Zero) Thread.Sleep(delay);
        using (var kill = Process.Start("kill", new[] { "-" + signal, p.Id.ToString() })) kill.WaitForExit();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not stop on SIG" + signal); }
        return (p.ExitCode, string.Join("\n", lines) + "\n" + rest.Result + err.Result);
    }

    /// <summary>A fresh folder for a game's saved data, left behind for the next session to carry on from.</summary>
    public static string TempDir() => Scratch.NewDir("slingtown-e2e");
}

/// <summary>An Xvfb server on a display number it picks itself (no race between tests starting servers at once).</summary>
sealed class VirtualDisplay : IDisposable
{
    readonly Process _server;
    public string Name { get; }

    VirtualDisplay(Process server, string name) { _server = server; Name = name; }

    public static VirtualDisplay? TryStart()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process server;
        try { server = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { return null; } // not installed
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // The server writes its display number once it accepts clients.
        var line = server.StandardOutput.ReadLine();
        if (int.TryParse(line, out var n)) return new VirtualDisplay(server, ":" + n);
        try { server.Kill(); } catch (InvalidOperationException) { }
        server.Dispose();
        return null;
    }

    public void Dispose()
    {
        try { _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
