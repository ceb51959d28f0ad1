using OrvaneToolkit.Tamberlin;

namespace Slingtown.TestSupport;

/// <summary>Counts the pulses instead of shaking the view.</summary>
public sealed class HapticCounter : HapticInterface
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
