using System.Globalization;
using System.Text;
using System.Text.Json;
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// Progression events as JSON lines appended to "analytics.jsonl" in the data directory, each with a
/// log line. A file that cannot be written loses the event (logged), never the game.
/// </summary>
public sealed class Analytics : AnalyticsInterface
{
    public const string FileName = "analytics.jsonl";

    readonly string _path;

    public Analytics() : this(EngineRuntime.Current.DataDirectory) { }

    public Analytics(string dataDirectory) => _path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);

    public string FilePath => _path;

    public void ProgressionEvent(ProgressionStatus status, string progressionName, int score)
    {
        Log.Info("Analytics progression event: " + status + " " + progressionName + " score " + score.ToString(CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            File.AppendAllText(_path, Line(status, progressionName, score, DateTime.UtcNow) + "\n", new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Analytics: cannot write " + _path + ": " + e.Message);
        }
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
