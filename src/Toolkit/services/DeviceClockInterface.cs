namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// The device's wall clock, in local time. Real-time countdowns read it instead of game time; register
/// another one in <see cref="Modules"/> to move time by hand (tests).
/// </summary>
public interface DeviceClockInterface
{
    DateTime Now { get; }
}
