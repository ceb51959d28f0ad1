namespace OrvaneToolkit.Tamberlin;

/// <summary>The real device clock.</summary>
public sealed class DeviceClock : DeviceClockInterface
{
    public static readonly DeviceClock Instance = new();

    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public TimeZoneInfo Zone => TimeZoneInfo.Local;

    /// <summary>The registered clock, else the device's.</summary>
    public static DeviceClockInterface Current => Modules.Get<DeviceClockInterface>() ?? Instance;
}
