using System.Numerics;
using Slingtown.Engine;

/// <summary>
/// A soft dark disc on the ground under its object: it stands in for a cast shadow where shadows are off and
/// tells the eye how high a flying car is. It grows and fades as the object rises; gone above
/// <see cref="fadeHeight"/>. The ground is the plane y = 0 of every town.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Diameter on the ground when the object sits on it (world units).</summary>
    public float size = 2.6f;
    /// <summary>Height of the object's origin above the ground when it sits on it.</summary>
    public float restHeight = 0.75f;
    public float fadeHeight = 34f;
    public float opacity = 0.45f;
    /// <summary>Share of <see cref="opacity"/> kept where the sun casts real shadows.</summary>
    public float shadowedOpacity = 0.55f;

    // One disc and one base material per game, shared by its shadows.
    sealed class Shared
    {
        internal readonly Mesh Disc = Mesh.CreatePlane(1f, 1f);
        internal readonly Material Material = new(new Color(0.05f, 0.07f, 0.1f, 1f), transparent: true) { Texture = Texture.SoftDisc(), Unlit = true, name = "Blob shadow" };
    }

    Material? _shared;
    SceneObject? _shadow;
    MeshRenderer? _renderer;
    float _shownAlpha = -1;

    protected override void OnStart()
    {
        var shared = EngineRuntime.Current.Service<Shared>();
        _shared = shared.Material;
        _shadow = new SceneObject("Shadow");
        _shadow.Transform.SetParent(Transform, false);
        _shadow.AddComponent<MeshFilter>().Mesh = shared.Disc;
        _renderer = _shadow.AddComponent<MeshRenderer>();
        _renderer.SharedMaterial = new Material(_shared);
        Place();
    }

    protected override void OnAfterFrame() => Place();

    void Place()
    {
        if (_shadow == null || _renderer == null) return;
        var p = Transform.Position;
        var h = MathF.Max(0, p.Y - restHeight);
        // Beside the sun's own shadow it only marks the spot below: fainter.
        var a = opacity * (RenderSettings.Shadows == ShadowQuality.Off ? 1f : shadowedOpacity) * Math.Clamp(1 - h / fadeHeight, 0, 1);
        var visible = a > 0.01f && p.Y > -0.5f;
        if (_renderer.Enabled != visible) _renderer.Enabled = visible;
        if (!visible) return;
        // Flat on the ground whatever the object does, a little above the roads so it never flickers into them.
        var s = size * (1 + h * 0.06f) * MathF.Max(0.01f, Transform.LossyScale.X);
        _shadow.Transform.SetPositionAndRotation(new Vector3(p.X, 0.04f, p.Z), Quaternion.Identity);
        var parent = Transform.LossyScale;
        _shadow.Transform.LocalScale = new Vector3(s / MathF.Max(1e-4f, parent.X), 1 / MathF.Max(1e-4f, parent.Y), s / MathF.Max(1e-4f, parent.Z));
        if (MathF.Abs(a - _shownAlpha) > 0.01f)
        {
            _shownAlpha = a;
            var c = _shared!.Color;
            _renderer.SharedMaterial!.Color = new Color(c.R, c.G, c.B, a);
        }
    }
}
