using OrvaneToolkit.Tamberlin;

namespace Slingtown.TestSupport;

/// <summary>Engine settings over the repository's own content, with a scratch data folder.</summary>
public static class RealContent
{
    public static EngineSettings Settings(string? dataDir = null, bool deterministicPhysics = false) => new()
    {
        Seed = 1, ContentRoot = Repo.Content, DataDirectory = dataDir ?? Scratch.NewPath(),
        Types = TestAssemblies.Catalogue(TypeSet.Engine | TypeSet.Toolkit | TypeSet.Game), DeterministicPhysics = deterministicPhysics,
    };
}
