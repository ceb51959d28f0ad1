namespace Slingtown.Engine.UI;

/// <summary>Something a canvas draws and the hit test can find: an image or a text label.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Whether the hit test (and so a button press) finds this element.</summary>
    public bool raycastTarget = true;

    /// <summary>A button's state colour, multiplied with <see cref="color"/> when drawn.</summary>
    internal Color Tint = Color.White;
    RectTransform? _rt;

    public RectTransform RectTransform => _rt.Alive() ? _rt! : _rt = ScreenInterface.RectTransformOf(SceneObject);

    /// <summary>The colour drawn: the element's colour times its button tint.</summary>
    public Color DrawColor => color * Tint;
}
