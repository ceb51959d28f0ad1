namespace Slingtown.Benchmarks;

/// <summary>Finds files of the repository from wherever the benchmark process runs.</summary>
public static class Repo
{
    public static string File(string relPath)
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (System.IO.File.Exists(Path.Combine(d.FullName, "Slingtown.slnx"))) return Path.Combine(d.FullName, relPath);
        throw new FileNotFoundException("repository root (Slingtown.slnx) not found");
    }
}
