using System.Runtime.InteropServices;
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content, never a torn
/// one: write a temporary file beside it, flush it to the disk, rename it over the old file, then flush
/// the directory so the rename itself survives a power cut. <see cref="Replace"/> and <see cref="Sync"/>
/// split the same into the rename (at once) and the flushes (whenever the caller can wait for the disk).
/// </summary>
public static unsafe class DurableFile
{
    public const string TempSuffix = ".tmp";

    public static string TempPath(string path) => path + TempSuffix;

    /// <summary>Writes the bytes durably; logs an error line and returns false when the file cannot be written.</summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes)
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
    internal static bool Replace(string path, ReadOnlySpan<byte> bytes)
    {
        Slot slot;
        lock (Slots)
            if (!Slots.TryGetValue(path, out slot!)) Slots[path] = slot = new Slot(path);
        lock (slot)
        {
            // Until the name holds a file of ours (it may hold anything the player or a planted link left), the
            // plain way: a new file renamed over it.
            if (_renameat2 == null || !_exchangeWorks || !slot.Known)
            {
                slot.Ours = false;
                if (!Replace(path, bytes, flushData: false)) return false;
                slot.Known = true;
                slot.Length = bytes.Length;
                return true;
            }
            try
            {
                // Creating and freeing a file for every write is what costs (a few hundred microseconds each on
                // ext4, for the cash of every coin): the temporary file is kept and the two names swap places,
                // so the previous content waits beside the file for the next write to overwrite it.
                if (!slot.Ours) File.Delete(slot.Tmp); // not one of ours to write into: a new file takes its place
                // Ours or not, the name is never followed: a link planted there since is refused, not written through.
                using (var h = slot.Ours ? SafeFiles.OpenExistingWrite(slot.Tmp) : File.OpenHandle(slot.Tmp, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite))
                {
                    RandomAccess.Write(h, bytes, 0);
                    // Cut only when shorter (a truncation waits for the disk to finish with the page first).
                    if (slot.Ours && bytes.Length < slot.TmpLength) RandomAccess.SetLength(h, bytes.Length);
                }
                var errno = Exchange(slot);
                if (errno != 0)
                {
                    if (errno is EINVAL or ENOSYS or EOPNOTSUPP) _exchangeWorks = false; // a file system without the swap
                    slot.Ours = false;
                    File.Move(slot.Tmp, path, overwrite: true);
                    return true;
                }
                slot.Ours = true; // what the name held before the swap: our previous write
                (slot.TmpLength, slot.Length) = (slot.Length, bytes.Length);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                slot.Ours = slot.Known = false;
                return Replace(path, bytes, flushData: false); // the plain way, which logs its own error line
            }
        }
    }

    /// <summary>A file written by <see cref="Replace"/>, with its names ready for the C library.</summary>
    sealed class Slot(string path)
    {
        public readonly string Tmp = TempPath(path);
        public readonly byte[] PathZ = CompactJson.Utf8NoBom.GetBytes(path + "\0"), TmpZ = CompactJson.Utf8NoBom.GetBytes(TempPath(path) + "\0");
        public bool Known; // the name holds a file this process wrote
        public bool Ours;  // the temporary file holds an earlier write of this process
        public int Length, TmpLength; // of the content under each name
    }

    static readonly Dictionary<string, Slot> Slots = new();
    static bool _exchangeWorks = true;
    const int ENOENT = 2, EINVAL = 22, ENOSYS = 38, EOPNOTSUPP = 95;

    static int Exchange(Slot slot)
    {
        const int AT_FDCWD = -100;
        const uint RENAME_EXCHANGE = 2;
        int rc;
        fixed (byte* from = slot.TmpZ, to = slot.PathZ) rc = _renameat2(AT_FDCWD, from, AT_FDCWD, to, RENAME_EXCHANGE);
        return rc == 0 ? 0 : Marshal.GetLastSystemError();
    }

    /// <summary>Removes the temporary files kept for the next writes in a folder (the game quits: nothing writes again).</summary>
    internal static void RemoveKeptTemps(string dir)
    {
        Slot[] slots;
        lock (Slots) slots = Slots.Where(e => Path.GetDirectoryName(e.Key) == dir).Select(e => e.Value).ToArray();
        foreach (var slot in slots)
            lock (slot)
            {
                if (!slot.Ours) continue;
                slot.Ours = false;
                try { File.Delete(slot.Tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next start removes it */ }
            }
    }

    static bool Replace(string path, ReadOnlySpan<byte> bytes, bool flushData)
    {
        var tmp = TempPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Whatever has the temporary name (a link included) goes first; a new file is made, never one followed.
            SafeFiles.RemoveEntry(tmp);
            using (var fs = new FileStream(File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None), FileAccess.Write))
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
    internal static void Sync(string path)
    {
        try
        {
            if (_open != null)
            {
                // Whatever file the name holds now: a newer replacement is flushed by its own turn anyway.
                if (!SyncPath(path, dataOnly: true)) Report(path);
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
        Slot? slot;
        lock (Slots) Slots.TryGetValue(path, out slot);
        try
        {
            if (slot != null)
                lock (slot)
                {
                    if (slot.Ours) File.Delete(slot.Tmp);
                    slot.Ours = slot.Known = false;
                }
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
    static readonly delegate* unmanaged<int, int> _fsync, _fdatasync;
    static readonly delegate* unmanaged<int, int> _close;
    static readonly delegate* unmanaged<int, byte*, int, byte*, uint, int> _renameat2;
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
                if (NativeLibrary.TryGetExport(lib, "fdatasync", out var fd)) _fdatasync = (delegate* unmanaged<int, int>)fd;
                // Linux only (glibc 2.28 on); elsewhere files are replaced by a plain rename.
                if (OperatingSystem.IsLinux() && NativeLibrary.TryGetExport(lib, "renameat2", out var r))
                    _renameat2 = (delegate* unmanaged<int, byte*, int, byte*, uint, int>)r;
                return;
            }
        }
    }

    /// <summary>Flushes a folder's entries (a rename or a delete in it) to the disk.</summary>
    internal static void SyncDirectory(string dir)
    {
        if (_open != null && !SyncPath(dir)) Report(dir);
    }

    // A file's data only (fdatasync): its name and size reach the disk with the folder's flush that follows,
    // so a batch of files costs the journal one commit rather than one each.
    static bool SyncPath(string path, bool dataOnly = false)
    {
        const int O_RDONLY = 0;
        var bytes = CompactJson.Utf8NoBom.GetBytes(path + "\0");
        int fd;
        fixed (byte* p = bytes) fd = _open(p, O_RDONLY);
        if (fd < 0) return Marshal.GetLastSystemError() == ENOENT; // gone since (a deleted bucket), nothing to flush
        int rc = dataOnly && _fdatasync != null ? _fdatasync(fd) : _fsync(fd);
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
