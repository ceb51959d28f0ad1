using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Slingtown.Engine.Core;

/// <summary>
/// How the game writes the files of its data folder (the log, analytics, the window's settings, replays,
/// pictures): never through a link someone planted where the file should be, never into a FIFO or a
/// folder standing in for the file, and only inside a real folder (not a link to one). Every refusal is an
/// <see cref="IOException"/> whose message names the file and what is wrong, so callers that already
/// handle a failed write handle it too.
/// </summary>
public static partial class SafeFiles
{
    /// <summary>
    /// Opens <paramref name="path"/> for writing (and reading, when <paramref name="readToo"/>), creating it
    /// when missing. Truncated unless <paramref name="keep"/>; the caller writes at the offsets it wants.
    /// </summary>
    public static SafeFileHandle OpenWrite(string path, bool keep = false, bool readToo = false)
    {
        path = Path.GetFullPath(path);
        CheckFolder(Path.GetDirectoryName(path)!);
        IOException? createFailed = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // O_CREAT|O_EXCL never follows a link, wherever it points, and makes only a regular file.
            var access = readToo ? FileAccess.ReadWrite : FileAccess.Write;
            try { return File.OpenHandle(path, FileMode.CreateNew, access, FileShare.ReadWrite | FileShare.Delete); }
            catch (IOException e) { createFailed = e; }
            var h = OpenExisting(path, access, out var missing);
            if (h == null)
            {
                if (missing) continue; // deleted between the two calls: make it again
                throw createFailed;
            }
            if (!keep)
            {
                try { RandomAccess.SetLength(h, 0); }
                catch { h.Dispose(); throw; }
            }
            return h;
        }
        throw createFailed ?? new IOException($"{path} could not be opened");
    }

    /// <summary>Opens <paramref name="path"/> as an unbuffered stream for writing from its start (truncated) or its end (<paramref name="append"/>).</summary>
    public static FileStream OpenWriteStream(string path, bool append = false, bool readToo = false)
    {
        var h = OpenWrite(path, keep: append, readToo);
        try
        {
            var s = new FileStream(h, readToo ? FileAccess.ReadWrite : FileAccess.Write, bufferSize: 0);
            if (append) s.Seek(0, SeekOrigin.End);
            return s;
        }
        catch { h.Dispose(); throw; }
    }

    /// <summary>Writes <paramref name="path"/> afresh with the bytes; a write that fails removes the part written and throws.</summary>
    public static void WriteAll(string path, ReadOnlySpan<byte> bytes)
    {
        using var h = OpenWrite(path);
        try { RandomAccess.Write(h, bytes, 0); }
        catch
        {
            try { RemoveEntry(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> whole: the bytes go to a fresh temporary file beside it (any entry of that
    /// name, a link included, is removed first, never followed), which is flushed to the disk and renamed over the
    /// old file; a rename replaces a link rather than writing through it. A failure leaves the old file and no
    /// temporary one.
    /// </summary>
    public static void ReplaceWhole(string path, ReadOnlySpan<byte> bytes, string tempSuffix = ".tmp")
    {
        path = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(path)!;
        CheckFolder(folder);
        var tmp = path + tempSuffix;
        try
        {
            RemoveEntry(tmp);
            using (var h = File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(h, bytes, 0);
                RandomAccess.FlushToDisk(h);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { RemoveEntry(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a start-up sweep takes it */ }
            throw;
        }
        SyncFolder(folder);
    }

    /// <summary>
    /// Makes sure <paramref name="folder"/> is a real folder (created when missing, with its parents); a link, a
    /// file or anything else there is refused. The folder's own parents are taken as they are.
    /// </summary>
    public static void CheckFolder(string folder)
    {
        folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (Path.GetPathRoot(folder) == folder + Path.DirectorySeparatorChar || Path.GetPathRoot(folder) == folder) return;
        var info = new DirectoryInfo(folder);
        if (info.LinkTarget != null) throw new IOException($"{folder} is a link, not a folder: nothing is written through it");
        if (!info.Exists)
        {
            if (File.Exists(folder)) throw new IOException($"{folder} is a file, not a folder");
            Directory.CreateDirectory(folder);
            info.Refresh();
            if (info.LinkTarget != null || !info.Exists) throw new IOException($"{folder} is not a folder");
        }
    }

    /// <summary>The folder the player chose, with a link at its own name resolved once: the game then writes in the real folder.</summary>
    public static string RealFolder(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        try
        {
            var info = new DirectoryInfo(full);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is DirectoryInfo target && target.Exists) return target.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return full;
    }

    /// <summary>Removes a file or a link (not what it points at); nothing happens when there is none.</summary>
    public static void RemoveEntry(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null || info.Exists) info.Delete();
    }

    /// <summary>Flushes a folder's entries (a rename, a new file) to the disk; quietly does nothing where that cannot be done.</summary>
    public static void SyncFolder(string folder)
    {
        if (!Native.Available) return;
        int fd = Native.open(folder, Native.O_RDONLY | Native.O_CLOEXEC);
        if (fd < 0) return;
        Native.fsync(fd);
        Native.close(fd);
    }

    /// <summary>Opens a file that is already there for writing, never through a link or into a FIFO; a missing one throws <see cref="FileNotFoundException"/>.</summary>
    public static SafeFileHandle OpenExistingWrite(string path) =>
        OpenExisting(path, FileAccess.Write, out var missing) ?? throw new FileNotFoundException($"{path} is missing", path);

    // An entry that is already there: opened without following a final link and without waiting on a FIFO.
    static SafeFileHandle? OpenExisting(string path, FileAccess access, out bool missing)
    {
        missing = false;
        if (!Native.Available)
        {
            // No O_NOFOLLOW here (Windows): look, then open. Links there need rights a player rarely gives.
            var info = new FileInfo(path);
            if (info.LinkTarget != null) throw new IOException($"{path} is a link: the game does not write through it");
            if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
            if (!info.Exists) { missing = true; return null; }
            return File.OpenHandle(path, FileMode.Open, access, FileShare.ReadWrite | FileShare.Delete);
        }
        int fd = Native.open(path, (access == FileAccess.ReadWrite ? Native.O_RDWR : Native.O_WRONLY) | Native.O_NOFOLLOW | Native.O_NONBLOCK | Native.O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Native.ENOENT) { missing = true; return null; }
            if ((errno == Native.ELOOP || errno == Native.EMLINK) && Native.IsLink(path)) throw new IOException($"{path} is a link: the game does not write through it");
            if (errno == Native.ENXIO) throw new IOException($"{path} is not a regular file (a FIFO or a device)");
            if (errno == Native.EISDIR) throw new IOException($"{path} is a folder, not a file");
            throw new IOException($"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var h = new SafeFileHandle(fd, ownsHandle: true);
        // A FIFO with a reader, or a socket, opens: only a file that can be sought is a regular one.
        if (Native.lseek(fd, 0, 1) < 0)
        {
            h.Dispose();
            throw new IOException($"{path} is not a regular file (a FIFO or a device)");
        }
        return h;
    }

    static partial class Native
    {
        public static readonly bool Available = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();
        static readonly bool Apple = OperatingSystem.IsMacOS();
        static readonly bool LinuxArm = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;

        public const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2;
        public static readonly int O_NONBLOCK = Apple || OperatingSystem.IsFreeBSD() ? 0x4 : 0x800;
        public static readonly int O_CLOEXEC = Apple ? 0x1000000 : OperatingSystem.IsFreeBSD() ? 0x100000 : 0x80000;
        public static readonly int O_NOFOLLOW = Apple || OperatingSystem.IsFreeBSD() ? 0x100 : LinuxArm ? 0x8000 : 0x20000;
        public const int ENOENT = 2, ENXIO = 6, EISDIR = 21;
        public static readonly int ELOOP = OperatingSystem.IsLinux() ? 40 : 62;
        public const int EMLINK = 31; // FreeBSD's answer to O_NOFOLLOW on a link

        public static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

        // open(2) is variadic; it is only ever called here without O_CREAT, so without the mode argument,
        // which keeps the call right on every ABI.
        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int open(string path, int flags);
        [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
        public static partial long lseek(int fd, long offset, int whence);
        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static partial int fsync(int fd);
        [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
        public static partial int close(int fd);
    }
}
