namespace OrvaneToolkit.Tamberlin;

/// <summary>The device side of haptic feedback: one call per pulse kind, none of which may fail.</summary>
public interface HapticPlugin
{
    void Warning();
    void Failure();
    void Success();
    void Light();
    void Medium();
    void Heavy();
    void Selection();
}
