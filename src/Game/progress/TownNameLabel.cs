using System.Globalization;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Names the town on screen ("Town 3"). It follows the town being played, not the saved one: a win saves the
/// next town at once, while the won town is still on screen until the player goes on.
/// </summary>
public sealed class TownNameLabel : Component
{
    int? _shown;
    string _language = "";

    protected override void OnFrame()
    {
        var gc = Modules.Get<GameController>();
        var town = gc != null && gc.currentLevelIndex != -1 ? gc.currentLevelIndex : Modules.Storage?.GetValue(StorageIds.CurrentLevelIndex, 0) ?? 0;
        if (town == _shown && ReferenceEquals(_language, Texts.Language) || GetComponent<Text>() is not { } label) return;
        _shown = town;
        _language = Texts.Language;
        label.text = LevelsManager.DisplayTitleOf(town);
    }
}
