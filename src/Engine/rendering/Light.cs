namespace Slingtown.Engine.Rendering;

/// <summary>A directional light shining along its object's forward axis. The first active one lights the scene.</summary>
public sealed class Light : Component
{
    public Color color = Color.White;
    public float intensity = 1f;

    // The running game's active lights, in activation order.
    sealed class Active { internal readonly List<Light> List = new(); }

    static List<Light>? ActiveList => EngineRuntime.CurrentOrNull?.Service<Active>().List;

    /// <summary>The light the scene is drawn with, or null (then a default sun from above-left is used).</summary>
    public static Light? Main => ActiveList is { Count: > 0 } a ? a[0] : null;

    protected internal override void OnActivate() { if (ActiveList is { } a && !a.Contains(this)) a.Add(this); }
    protected internal override void OnDeactivate() => ActiveList?.Remove(this);
}
