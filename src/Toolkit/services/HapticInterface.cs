namespace OrvaneToolkit.Tamberlin;

/// <summary>Short haptic pulses, all dropped while the player's haptics setting is off.</summary>
public interface HapticInterface
{
    void Warning();
    void Failure();
    void Success();
    void Light();
    void Medium();
    void Heavy();
    void Selection();
    bool Enabled { get; set; }
}
