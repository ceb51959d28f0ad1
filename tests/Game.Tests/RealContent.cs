/*
 * Builds engine settings with a fixed seed, and with the engine, toolkit and game assemblies
 * registered as sources of types.
 */
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>Engine settings over the repository's own content, with a scratch data folder.</summary>
public static class RealContent
{
    /// <summary>
    /// Without a dataDir, each call names a new GUID folder, so two hosts share no saved data.
    /// </summary>
    public static EngineSettings Settings(string? dataDir = null) => new()
    {
        Seed = 1, ContentRoot = GameTestHost.RepoFile("content"),
        DataDirectory = dataDir ?? Path.Combine(Path.GetTempPath(), "slingtown-tests", Guid.NewGuid().ToString("N")),
        Types = new TypeCatalogue().RegisterAssembly(typeof(EngineRuntime).Assembly).RegisterAssembly(typeof(Modules).Assembly)
            .RegisterAssembly(typeof(GameAssemblyMarker).Assembly),
    };
}
