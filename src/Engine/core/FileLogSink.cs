using System.Globalization;
using System.Text;

namespace Slingtown.Engine.Core;

/// <summary>
/// The log file in the data folder. Each start moves the earlier runs' logs along (slingtown.log becomes
/// slingtown.1.log, and so on; the oldest beyond <see cref="Keep"/> files goes), and a run whose log passes
/// <see cref="MaxBytes"/> moves along the same way, so the logs never take more than Keep × MaxBytes. A
/// write that fails (a full disk, an I/O error) never reaches the game: the file is cut back to its last
/// whole line, the console gets one notice (the console sink has every line anyway), and the file is tried
/// again after <see cref="RetryAfter"/>, with a line saying how many lines it missed.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const int Keep = 5;
    public const long MaxBytes = 4L << 20;
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(10);

    readonly string _path;
    readonly Func<string, Stream> _open;
    readonly Func<DateTime> _clock;
    readonly TextWriter _notices;
    readonly long _maxBytes;
    readonly int _keep;
    readonly object _gate = new();
    Stream? _stream;
    long _good; // bytes of whole lines in the file
    bool _failing, _noticed, _disposed;
    DateTime _retryAt;
    int _missed;
    string _lastError = "";

    public FileLogSink(string path)
        : this(path, p => SafeFiles.OpenWriteStream(p, append: true), () => DateTime.UtcNow, Console.Error, MaxBytes, Keep) { }

    /// <summary>With its own way to open the file, clock and console (tests: a disk that fills up, time that jumps).</summary>
    internal FileLogSink(string path, Func<string, Stream> open, Func<DateTime> clock, TextWriter notices, long maxBytes, int keep)
    {
        _path = Path.GetFullPath(path);
        _open = open;
        _clock = clock;
        _notices = notices;
        _maxBytes = maxBytes;
        _keep = Math.Max(1, keep);
        Rotate(_path, _keep);
        _stream = _open(_path);
        _good = _stream.Length;
    }

    public string FilePath => _path;

    /// <summary>slingtown.log, then slingtown.1.log, slingtown.2.log… (older).</summary>
    public static string RotatedPath(string path, int index) =>
        index == 0 ? path : Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + "." + index.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path));

    /// <summary>Moves each kept log one place older and drops the oldest. Renames move a planted link, never write through it.</summary>
    public static void Rotate(string path, int keep)
    {
        for (int i = keep - 1; i >= 1; i--)
        {
            var from = RotatedPath(path, i - 1);
            var info = new FileInfo(from);
            if (!info.Exists && info.LinkTarget == null) continue;
            try { File.Move(from, RotatedPath(path, i), overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* left where it is; the next start tries again */ }
        }
        if (keep == 1)
        {
            try { SafeFiles.RemoveEntry(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Write(LogLine line)
    {
        var bytes = Encoding.UTF8.GetBytes(Format(DateTime.Now, line));
        lock (_gate)
        {
            if (_disposed) return;
            if (_failing && !TryRecover()) { _missed++; return; }
            if (!TryWrite(bytes)) { _missed++; Fail(); return; }
            if (_good > _maxBytes) MoveAlong();
        }
    }

    static string Format(DateTime now, LogLine line) =>
        now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line.Level.ToString().ToLowerInvariant() + " " + line.Text + "\n";

    bool TryWrite(byte[] bytes)
    {
        if (_stream == null) return false;
        try
        {
            _stream.Write(bytes);
            _stream.Flush();
            _good += bytes.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            _lastError = e.Message;
            CutToWholeLines();
            return false;
        }
    }

    // A write that failed half way leaves part of a line: cut it off, so the file holds whole lines only.
    void CutToWholeLines()
    {
        try
        {
            if (_stream == null) return;
            if (_stream.Length != _good) _stream.SetLength(_good);
            _stream.Position = _good;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { }
    }

    void Fail()
    {
        _failing = true;
        _retryAt = _clock() + RetryAfter;
        if (_noticed) return;
        _noticed = true;
        try
        {
            _notices.WriteLine($"[error] Cannot write the log file {_path}: {_lastError}. Log lines go to the console only; the file is tried again every {RetryAfter.TotalSeconds:0} s.");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    bool TryRecover()
    {
        if (_clock() < _retryAt) return false;
        _retryAt = _clock() + RetryAfter;
        if (_stream == null)
        {
            try { _stream = _open(_path); _good = _stream.Length; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _lastError = e.Message; return false; }
        }
        CutToWholeLines();
        var gap = new LogLine(LogLevel.Error, $"{_missed} log line{(_missed == 1 ? " was" : "s were")} not written to this file ({_lastError}); the console had them.");
        if (!TryWrite(Encoding.UTF8.GetBytes(Format(DateTime.Now, gap)))) return false;
        _failing = false;
        _missed = 0;
        return true;
    }

    // This run's log has grown past the cap: it becomes the next older one and a fresh file starts.
    void MoveAlong()
    {
        try { _stream?.Dispose(); } catch (Exception e) when (e is IOException) { }
        _stream = null;
        Rotate(_path, _keep);
        try { _stream = _open(_path); _good = _stream.Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _lastError = e.Message;
            Fail();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            try { _stream?.Dispose(); } catch (Exception e) when (e is IOException) { }
            _stream = null;
        }
    }
}
