using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.TestSupport;

/// <summary>Counts the pulses that reach the device, per game (tests run side by side).</summary>
public sealed class CountingHapticPlugin : HapticPlugin
{
    sealed class Count { internal int Selections; }

    public static int Selections
    {
        get => EngineRuntime.CurrentOrNull?.Service<Count>().Selections ?? 0;
        set => EngineRuntime.Current.Service<Count>().Selections = value;
    }

    public void Warning() { }
    public void Failure() { }
    public void Success() { }
    public void Light() { }
    public void Medium() { }
    public void Heavy() { }
    public void Selection() => EngineRuntime.Current.Service<Count>().Selections++;
}
