using OrvaneToolkit.Tamberlin;

namespace Slingtown.TestSupport;

/// <summary>Counts the pulses that reach the device.</summary>
public sealed class CountingHapticPlugin : HapticPlugin
{
    public static int Selections;
    public void Warning() { }
    public void Failure() { }
    public void Success() { }
    public void Light() { }
    public void Medium() { }
    public void Heavy() { }
    public void Selection() => Selections++;
}
