using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>The on-screen fuel gauge; cars find it through the registry and show their tank on it.</summary>
public sealed class FuelProgress : Component, AutoRegisterModule
{
    [RuntimeState] public ProgressDisplayInterface? progress;

    protected override void OnCreate() => progress = GetComponent<ProgressDisplayInterface>();

    /// <summary>Shows the remaining fraction of the tank, 0 to 1.</summary>
    public void SetProgress(float value)
    {
        progress ??= GetComponent<ProgressDisplayInterface>();
        progress?.SetProgress(value);
    }
}
