namespace Slingtown.Engine.Rendering;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// A text label placed in the world at its object's position. It turns to face the camera, or with
/// faceCamera off lies in the object's x-y plane (read from whichever side the camera is on).
/// The object's scale scales it.
/// </summary>
public sealed class WorldText : Component
{
    public string text = "";
    /// <summary>Height of a line of text in world units.</summary>
    public float fontSize = 1f;
    public Color color = Color.White;
    public TextAlignment alignment = TextAlignment.Center;
    public bool faceCamera = true;
    /// <summary>Drawn over the scene instead of being hidden by what stands in front of it.</summary>
    public bool alwaysOnTop;
    /// <summary>A label the player reads grows with the player's text size (<see cref="UI.InterfaceSize"/>); off for lettering that is part of the scenery.</summary>
    public bool followsTextSize = true;

    /// <summary>The height a line is drawn at: <see cref="fontSize"/>, grown by the player's text size when it follows it.</summary>
    public float DrawnSize => followsTextSize ? fontSize * UI.InterfaceSize.TextScale : fontSize;

    public string Text { get => text; set => text = value ?? ""; }
}
