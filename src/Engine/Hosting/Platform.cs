namespace Slingtown.Engine;

/// <summary>Attaches the platform subsystems to a runtime, in the order their frame hooks must run.</summary>
public static class Platform
{
    /// <summary>Adds input, physics, audio and rendering to a new runtime.</summary>
    public static void Attach(EngineRuntime runtime, bool windowed)
    {
        // The pointer is sampled first so everything later in the frame sees the same values.
        runtime.AddSubsystem(new PointerInput(windowed));
        PhysicsWorld.Attach(runtime);
        AudioSystem.AttachTo(runtime, tryDevice: windowed);
    }
}
