namespace Slingtown.TestSupport;

/// <summary>When a host starts capturing the log.</summary>
public enum LogCapturing
{
    /// <summary>No capture: the test takes its own if it wants one.</summary>
    None,
    /// <summary>Before the runtime starts, so what the platform says while starting up is captured too.</summary>
    FromStart,
    /// <summary>Once the runtime has started: start-up lines are not the test's business.</summary>
    AfterStart,
}

/// <summary>How a <see cref="HeadlessTestHost"/> is set up. Every difference between the hosts is one of these.</summary>
public sealed record HostOptions
{
    public int Seed { get; init; } = 1;
    public float FrameStep { get; init; } = 1f / 60f;
    public bool DeterministicPhysics { get; init; }
    /// <summary>The assemblies content may name types from (ignored when <see cref="Types"/> is set).</summary>
    public TypeSet TypeSet { get; init; } = TypeSet.Engine | TypeSet.Tests;
    /// <summary>A catalogue of the caller's own, used as it is.</summary>
    public TypeCatalogue? Types { get; init; }
    /// <summary>A content folder to read as it is (the game's, say); null: a scratch content folder.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>With scratch content: the game's project settings written into it first.</summary>
    public bool GameProjectSettings { get; init; }
    /// <summary>With scratch content: this JSON as settings/project.json instead of the game's.</summary>
    public string? ProjectSettings { get; init; }
    /// <summary>A data folder of the caller's (kept after the host); null: a scratch one, deleted with the host.</summary>
    public string? DataDir { get; init; }
    public LogCapturing Log { get; init; } = LogCapturing.FromStart;
    /// <summary>Whether <see cref="HeadlessTestHost.Restart"/> forgets the lines captured so far.</summary>
    public bool ClearLogOnRestart { get; init; }
}
