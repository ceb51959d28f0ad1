namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// The device's wall clock, in local time. Real-time countdowns read it instead of game time; register
/// another one in <see cref="Modules"/> to move time by hand (tests).
/// </summary>
public interface DeviceClockInterface
{
    DateTime Now { get; }
    /// <summary>The same instant in UTC.</summary>
    DateTime UtcNow => TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(Now, DateTimeKind.Unspecified), Zone);
    /// <summary>The zone <see cref="Now"/> is read in: what the player's clock on the wall shows.</summary>
    TimeZoneInfo Zone => TimeZoneInfo.Local;
}
