namespace Slingtown.TestSupport;

/// <summary>The engine and toolkit over an empty scratch content folder; the log captured once the runtime has started.</summary>
public class ToolkitTestHost : HeadlessTestHost
{
    public ToolkitTestHost(int seed = 1) : this(new HostOptions { Seed = seed, Log = LogCapturing.AfterStart }) { }

    protected ToolkitTestHost(HostOptions options) : base(options with { TypeSet = TypeSet.Engine | TypeSet.Toolkit | TypeSet.Tests }) { }

    public string DataFile(string name) => Path.Combine(DataDir, name);

    public byte[] DataBytes(string name) => File.ReadAllBytes(DataFile(name));
}
