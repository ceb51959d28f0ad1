namespace Slingtown.Engine.UI;

/// <summary>A text label in the element's rectangle, in a TrueType font (the game's default font when none is set).</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public Font? font;
    /// <summary>Pixels per em at canvas scale 1.</summary>
    public float fontSize = 32f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Break lines between words to fit the rectangle's width.</summary>
    public bool wordWrap = true;
    /// <summary>Line height as a multiple of the font's own.</summary>
    public float lineSpacing = 1f;
    /// <summary>Labels with the same group number (above 0) are drawn at one size under the player's text size: the
    /// largest all of them fit at, so a column of labels stays even.</summary>
    public int sizeGroup;

    internal UiRenderer.TextLayout? Layout;

    /// <summary>When it was last drawn, a line of it was wider than its rectangle (a word too long for its button).</summary>
    public bool DrawnWiderThanBox => Layout?.Wider == true;
}
