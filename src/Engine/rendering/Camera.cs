using System.Numerics;

namespace Slingtown.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward (+z) axis. Screen points are pixels from the
/// bottom-left corner of the window, with z the depth in world units along the view direction.
/// Several cameras draw one after another by <see cref="drawOrder"/>, each only the layers in its
/// <see cref="layerMask"/>; a later camera that clears only depth draws its layers over the earlier picture.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    /// <summary>What the frame is cleared to before the scene is drawn.</summary>
    public Color backgroundColor = new(0.53f, 0.75f, 0.92f);
    /// <summary>Bits of the layers this camera draws (bit n = layer n); all layers by default.</summary>
    public int layerMask = -1;
    /// <summary>Lower draws first; cameras with the same order draw in the order they were made.</summary>
    public int drawOrder;
    /// <summary>What is cleared before this camera draws.</summary>
    public CameraClear clear = CameraClear.ColorAndDepth;

    // The running game's cameras.
    internal sealed class Registry
    {
        internal readonly List<Camera> Active = new();
        internal readonly List<Camera> DrawList = new();
        internal Camera? Main;
        /// <summary>Set by the window's render system so projection follows the window's size.</summary>
        internal Func<Vector2>? WindowScreenSize;
    }

    static Registry? Cameras => EngineRuntime.CurrentOrNull?.Service<Registry>();

    /// <summary>The game camera: the first active one made, preferring one that clears the whole picture over an overlay.</summary>
    public static Camera? Main
    {
        get => Cameras?.Main;
        internal set { if (Cameras is { } r) r.Main = value; }
    }

    /// <summary>The active cameras in drawing order (by <see cref="drawOrder"/>, then by when they were activated).</summary>
    public static IReadOnlyList<Camera> AllActive
    {
        get
        {
            if (Cameras is not { } r) return Array.Empty<Camera>();
            var _active = r.Active;
            var _drawList = r.DrawList;
            _drawList.Clear();
            foreach (var c in _active) if (c.IsActiveAndEnabled) _drawList.Add(c);
            // Insertion sort: stable, and the list is a handful of cameras.
            for (int i = 1; i < _drawList.Count; i++)
            {
                var c = _drawList[i]; int j = i - 1;
                while (j >= 0 && _drawList[j].drawOrder > c.drawOrder) { _drawList[j + 1] = _drawList[j]; j--; }
                _drawList[j + 1] = c;
            }
            return _drawList;
        }
    }

    /// <summary>Whether this camera draws objects on the layer.</summary>
    public bool DrawsLayer(int layer) => (layerMask & (1 << layer)) != 0;

    /// <summary>The window's size in pixels, or the headless screen's (<see cref="Screen.SetHeadlessSize"/>) without one.</summary>
    public static Vector2 ScreenSize => Cameras?.WindowScreenSize?.Invoke() ?? Screen.Size;

    public float Aspect { get { var s = ScreenSize; return s.Y > 0 ? s.X / s.Y : 1f; } }

    protected internal override void OnActivate()
    {
        if (Cameras is not { } r) return;
        if (!r.Active.Contains(this)) r.Active.Add(this);
        if (!Main.Alive() || !Main.IsActiveAndEnabled || (Main.clear != CameraClear.ColorAndDepth && clear == CameraClear.ColorAndDepth)) Main = this;
    }

    protected internal override void OnDeactivate()
    {
        if (Cameras is not { } r) return;
        var _active = r.Active;
        _active.Remove(this);
        if (Main == this) Main = _active.FirstOrDefault(c => c.IsActiveAndEnabled && c.clear == CameraClear.ColorAndDepth) ?? _active.FirstOrDefault(c => c.IsActiveAndEnabled);
    }

    // ---------- matrices (System.Numerics row-vector convention) ----------

    /// <summary>World → camera space (x right, y up, z forward); the object's scale is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>Camera space → clip space (OpenGL depth range), for the current screen size.</summary>
    public Matrix4x4 ProjectionMatrix => Projection(fieldOfView, Aspect, nearClip, farClip);

    /// <summary>Perspective from camera space with z forward: clip w = z, depth −1 at near and +1 at far.</summary>
    public static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        if (far <= near) far = near + 1f;
        var f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 0.1f, 179f) * MathX.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    // ---------- projection ----------

    /// <summary>Pixels from the bottom-left, and z = depth along the view (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var s = ScreenSize;
        return new Vector3(v.X * s.X, v.Y * s.Y, v.Z);
    }

    /// <summary>0..1 across the view from the bottom-left, and z = depth along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(c, 1), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, c.Z);
    }

    /// <summary>The world point at a screen point (pixels from the bottom-left) and depth z along the view.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = ScreenSize;
        return ViewportToWorldPoint(new Vector3(screen.X / s.X, screen.Y / s.Y, screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        CameraToWorld(ViewportDirection(viewport.X, viewport.Y) * viewport.Z);

    /// <summary>A ray from the near plane through a screen point (pixels from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var s = ScreenSize;
        return ViewportPointToRay(new Vector2(screen.X / s.X, screen.Y / s.Y));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var d = ViewportDirection(viewport.X, viewport.Y); // z = 1
        var origin = CameraToWorld(d * nearClip);
        return new Ray(origin, Vector3.Transform(d, Transform.Rotation));
    }

    /// <summary>Camera-space point at depth 1 that projects to the viewport point.</summary>
    Vector3 ViewportDirection(float vx, float vy)
    {
        var f = 1f / MathF.Tan(Math.Clamp(fieldOfView, 0.1f, 179f) * MathX.Deg2Rad / 2f);
        return new Vector3((vx * 2f - 1f) * Aspect / f, (vy * 2f - 1f) / f, 1f);
    }

    Vector3 CameraToWorld(Vector3 c) => Transform.Position + Vector3.Transform(c, Transform.Rotation);
}
