using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>A progress bar drawn by the fill amount of the image on its own object.</summary>
public sealed class ProgressFill : Component, ProgressDisplayInterface, AutoInitializableInterface
{
    Image? image;

    public void Initialize() => image = GetComponent<Image>();

    /// <summary>The image clamps the fill to [0, 1]; without an image this does nothing.</summary>
    public void SetProgress(float progress)
    {
        if (image.Alive()) image.FillAmount = progress;
    }
}
