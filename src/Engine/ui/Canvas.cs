using System.Numerics;

namespace Slingtown.Engine.UI;

/// <summary>
/// The root of a screen interface drawn over the 3D view. It covers the whole screen; its elements are laid
/// out inside it and drawn in hierarchy order (later siblings on top). Canvases draw by sort order, then in
/// creation order.
/// </summary>
public sealed class Canvas : Component
{
    public int sortOrder;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ConstantPixelSize;
    public float scaleFactor = 1f;
    /// <summary>The screen the interface was designed for (for <see cref="CanvasScaleMode.ScaleWithScreenSize"/>).</summary>
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 follows the width, 1 the height, in between a blend of both.</summary>
    public float matchWidthOrHeight;

    RectTransform? _rt;

    public RectTransform RectTransform => _rt.Alive() ? _rt! : _rt = ScreenInterface.RectTransformOf(SceneObject);

    /// <summary>Pixels per canvas unit for a screen size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        // Blend in log space so a screen twice as wide and half as high comes out at 1.
        float w = MathF.Log2(screen.X / referenceResolution.X), h = MathF.Log2(screen.Y / referenceResolution.Y);
        return MathF.Pow(2, w + (h - w) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
    }
}
