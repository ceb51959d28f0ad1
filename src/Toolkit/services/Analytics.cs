using System.Globalization;
using System.Text;
using System.Text.Json;
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// Progression events as JSON lines appended to "analytics.jsonl" in the data directory, each with a
/// log line. A file that cannot be written loses the event (logged), never the game. Each line goes in whole
/// or not at all: a write that fails half way is cut off again, and a line left cut short (a crash mid-write)
/// is removed before the next one, so no event is ever glued onto a torn one.
/// </summary>
public sealed class Analytics : AnalyticsInterface
{
    public const string FileName = "analytics.jsonl";

    readonly string _path;
    readonly Func<string, Stream> _open;

    public Analytics() : this(EngineRuntime.Current.DataDirectory) { }

    public Analytics(string dataDirectory) : this(dataDirectory, p => SafeFiles.OpenWriteStream(p, append: true, readToo: true)) { }

    /// <summary>With its own way to open the file (tests: a disk that fills up mid-line).</summary>
    internal Analytics(string dataDirectory, Func<string, Stream> open)
    {
        _path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        _open = open;
    }

    public string FilePath => _path;

    public void ProgressionEvent(ProgressionStatus status, string progressionName, int score)
    {
        Log.Info("Analytics progression event: " + status + " " + progressionName + " score " + score.ToString(CultureInfo.InvariantCulture));
        var bytes = new UTF8Encoding(false).GetBytes(Line(status, progressionName, score, DateTime.UtcNow) + "\n");
        try
        {
            using var s = _open(_path);
            var whole = WholeLinesLength(s);
            if (whole != s.Length) s.SetLength(whole);
            s.Position = whole;
            try
            {
                s.Write(bytes);
                s.Flush();
            }
            catch
            {
                Cut(s, whole);
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("Analytics: cannot write " + _path + ": " + e.Message);
        }
    }

    // Back to the end of the line before the failed one.
    static void Cut(Stream s, long whole)
    {
        try { s.SetLength(whole); }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException) { }
    }

    /// <summary>The length of the file up to and including its last newline.</summary>
    static long WholeLinesLength(Stream s)
    {
        var end = s.Length;
        var buf = new byte[4096];
        for (var to = end; to > 0;)
        {
            var from = Math.Max(0, to - buf.Length);
            s.Position = from;
            var n = (int)(to - from);
            s.ReadExactly(buf, 0, n);
            var i = Array.LastIndexOf(buf, (byte)'\n', n - 1, n);
            if (i >= 0) return from + i + 1;
            to = from;
        }
        return 0;
    }

    /// <summary>One event as a single JSON object (the name is escaped by the writer).</summary>
    public static string Line(ProgressionStatus status, string progressionName, int score, DateTime utc)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("event", "progression");
            w.WriteString("status", status.ToString());
            w.WriteString("name", progressionName);
            w.WriteNumber("score", score);
            w.WriteString("time", utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
