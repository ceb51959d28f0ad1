using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// Haptics on a desktop: no motor, so the impacts you should feel (medium, heavy) jolt the drawn view
/// instead; the subtle kinds show nothing. Every pulse leaves a debug line.
/// </summary>
public sealed class HapticDesktopPlugin : HapticPlugin
{
    // Tuned by eye against the level camera, 20 to 50 m from the town: a hit's jolt must be seen there.
    internal const float HeavyAmplitude = 0.5f, HeavyDuration = 0.45f;
    internal const float MediumAmplitude = 0.1f, MediumDuration = 0.2f;

    public HapticDesktopPlugin() => HapticShakeDriver.Attach();

    public void Warning() => Note("Warning");
    public void Failure() => Note("Failure");
    public void Success() => Note("Success");
    public void Light() => Note("Light");
    public void Selection() => Note("Selection");

    public void Medium()
    {
        Note("Medium");
        HapticShakeDriver.Kick(MediumAmplitude, MediumDuration);
    }

    public void Heavy()
    {
        Note("Heavy");
        HapticShakeDriver.Kick(HeavyAmplitude, HeavyDuration);
    }

    static void Note(string kind) => Log.Debug("Haptic pulse: " + kind);
}
