using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>A button that opens the town map (the title card's).</summary>
public sealed class TownMapButton : Component
{
    bool _listening;

    protected override void OnStart()
    {
        if (_listening || GetComponent<Button>() is not { } button) return;
        _listening = true;
        button.OnClick.AddListener(() => Modules.Get<TownMap>()?.Open());
    }
}
