using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// The running town's name on its text ("Town 13", "Daily town"): the town being played, which is not the
/// saved town to go on with while the daily town is played. Before the first town it names the saved one.
/// </summary>
public sealed class TownTitleLabel : Component
{
    Text? _text;
    int _shown = -1;

    protected override void OnStart() => _text = GetComponent<Text>();

    protected override void OnFrame()
    {
        if (_text == null) return;
        var gc = Modules.Get<GameController>();
        var index = gc != null && gc.currentLevelIndex != -1 ? gc.currentLevelIndex : Modules.Storage?.GetValue(StorageIds.CurrentLevelIndex, 0) ?? 0;
        if (index == _shown && _text.text.Length > 0) return;
        _shown = index;
        _text.text = LevelsManager.TitleOf(index);
    }
}
