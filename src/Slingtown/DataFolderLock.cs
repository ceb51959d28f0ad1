namespace Slingtown;

/// <summary>
/// One running copy per data folder: two copies saving into the same files would each overwrite the other's
/// progress. The lock is the operating system's on an open file in the folder (flock on Linux, a sharing
/// mode on Windows), so it goes away with the process however that ends, a kill included.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    readonly FileStream _file;

    DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder's lock, or gives the line to show when another copy holds it or it cannot be made.</summary>
    public static DataFolderLock? TryTake(string dataDir, out string? problem)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            problem = null;
            // The lock file is ours: a link planted at its name is removed rather than followed (opening it would make
            // or lock whatever it points at).
            if (new FileInfo(path).LinkTarget != null) File.Delete(path);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"cannot lock the data folder {dataDir}: {e.Message}";
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            problem = $"another copy of Slingtown is already running on the data folder {dataDir}; close it first, or give this one another --data-dir";
        }
        catch (IOException e)
        {
            problem = $"cannot lock the data folder {dataDir}: {e.Message}";
        }
        return null;
    }

    // The lock refused: EWOULDBLOCK from flock (Linux 11, macOS 35), a sharing or lock violation on Windows.
    static bool HeldElsewhere(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => _file.Dispose();
}
