namespace Slingtown.Engine.UI;

/// <summary>A picture (or a plain colour box without one) stretched over the element, shown up to its fill amount.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    /// <summary>Radial sweeps only.</summary>
    public bool fillClockwise = true;
    [Designer] float fillAmount = 1f;

    /// <summary>The shown part, 0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => Math.Clamp(fillAmount, 0f, 1f);
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
