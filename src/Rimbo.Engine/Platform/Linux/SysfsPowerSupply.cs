using System.Globalization;

namespace Rimbo.Engine.Platform.Linux;

/// <summary>
/// Battery level and state from the kernel's power-supply folder (/sys/class/power_supply):
/// the first supply of type "Battery" with a level, leaving out the batteries of devices (a
/// wireless mouse or keyboard, scope "Device"). A battery whose level cannot be read: level -1,
/// state unknown. No battery at all: level -1, <see cref="BatteryStatus.NoBattery"/>.
/// </summary>
public sealed class SysfsPowerSupply(string root) : IPowerSupply
{
    public const string DefaultRoot = "/sys/class/power_supply";

    /// <summary>The folder read (tests point it at a sample tree).</summary>
    public string Root { get; } = root;

    public (float Level, BatteryStatus Status) Read()
    {
        try
        {
            if (!Directory.Exists(Root)) return (-1f, BatteryStatus.NoBattery);
            bool any = false;
            foreach (var dir in Directory.GetDirectories(Root).OrderBy(d => d, StringComparer.Ordinal))
            {
                if (!string.Equals(ReadValue(dir, "type"), "Battery", StringComparison.OrdinalIgnoreCase)) continue;
                if (string.Equals(ReadValue(dir, "scope"), "Device", StringComparison.OrdinalIgnoreCase)) continue;
                any = true;
                var level = Level(dir);
                if (level is null) continue;
                return (level.Value, ParseStatus(ReadValue(dir, "status")));
            }
            if (!any) return (-1f, BatteryStatus.NoBattery);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return (-1f, BatteryStatus.Unknown);
    }

    private static float? Level(string dir)
    {
        if (int.TryParse(ReadValue(dir, "capacity"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var pct))
            return Math.Clamp(pct, 0, 100) / 100f;
        // Some batteries report only charge or energy counters.
        foreach (var (now, full) in new[] { ("energy_now", "energy_full"), ("charge_now", "charge_full") })
            if (long.TryParse(ReadValue(dir, now), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
                && long.TryParse(ReadValue(dir, full), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0)
                return Math.Clamp(n / (float)f, 0f, 1f);
        return null;
    }

    public static BatteryStatus ParseStatus(string? s) => s?.Trim().ToLowerInvariant() switch
    {
        "charging" => BatteryStatus.Charging,
        "discharging" => BatteryStatus.Discharging,
        "not charging" => BatteryStatus.NotCharging,
        "full" => BatteryStatus.Full,
        _ => BatteryStatus.Unknown,
    };

    private static string? ReadValue(string dir, string name)
    {
        var p = Path.Combine(dir, name);
        try { return File.Exists(p) ? File.ReadAllText(p).Trim() : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}
