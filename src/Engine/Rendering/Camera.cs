namespace Slingtown.Engine;

/// <summary>A perspective camera looking along its object's forward (+z) axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;

    /// <summary>The camera the scene is drawn from: the first active one made.</summary>
    public static Camera? Main { get; internal set; }

    protected internal override void OnActivate() { if (!Main.Alive() || !Main!.IsActiveAndEnabled) Main = this; }
    protected internal override void OnDeactivate() { if (Main == this) Main = null; }
}
