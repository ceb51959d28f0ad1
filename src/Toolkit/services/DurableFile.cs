using System.Runtime.InteropServices;
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content, never a torn
/// one: write a temporary file beside it, flush it to the disk, rename it over the old file, then flush
/// the directory so the rename itself survives a power cut.
/// </summary>
public static unsafe class DurableFile
{
    public const string TempSuffix = ".tmp";

    public static string TempPath(string path) => path + TempSuffix;

    /// <summary>Writes the bytes durably; logs an error line and returns false when the file cannot be written.</summary>
    public static bool Write(string path, byte[] bytes)
    {
        var tmp = TempPath(path);
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            SyncDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Storage: cannot write " + path + ": " + e.Message);
            try { File.Delete(tmp); } catch (Exception) { /* the next start removes it */ }
            return false;
        }
    }

    /// <summary>Deletes the file (if any) and flushes the directory; logs an error line on failure.</summary>
    public static bool Delete(string path)
    {
        try
        {
            if (!File.Exists(path)) return true;
            File.Delete(path);
            SyncDirectory(Path.GetDirectoryName(path)!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Storage: cannot delete " + path + ": " + e.Message);
            return false;
        }
    }

    // .NET has no way to fsync a directory, so go to the C library. Windows needs nothing: its renames are
    // journaled with the file system's metadata.
    static readonly delegate* unmanaged<byte*, int, int> _open;
    static readonly delegate* unmanaged<int, int> _fsync;
    static readonly delegate* unmanaged<int, int> _close;
    static bool _reported;

    static DurableFile()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() || OperatingSystem.IsMacOS())) return;
        foreach (var name in new[] { "libc.so.6", "libc.so.7", "libc", "/usr/lib/libSystem.dylib" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "open", out var o) && NativeLibrary.TryGetExport(lib, "fsync", out var f) && NativeLibrary.TryGetExport(lib, "close", out var c))
            {
                _open = (delegate* unmanaged<byte*, int, int>)o;
                _fsync = (delegate* unmanaged<int, int>)f;
                _close = (delegate* unmanaged<int, int>)c;
                return;
            }
        }
    }

    internal static void SyncDirectory(string dir)
    {
        if (_open == null) return;
        const int O_RDONLY = 0;
        var bytes = CompactJson.Utf8NoBom.GetBytes(dir + "\0");
        int fd;
        fixed (byte* p = bytes) fd = _open(p, O_RDONLY);
        if (fd < 0) { Report(dir); return; }
        int rc = _fsync(fd);
        if (rc != 0) Report(dir);
        _close(fd);
    }

    static void Report(string dir)
    {
        var errno = Marshal.GetLastSystemError();
        if (_reported) return; // once is enough: it would repeat on every save
        _reported = true;
        Log.Error("Storage: cannot flush the directory " + dir + " to disk (error " + errno + ").");
    }
}
