using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Slingtown.Engine.Core;

/// <summary>
/// Reading: the one way the game reads a file it did not just write itself (saves, settings, replays, content): the
/// file must be a regular file no bigger than the caller's cap, and it is read with that cap. A named pipe,
/// a folder or a device in its place is refused with a message naming the file and what it is, never waited
/// on or read without end; a file that grows past the cap while it is read is refused as well.
/// </summary>
public static partial class SafeFiles
{
    /// <summary>The bytes of the file, at most <paramref name="maxBytes"/>. Throws <see cref="UnreadableFileException"/> (an <see cref="IOException"/>), or the usual exceptions for a missing or forbidden file.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var s = OpenRead(path, maxBytes);
        return ReadCapped(s, path, maxBytes);
    }

    /// <summary>The file as UTF-8 text (a leading byte-order mark dropped), at most <paramref name="maxBytes"/> bytes.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var bom = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, bom, bytes.Length - bom);
    }

    /// <summary>
    /// Opens a checked file for reading: a regular file of at most <paramref name="maxBytes"/> bytes. The check
    /// is made on the opened file itself, so nothing can be swapped in between the check and the read. The
    /// caller still reads with the cap (the file may grow): <see cref="ReadCapped"/>.
    /// </summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        var full = Path.GetFullPath(path);
        if (OperatingSystem.IsLinux() && ReadChecks.OpenChecked(full, maxBytes) is { } checkedStream) return checkedStream;
        // Elsewhere (and where the kernel lacks statx) the path is checked before it is opened.
        if (Directory.Exists(full)) throw new UnreadableFileException(full, "is a folder, not a file");
        var s = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        try
        {
            if (s.CanSeek && s.Length > maxBytes) throw TooBig(full, s.Length, maxBytes);
            return s;
        }
        catch { s.Dispose(); throw; }
    }

    /// <summary>Reads the rest of <paramref name="s"/>, refusing it once it holds more than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadCapped(Stream s, string path, long maxBytes)
    {
        long expected = 0;
        try { if (s.CanSeek) expected = s.Length - s.Position; } catch (NotSupportedException) { }
        var buffer = new byte[(int)Math.Clamp(expected + 1, 1, Math.Min(maxBytes + 1, Array.MaxLength))];
        int n = 0;
        while (true)
        {
            if (n == buffer.Length)
            {
                if (n > maxBytes) throw TooBig(Path.GetFullPath(path), n, maxBytes, grew: true);
                Array.Resize(ref buffer, (int)Math.Min(Math.Min((long)n * 2, maxBytes + 1), Array.MaxLength));
            }
            var r = s.Read(buffer, n, buffer.Length - n);
            if (r == 0) break;
            n += r;
        }
        if (n > maxBytes) throw TooBig(Path.GetFullPath(path), n, maxBytes, grew: true);
        return n == buffer.Length ? buffer : buffer.AsSpan(0, n).ToArray();
    }

    internal static UnreadableFileException TooBig(string path, long size, long max, bool grew = false) =>
        new(path, grew ? $"holds more than {Size(max)}, the most such a file may hold (it grew while it was read)"
                       : $"is {Size(size)}, more than such a file may hold (at most {Size(max)})");

    /// <summary>A size as people read it: "512 bytes", "12.3 KB", "1.9 GB".</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => bytes + " bytes",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " KB",
        < 1024L * 1024 * 1024 => (bytes / (1024.0 * 1024)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " MB",
        _ => (bytes / (1024.0 * 1024 * 1024)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " GB",
    };

    /// <summary>Linux: the file is opened without waiting, then what was opened is looked at.</summary>
    static partial class ReadChecks
    {
        const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        const int AT_EMPTY_PATH = 0x1000;
        const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
        const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;
        const int ENOENT = 2, EACCES = 13, ENOTDIR = 20, ENOSYS = 38, ELOOP = 40, ENXIO = 6;

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int SysOpen(string path, int flags, int mode);

        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static unsafe partial int SysStatx(int dirfd, string path, int flags, uint mask, byte* buffer);

        [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
        private static partial int SysClose(int fd);

        static bool _noStatx;

        /// <summary>
        /// O_NONBLOCK: opening a named pipe with no writer returns at once instead of waiting for one (on a regular
        /// file the flag changes nothing). statx's record has one layout on every Linux architecture. Null when
        /// statx is not there, and the caller falls back to checking the path.
        /// </summary>
        public static unsafe FileStream? OpenChecked(string full, long maxBytes)
        {
            if (_noStatx) return null;
            int fd;
            try { fd = SysOpen(full, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, 0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noStatx = true; return null; }
            if (fd < 0) throw OpenError(full, Marshal.GetLastPInvokeError());
            var owned = true;
            try
            {
                var buf = stackalloc byte[256];
                int rc;
                try { rc = SysStatx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, buf); }
                catch (EntryPointNotFoundException) { _noStatx = true; return null; }
                if (rc != 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    if (errno == ENOSYS) { _noStatx = true; return null; }
                    throw new IOException($"{full} cannot be examined: {Marshal.GetPInvokeErrorMessage(errno)}");
                }
                var mode = *(ushort*)(buf + 28);
                var size = *(long*)(buf + 40);
                if ((mode & S_IFMT) != S_IFREG) throw new UnreadableFileException(full, Kind(mode));
                if (size > maxBytes) throw TooBig(full, size, maxBytes);
                owned = false;
                return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
            }
            finally { if (owned) SysClose(fd); }
        }

        static string Kind(int mode) => (mode & S_IFMT) switch
        {
            S_IFDIR => "is a folder, not a file",
            S_IFIFO => "is a named pipe (FIFO), not a regular file",
            S_IFCHR => "is a character device, not a regular file",
            S_IFBLK => "is a block device, not a regular file",
            S_IFSOCK => "is a socket, not a regular file",
            _ => "is not a regular file",
        };

        static Exception OpenError(string full, int errno) => errno switch
        {
            ENOENT => new FileNotFoundException($"Could not find file '{full}'.", full),
            ENOTDIR => new DirectoryNotFoundException($"Could not find a part of the path '{full}'."),
            EACCES => new UnauthorizedAccessException($"Access to the path '{full}' is denied."),
            ELOOP => new UnreadableFileException(full, "is a loop of symbolic links"),
            ENXIO => new UnreadableFileException(full, "is a socket or device with nothing behind it, not a regular file"),
            _ => new IOException($"{full} cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}"),
        };
    }
}
