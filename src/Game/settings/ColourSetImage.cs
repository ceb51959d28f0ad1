using Slingtown.Engine;

/// <summary>An image in the colour of the player's colour set: the hint's swatch of the overlay's walls.</summary>
public sealed class ColourSetImage : Component
{
    public Color standard = Color.White;
    public Color redGreen = Color.White;

    protected override void OnFrame()
    {
        if (GetComponent<Image>() is not { } image) return;
        var c = PlayerSettings.Colours == eColourVision.RedGreen ? redGreen : standard;
        if (image.color != c) image.color = c;
    }
}
