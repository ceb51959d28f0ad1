using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>Passes one progress value on to several bars.</summary>
public sealed class LoadingDisplay : Component, AutoRegisterModule
{
    public ProgressDisplayInterface[] progressDisplays = [];

    public void SetProgress(float progress)
    {
        foreach (var display in progressDisplays) display?.SetProgress(progress);
    }
}
