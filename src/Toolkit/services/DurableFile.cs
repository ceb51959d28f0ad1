using System.Runtime.InteropServices;
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content, never a torn
/// one: write a temporary file beside it, flush it to the disk, rename it over the old file, then flush
/// the directory so the rename itself survives a power cut. <see cref="Replace"/> and <see cref="Sync"/>
/// split the same into the rename (at once) and the flushes (whenever the caller can wait for the disk).
/// </summary>
internal static unsafe class DurableFile
{
    public const string TempSuffix = ".tmp";

    public static string TempPath(string path) => path + TempSuffix;

    /// <summary>Writes the bytes durably; logs an error line and returns false when the file cannot be written.</summary>
    public static bool Write(string path, byte[] bytes)
    {
        if (!Replace(path, bytes, flushData: true)) return false;
        SyncDirectory(Path.GetDirectoryName(path)!);
        return true;
    }

    /// <summary>
    /// Replaces the file's content at once (temporary file renamed over it), without waiting for the disk:
    /// every reader, and a restart after the process is killed, sees the new content. Only a power cut before
    /// <see cref="Sync"/> can lose it. Logs an error line and returns false when the file cannot be written.
    /// </summary>
    public static bool Replace(string path, byte[] bytes) => Replace(path, bytes, flushData: false);

    static bool Replace(string path, byte[] bytes, bool flushData)
    {
        var tmp = TempPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                if (flushData) fs.Flush(flushToDisk: true);
            }
            lock (WindowsGate) File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Storage: cannot write " + path + ": " + e.Message);
            try { File.Delete(tmp); } catch (Exception) { /* the next start removes it */ }
            return false;
        }
    }

    /// <summary>Flushes a file written by <see cref="Replace"/> to the disk (not its folder: see <see cref="SyncDirectory"/>).</summary>
    public static void Sync(string path)
    {
        try
        {
            if (_open != null)
            {
                // Whatever file the name holds now: a newer replacement is flushed by its own turn anyway.
                if (!SyncPath(path)) Report(path);
                return;
            }
            // Windows can replace a file only while nobody holds it open, so the rename waits for this.
            lock (WindowsGate)
            {
                if (!File.Exists(path)) return;
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                fs.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Storage: cannot flush " + path + " to disk: " + e.Message);
        }
    }

    // Only Windows refuses to rename over a file that is open; elsewhere the gate is never contended.
    static readonly object WindowsGate = new();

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

    // .NET has no way to fsync a directory, nor a file it has not opened for writing, so go to the C library.
    // Windows needs nothing for a directory: its renames are journaled with the file system's metadata.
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

    /// <summary>Flushes a folder's entries (a rename or a delete in it) to the disk.</summary>
    internal static void SyncDirectory(string dir)
    {
        if (_open != null && !SyncPath(dir)) Report(dir);
    }

    static bool SyncPath(string path)
    {
        const int O_RDONLY = 0;
        var bytes = CompactJson.Utf8NoBom.GetBytes(path + "\0");
        int fd;
        fixed (byte* p = bytes) fd = _open(p, O_RDONLY);
        if (fd < 0) return Marshal.GetLastSystemError() == 2; // ENOENT: gone since (a deleted bucket), nothing to flush
        int rc = _fsync(fd);
        _close(fd);
        return rc == 0;
    }

    static void Report(string path)
    {
        var errno = Marshal.GetLastSystemError();
        if (_reported) return; // once is enough: it would repeat on every save
        _reported = true;
        Log.Error("Storage: cannot flush " + path + " to disk (error " + errno + ").");
    }
}
