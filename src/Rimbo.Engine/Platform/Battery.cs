namespace Rimbo.Engine.Platform;

/// <summary>The state of the machine's battery; <see cref="NoBattery"/> for a machine that has none (a desktop).</summary>
public enum BatteryStatus { Unknown, Charging, Discharging, NotCharging, Full, NoBattery }

/// <summary>The battery level (0..1, -1 without one) and state, from the operating system.</summary>
public static class Battery
{
    public static (float Level, BatteryStatus Status) Read() => Os.Power.Read();
}
