using System.Numerics;

namespace Slingtown.Engine.UI;

/// <summary>
/// Places a screen-interface element inside its parent's rectangle. Anchors (0..1 of the parent rectangle)
/// give the region the element follows; with both anchors at one point it keeps its size, with them apart it
/// stretches. <see cref="anchoredPosition"/> is the pivot's offset from the anchors' pivot-weighted point;
/// <see cref="sizeDelta"/> is the size beyond the anchor region. The layout writes the result into the
/// object's transform, whose world position is in screen pixels from the bottom-left. Code may also move
/// the transform directly (a flying coin): the next layout keeps that place as the new anchored position.
/// An element whose transform already sits away from its parent's pivot at its first layout (a clone made at
/// a position) keeps that place too; one left at the pivot takes its anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    UiRect _rect = new(-50, -50, 100, 100);
    Vector2 _written;
    bool _hasWritten;

    /// <summary>The element's rectangle in its own space (origin at the pivot), as of the last layout.</summary>
    public UiRect Rect => _rect;
    public Vector2 Size => _rect.Size;

    /// <summary>Corners in screen pixels from the bottom-left: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        Corners(out var bl, out var tl, out var tr, out var br);
        return new[] { bl, tl, tr, br };
    }

    internal void Corners(out Vector2 bl, out Vector2 tl, out Vector2 tr, out Vector2 br)
    {
        var r = _rect;
        var m = Transform.LocalToWorld;
        static Vector2 P(float x, float y, in Matrix4x4 m) { var v = Vector3.Transform(new Vector3(x, y, 0), m); return new Vector2(v.X, v.Y); }
        bl = P(r.X, r.Y, m); tl = P(r.X, r.Y + r.Height, m); tr = P(r.X + r.Width, r.Y + r.Height, m); br = P(r.X + r.Width, r.Y, m);
    }

    /// <summary>The screen-pixel box around the element's corners.</summary>
    public UiRect ScreenRect
    {
        get
        {
            Corners(out var bl, out var tl, out var tr, out var br); // no array: every label asks each frame
            float x0 = MathF.Min(MathF.Min(bl.X, tl.X), MathF.Min(tr.X, br.X)), x1 = MathF.Max(MathF.Max(bl.X, tl.X), MathF.Max(tr.X, br.X));
            float y0 = MathF.Min(MathF.Min(bl.Y, tl.Y), MathF.Min(tr.Y, br.Y)), y1 = MathF.Max(MathF.Max(bl.Y, tl.Y), MathF.Max(tr.Y, br.Y));
            return new UiRect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Whether a screen point (pixels from the bottom-left) lies on the element, scaled and turned as it is.</summary>
    public bool ContainsScreenPoint(Vector2 p)
    {
        Corners(out var bl, out var tl, out _, out var br);
        Vector2 ex = br - bl, ey = tl - bl, d = p - bl;
        float det = ex.X * ey.Y - ex.Y * ey.X;
        if (MathF.Abs(det) < 1e-9f) return false; // squashed to nothing
        float u = (d.X * ey.Y - d.Y * ey.X) / det, v = (ex.X * d.Y - ex.Y * d.X) / det;
        const float eps = 1e-5f;
        return u >= -eps && u <= 1 + eps && v >= -eps && v <= 1 + eps;
    }

    /// <summary>Lays this element out in a parent rectangle (parent space, origin at the parent's pivot).</summary>
    internal void Layout(UiRect parent)
    {
        var aMin = parent.Min + anchorMin * parent.Size;
        var aMax = parent.Min + anchorMax * parent.Size;
        var size = aMax - aMin + sizeDelta;
        var refPoint = aMin + (aMax - aMin) * pivot;
        var lp = Transform.LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        // Someone moved the transform since the last layout, or placed it before the first one: keep that place.
        if (_hasWritten ? xy != _written : xy != Vector2.Zero) anchoredPosition = xy - refPoint;
        var want = refPoint + anchoredPosition;
        _rect = new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        if (want != xy) Transform.LocalPosition = new Vector3(want, lp.Z);
        _written = want;
        _hasWritten = true;
    }

    /// <summary>Lays out a canvas root: the whole screen at a scale, in screen pixels.</summary>
    internal void LayoutAsScreen(Vector2 screen, float scale)
    {
        var size = screen / scale;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = size;
        _rect = new UiRect(-size.X / 2, -size.Y / 2, size.X, size.Y);
        var t = Transform;
        var centre = new Vector3(screen / 2, 0);
        if (t.Position != centre) t.Position = centre;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        var s = new Vector3(scale, scale, 1);
        if (t.LocalScale != s) t.LocalScale = s;
        _written = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        _hasWritten = true;
    }
}
