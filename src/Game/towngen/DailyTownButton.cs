using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>A button that opens the daily town's panel (the title card's); the panel's Back closes it again.</summary>
public sealed class DailyTownButton : Component
{
    bool _listening;

    protected override void OnStart()
    {
        if (_listening || GetComponent<Button>() is not { } button) return;
        _listening = true;
        button.OnClick.AddListener(() => Modules.Get<DailyTownPanel>()?.Open());
    }
}
