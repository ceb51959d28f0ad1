namespace Slingtown.Engine.Content;

/// <summary>Broken content: names the file, the JSON location and what was expected.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }

    public ContentException(string file, string jsonPath, string problem)
        : base($"{file}: at {jsonPath}: {problem}") { File = file; JsonPath = jsonPath; }

    public string? File { get; }
    public string? JsonPath { get; }
}
