namespace Slingtown.Engine.Hosting;

/// <summary>Attaches the platform subsystems to a runtime, in the order their frame hooks must run.</summary>
public static class Platform
{
    /// <summary>Adds input, physics, audio, rendering and the screen interface to a new runtime.</summary>
    public static void Attach(EngineRuntime runtime, bool windowed)
    {
        // The pointer is sampled first so everything later in the frame sees the same values.
        runtime.AddSubsystem(new PointerInput(windowed));
        runtime.AddSubsystem(new KeyboardInput(windowed));
        runtime.AddSubsystem(new GamepadInput(windowed));
        PhysicsWorld.Attach(runtime);
        AudioSystem.AttachTo(runtime, tryDevice: windowed);
        runtime.AddSubsystem(new TweenSystem());
        RenderSystem.Attach(runtime, windowed);
        // The screen interface handles presses after the pointer is sampled and draws over the 3D view: keep it last.
        UiSystem.AttachTo(runtime, windowed);
    }
}
