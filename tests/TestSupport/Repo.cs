namespace Slingtown.TestSupport;

/// <summary>The repository the tests were built from, found by walking up from the test binaries.</summary>
public static class Repo
{
    static readonly Lazy<string> _root = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (System.IO.File.Exists(Path.Combine(d.FullName, "Slingtown.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root (Slingtown.slnx) not found above " + AppContext.BaseDirectory);
    });

    public static string Root => _root.Value;

    /// <summary>A path below the repository's root (the file need not exist).</summary>
    public static string File(string relPath) => Path.Combine(Root, relPath);

    /// <summary>The game's own content folder.</summary>
    public static string Content => File("content");
}
