namespace Slingtown.Engine.Rendering;

/// <summary>A directional light shining along its object's forward axis. The first active one lights the scene.</summary>
public sealed class Light : Component
{
    public Color color = Color.White;
    public float intensity = 1f;

    static readonly List<Light> _active = new();

    static Light() => EngineRuntime.RuntimeStarted += _ => _active.Clear();

    /// <summary>The light the scene is drawn with, or null (then a default sun from above-left is used).</summary>
    public static Light? Main => _active.Count > 0 ? _active[0] : null;

    protected internal override void OnActivate() { if (!_active.Contains(this)) _active.Add(this); }
    protected internal override void OnDeactivate() => _active.Remove(this);
}
