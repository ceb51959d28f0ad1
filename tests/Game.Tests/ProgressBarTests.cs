/*
 * Drives a LoadingDisplay from a small JSON scene and reads the result back from the Image
 * components its ProgressFill targets sit beside. One progress value goes in, and the fill amounts
 * must come out clamped to 0 to 1 without a logged error.
 */
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

public class ProgressBarTests
{
    const string Scene = """
    { "objects": [
      { "name": "Loading", "components": [ { "type": "LoadingDisplay", "progressDisplays": [ { "ref": "bar" }, { "ref": "blank" }, { "ref": "gauge" } ] } ] },
      { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
        { "name": "Bar", "id": "bar", "components": [ { "type": "Image" }, { "type": "ProgressFill" } ] },
        { "name": "Blank", "id": "blank", "components": [ { "type": "ProgressFill" } ] },
        { "name": "Gauge", "id": "gauge", "components": [ { "type": "Image", "fillMethod": "Radial360" }, { "type": "ProgressFill" } ] }
      ] }
    ] }
    """;

    /// <summary>
    /// The first two rows lie outside the range, so 1.4 must show as 1 and -0.2 as 0; 0.25 must
    /// pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void The_loading_display_fills_every_bar_it_lists_and_bars_clamp(float progress, float shown)
    {
        using var h = new GameTestHost();
        h.Write("scenes/Bars.json", Scene);
        var scene = h.Runtime.Scenes.LoadScene("Bars");
        var fills = scene.FindComponents<ProgressFill>(includeInactive: true);
        foreach (var f in fills) f.Initialize();
        var display = scene.FindComponents<LoadingDisplay>(includeInactive: true).Single();
        // Proves the three refs resolved to an array of three before anything is sent through it.
        Assert.Equal(3, display.progressDisplays.Length);

        display.SetProgress(progress);

        // Three fills but only two images, as Blank carries none, hence two expected values.
        var images = scene.FindComponents<Image>(includeInactive: true);
        // The gauge comes after the bar without an image: that one ignored the call and the fan-out went on.
        Assert.Equal(new[] { shown, shown }, images.Select(i => i.FillAmount));
        Assert.Empty(h.Log.Errors);
    }
}
