namespace Slingtown.Engine.Core;

/// <summary>A file that is there but is not one the game reads: not a regular file, or bigger than it may be.</summary>
public sealed class UnreadableFileException : IOException
{
    public UnreadableFileException(string path, string problem) : base(path + " " + problem)
    {
        FilePath = path;
        Problem = problem;
    }

    public string FilePath { get; }
    /// <summary>What is wrong, without the path: "is a named pipe (FIFO), not a regular file".</summary>
    public string Problem { get; }
}
