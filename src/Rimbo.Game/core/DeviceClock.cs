namespace Rimbo.Game.Core;

/// <summary>
/// The device's own wall clock. Every read of the device time in the game goes through here, so
/// that tests can set the date; day rules read <see cref="TimeServer.currentDate"/> instead.
/// </summary>
public static class DeviceClock
{
    private static Func<DateTime> _utcNow = static () => DateTime.UtcNow;

    /// <summary>The device's now in universal time.</summary>
    public static DateTime UtcNow => DateTime.SpecifyKind(_utcNow(), DateTimeKind.Utc);

    /// <summary>The device's now in local time.</summary>
    public static DateTime Now => UtcNow.ToLocalTime();

    /// <summary>Makes the device clock read <paramref name="utcNow"/> (tests); null restores the system clock.</summary>
    public static void Set(Func<DateTime>? utcNow) => _utcNow = utcNow ?? (static () => DateTime.UtcNow);
}
