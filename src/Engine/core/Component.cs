using System.Collections;

namespace Slingtown.Engine.Core;

/// <summary>
/// Game code attached to a scene object. Override only the callbacks you need: the runtime calls a
/// per-frame, physics-step or after-frame callback only on types that override it.
/// Designer-set fields are the public instance fields and fields marked <see cref="DesignerAttribute"/>.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool Created, Started, Activated, StartQueued;
    internal long Order;
    internal CallbackMask Callbacks;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Lower runs earlier when a batch of components is created (a scene load, a clone); the bootstrap uses this to run first.</summary>
    public virtual int ExecutionOrder => 0;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // A component not yet on an object (a clone being built) only records the flag.
            var rt = EngineRuntime.CurrentOrNull;
            if (rt == null || SceneObject == null || !SceneObject.ActiveInHierarchy || IsDestroyed) return;
            if (value) rt.ActivateAll(new List<Component> { this });
            else rt.Deactivate(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Display text used in log lines: "ObjectName (TypeName)".</summary>
    public override string ToString() => SceneObject == null ? GetType().Name : $"{SceneObject.Name} ({GetType().Name})";

    // ---------- callbacks ----------
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnActivate() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnContact(Contact contact) { }
    protected internal virtual void OnDeactivate() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Stops the runtime calling <see cref="OnAfterFrame"/> on this component from now on: for components that
    /// are updated in one batch by their owner, at the owner's place in the frame (thousands of them cost a
    /// walk over thousands of objects otherwise). There is no way back in.
    /// </summary>
    protected void LeaveAfterFrameWalk() => EngineRuntime.CurrentOrNull?.LeaveAfterFrameWalk(this);

    // ---------- timed sequences ----------

    /// <summary>Runs the sequence's first step now, then resumes it after each wait. Stops with its host.</summary>
    public SequenceHandle StartSequence(IEnumerator sequence) => EngineRuntime.Current.Sequences.Start(this, sequence);
    /// <summary>Starts <paramref name="sequence"/> reusing <paramref name="finished"/> (this component's handle of a sequence
    /// that is over) rather than making a new handle; like <see cref="StartSequence"/> otherwise.</summary>
    public SequenceHandle RestartSequence(SequenceHandle? finished, IEnumerator sequence) => EngineRuntime.Current.Sequences.Restart(finished, this, sequence);
    public void StopSequence(SequenceHandle? handle) { if (handle != null && handle.Host == this) handle.Stop(); }
    public void StopAllSequences() => EngineRuntime.Current.Sequences.StopAll(this);

    // ---------- shortcuts ----------
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    Frame = 1,
    Physics = 2,
    AfterFrame = 4,
    Contact = 8,
}

/// <summary>Marks a non-public field as designer-set: bound from content files and copied when cloning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignerAttribute : Attribute { }

/// <summary>Marks a public field as run-time state: never bound from content, not copied when cloning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute { }
