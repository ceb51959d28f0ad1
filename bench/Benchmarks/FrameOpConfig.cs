using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Slingtown.Benchmarks;

/// <summary>
/// For benchmarks whose op is one frame of a running game: each op runs once (its set-up moves the game on),
/// measured as it comes rather than unrolled or repeated until stable.
/// </summary>
public abstract class FrameOpConfig : ManualConfig
{
    protected FrameOpConfig(int warmups, int iterations)
    {
        AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(warmups).WithIterationCount(iterations)
            .WithInvocationCount(1).WithUnrollFactor(1));
        WithOptions(ConfigOptions.DisableOptimizationsValidator);
    }
}
