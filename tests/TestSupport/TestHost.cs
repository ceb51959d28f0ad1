namespace Slingtown.TestSupport;

/// <summary>The engine alone over a scratch content folder holding the game's project settings (or the given ones).</summary>
public sealed class TestHost : HeadlessTestHost
{
    /// <param name="types">The catalogue content binds onto; the engine and the test project when null.</param>
    /// <param name="projectSettings">JSON of settings/project.json; the game's own file when null.</param>
    public TestHost(int seed = 1, TypeCatalogue? types = null, string? projectSettings = null)
        : base(new HostOptions
        {
            Seed = seed, Types = types, TypeSet = TypeSet.Engine | TypeSet.Tests, GameProjectSettings = true,
            ProjectSettings = projectSettings, Log = LogCapturing.None,
        })
    { }
}
