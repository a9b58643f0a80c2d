/*
 * Checks how SysfsPowerSupply turns a folder of power supplies into a level and a status. Supply
 * writes a fake tree under a temporary root, one folder per device and one small file per
 * attribute, and the reader is pointed at that root. xUnit creates a new instance for each test
 * case, so supplies never carry over. A level of -1 means that none is known.
 */
using Rimbo.Engine.Platform;
using Rimbo.Engine.Platform.Linux;

namespace Rimbo.Engine.Tests.Backend;

public sealed class BatteryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("rimbo-power-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The newline imitates the kernel's attribute files, so the reader has to trim values before
    /// comparing or parsing them.
    /// </summary>
    private void Supply(string name, params (string File, string Value)[] files)
    {
        var dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        foreach (var (f, v) in files) File.WriteAllText(Path.Combine(dir, f), v + "\n");
    }

    [Fact]
    public void Mains_only_machine_and_missing_folder_report_no_battery()
    {
        Supply("AC", ("type", "Mains"), ("online", "1"));
        Assert.Equal((-1f, BatteryStatus.NoBattery), new SysfsPowerSupply(_root).Read());
        Assert.Equal((-1f, BatteryStatus.NoBattery), new SysfsPowerSupply(Path.Combine(_root, "absent")).Read());
    }

    [Fact]
    public void A_wireless_mouse_is_not_the_machine_s_battery()
    {
        Supply("hid-mouse", ("type", "Battery"), ("scope", "Device"), ("capacity", "90"), ("status", "Discharging"));
        Assert.Equal((-1f, BatteryStatus.NoBattery), new SysfsPowerSupply(_root).Read());
        // The mouse at 90 is still present, so 0.35 shows that the system battery was chosen over
        // it.
        Supply("BAT0", ("type", "Battery"), ("scope", "System"), ("capacity", "35"), ("status", "Discharging"));
        Assert.Equal((0.35f, BatteryStatus.Discharging), new SysfsPowerSupply(_root).Read());
    }

    [Fact]
    public void A_battery_without_a_level_is_there_but_unknown()
    {
        Supply("BAT0", ("type", "Battery"), ("status", "Discharging"));
        // The status file says Discharging, yet without a level the result is Unknown, which still
        // differs from NoBattery.
        Assert.Equal((-1f, BatteryStatus.Unknown), new SysfsPowerSupply(_root).Read());
    }

    /// <summary>
    /// Capacity is a percentage divided by 100 and capped at 1, so "140" gives 1 and not 1.4.
    /// </summary>
    [Theory]
    [InlineData("57", "Discharging", 0.57f, BatteryStatus.Discharging)]
    [InlineData("100", "Full", 1f, BatteryStatus.Full)]
    [InlineData("12", "Charging", 0.12f, BatteryStatus.Charging)]
    [InlineData("80", "Not charging", 0.8f, BatteryStatus.NotCharging)]
    [InlineData("140", "Unknown", 1f, BatteryStatus.Unknown)]
    public void Battery_capacity_and_status_are_read(string capacity, string status, float level, BatteryStatus expected)
    {
        Supply("AC", ("type", "Mains"));
        Supply("BAT0", ("type", "Battery"), ("capacity", capacity), ("status", status));
        var (l, s) = new SysfsPowerSupply(_root).Read();
        Assert.Equal(level, l, 3);
        Assert.Equal(expected, s);
    }

    [Fact]
    public void Battery_without_capacity_uses_its_energy_counters()
    {
        // The level is the ratio of the counters: 30,000,000 / 40,000,000 = 0.75.
        Supply("BAT1", ("type", "Battery"), ("energy_now", "30000000"), ("energy_full", "40000000"), ("status", "Discharging"));
        Assert.Equal((0.75f, BatteryStatus.Discharging), new SysfsPowerSupply(_root).Read());
    }

    [Fact]
    public void Device_peripheral_batteries_without_a_level_are_skipped()
    {
        // No scope is given this time, so only the missing level sets the mouse apart. It must not
        // hide BAT0, which has one.
        Supply("hid-mouse", ("type", "Battery"), ("status", "Discharging"));
        Supply("BAT0", ("type", "Battery"), ("capacity", "40"), ("status", "Charging"));
        Assert.Equal((0.4f, BatteryStatus.Charging), new SysfsPowerSupply(_root).Read());
    }
}
