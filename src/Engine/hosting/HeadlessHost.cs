namespace Slingtown.Engine.Hosting;

/// <summary>Runs the frame loop with a fixed frame step and no window; deterministic for a seed (physics on one thread unless <see cref="EngineSettings.HeadlessPhysicsThreads"/>).</summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(EngineSettings settings, float frameStep = 1f / 60f)
    {
        FrameStep = frameStep;
        Runtime = new EngineRuntime(settings);
        HostHooks.Configure(Runtime, false);
        if (!settings.HeadlessPhysicsThreads && Runtime.GetSubsystem<PhysicsWorld>() is { } physics) physics.Multithreaded = false;
    }

    public EngineRuntime Runtime { get; }
    public float FrameStep { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++) Frame();
    }

    void Frame()
    {
        var p = Runtime.Profiler;
        if (p == null) { Runtime.Frame(FrameStep); return; }
        p.BeginFrame();
        Runtime.Frame(FrameStep);
        p.EndFrame();
    }

    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameStep - 1e-4f));

    /// <summary>Steps until the condition holds; false if it never did within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Runtime.QuitRequested) return false;
            Frame();
        }
        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Lets the platform layers (physics, rendering, input, audio) attach their subsystems to every new runtime.</summary>
public static class HostHooks
{
    /// <summary>(runtime, windowed) → adds subsystems.</summary>
    public static Action<EngineRuntime, bool> Configure { get; } = Platform.Attach;
}
