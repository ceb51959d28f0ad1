namespace Slingtown.TestSupport;

/// <summary>The engine, toolkit and game over a scratch content folder with the game's project settings, capturing the log.</summary>
public class GameTestHost : HeadlessTestHost
{
    /// <param name="frameStep">A power of two keeps clock sums exact, so tests can compare times with ==.</param>
    /// <param name="deterministicPhysics">For tests that judge how a collapse turns out: the regular solver's
    /// result differs from process to process, so such a test would pass or fail by luck.</param>
    public GameTestHost(float frameStep = 1f / 64f, int seed = 1, bool deterministicPhysics = false)
        : base(new HostOptions
        {
            Seed = seed, FrameStep = frameStep, DeterministicPhysics = deterministicPhysics, GameProjectSettings = true,
            TypeSet = TypeSet.Engine | TypeSet.Toolkit | TypeSet.Game | TypeSet.Tests, Log = LogCapturing.FromStart,
        })
    { }
}
