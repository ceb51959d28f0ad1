namespace Slingtown.Engine.Core;

/// <summary>
/// A platform facility plugged into the frame loop (physics, rendering, pointer, audio). The runtime calls
/// the hooks at fixed points of every frame; see <see cref="EngineRuntime.Frame"/>.
/// </summary>
public abstract class EngineSubsystem : IDisposable
{
    public EngineRuntime Runtime { get; internal set; } = null!;

    /// <summary>Start of the frame, before physics (input sampling).</summary>
    protected internal virtual void OnFrameBegin() { }
    /// <summary>After the components' physics-step callbacks: advance the simulation here.</summary>
    protected internal virtual void OnPhysicsStep(float dt) { }
    /// <summary>After the simulation step: deliver first contacts here.</summary>
    protected internal virtual void OnAfterPhysicsStep() { }
    /// <summary>End of the frame, after destruction and before rendering.</summary>
    protected internal virtual void OnFrameEnd() { }
    /// <summary>Inside the window's drawing pass.</summary>
    protected internal virtual void OnRender() { }
    protected internal virtual void OnComponentAdded(Component c) { }
    protected internal virtual void OnComponentDestroyed(Component c) { }
    protected internal virtual void OnObjectDestroyed(SceneObject o) { }
    protected internal virtual void OnLayerChanged(SceneObject o) { }
    public virtual void Dispose() { }
}
