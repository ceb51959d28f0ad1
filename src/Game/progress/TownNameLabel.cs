using System.Globalization;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Names the town on screen ("Town 3"). It follows the town being played, not the saved one: a win saves the
/// next town at once, while the won town is still on screen until the player goes on.
/// </summary>
public sealed class TownNameLabel : Component
{
    public string prefix = "Town ";
    int? _shown;

    protected override void OnFrame()
    {
        var gc = Modules.Get<GameController>();
        var town = gc != null && gc.currentLevelIndex != -1 ? gc.currentLevelIndex : Modules.Storage?.GetValue(StorageIds.CurrentLevelIndex, 0) ?? 0;
        if (town == _shown || GetComponent<Text>() is not { } label) return;
        _shown = town;
        // The daily town is not on the road of towns: it goes by its own name.
        label.text = town == LevelsManager.DailyIndex ? LevelsManager.TitleOf(town) : prefix + (town + 1L).ToString(CultureInfo.InvariantCulture);
    }
}
