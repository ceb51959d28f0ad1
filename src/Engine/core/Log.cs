namespace Slingtown.Engine.Core;

public enum LogLevel { Debug, Info, Error }

/// <param name="Detail">A trace of the machinery (an info line all the same): the log file keeps it, the console shows it only when asked.</param>
public readonly record struct LogLine(LogLevel Level, string Text, bool Detail = false);

public interface ILogSink
{
    void Write(LogLine line);
}

/// <summary>Process-wide log. Lines go to every attached sink; the game's texts are written exactly as given.</summary>
public static class Log
{
    static readonly List<ILogSink> _sinks = new();
    static readonly object _gate = new();

    public static void AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (_gate) _sinks.Remove(sink); }

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    /// <summary>An info line for the log file, kept off the console unless it is verbose.</summary>
    public static void Detail(string text) => Write(new LogLine(LogLevel.Info, text, true));

    public static void Write(LogLevel level, string text) => Write(new LogLine(level, text));

    public static void Write(LogLine line)
    {
        ILogSink[] sinks;
        lock (_gate) sinks = _sinks.ToArray();
        foreach (var s in sinks)
        {
            // A sink that cannot write (a full disk, a closed console) loses the line, never the game.
            try { s.Write(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException) { }
        }
    }

    /// <summary>Starts an in-memory capture; dispose to detach it.</summary>
    public static LogCapture Capture() => new();
}

/// <summary>
/// The lines logged in the flow of execution that started the capture (and the tasks and threads started
/// from it), so tests side by side each see their own game's lines only.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    sealed record Scope(LogCapture Capture, Scope? Outer);
    static readonly AsyncLocal<Scope?> _flow = new();

    readonly List<LogLine> _lines = new();

    internal LogCapture()
    {
        _flow.Value = new Scope(this, _flow.Value);
        Log.AddSink(this);
    }

    bool InFlow()
    {
        for (var s = _flow.Value; s != null; s = s.Outer) if (s.Capture == this) return true;
        return false;
    }

    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public void Write(LogLine line)
    {
        if (!InFlow()) return;
        lock (_lines) _lines.Add(line);
    }

    public void Clear() { lock (_lines) _lines.Clear(); }

    public void Dispose()
    {
        Log.RemoveSink(this);
        if (_flow.Value is { } top && top.Capture == this) _flow.Value = top.Outer;
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinLevel { get; set; } = LogLevel.Info;
    /// <summary>Show the detail lines as well (they always go to the log file).</summary>
    public bool Verbose { get; set; }

    public void Write(LogLine line)
    {
        if (line.Level < MinLevel || (line.Detail && !Verbose)) return;
        var w = line.Level == LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine(line.Level switch { LogLevel.Error => "[error] ", LogLevel.Debug => "[debug] ", _ => "[info] " } + line.Text);
    }
}
