using OrvaneToolkit.Tamberlin;

namespace Slingtown.TestSupport;

/// <summary>Counts the selection pulses, in place of the haptic service or of the device under the real one.</summary>
public sealed class HapticCounter : HapticInterface, HapticPlugin
{
    public int Selections;
    public void Warning() { }
    public void Failure() { }
    public void Success() { }
    public void Light() { }
    public void Medium() { }
    public void Heavy() { }
    public void Selection() => Selections++;
    public bool Enabled { get; set; } = true;
}
