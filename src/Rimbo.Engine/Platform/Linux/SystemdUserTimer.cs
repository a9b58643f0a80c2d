using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Rimbo.Engine.Platform.Linux;

/// <summary>
/// One reminder kept by the user's service manager: a transient timer unit
/// (<c>systemd-run --user --on-calendar=...</c>) whose service sends the notification with
/// <c>busctl</c> when it elapses, so it arrives even after the game has quit. Stopping the unit
/// cancels it. Every command is a fixed program with an argument list, never a shell, and the
/// texts are checked first, since the service manager expands "$" and "%" in what it runs.
/// </summary>
public sealed class SystemdUserTimer
{
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(10);
    private readonly Func<string> _unit;
    private readonly IReadOnlyDictionary<string, string>? _environment;

    /// <param name="unit">the unit's name (without ".timer"), read at each use</param>
    /// <param name="environment">variables for the commands (a test's private session), added to this process's</param>
    public SystemdUserTimer(Func<string> unit, IReadOnlyDictionary<string, string>? environment = null)
    {
        _unit = unit;
        _environment = environment;
    }

    public string Unit => _unit();

    /// <summary>
    /// The unit name of the aquarium kept in <paramref name="dataDir"/>: one pending reminder per
    /// data folder, so two aquariums of one user never cancel each other's.
    /// </summary>
    public static string UnitFor(string dataDir)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir)));
        return "rimbo-reminder-" + Convert.ToHexStringLower(hash, 0, 4);
    }

    /// <summary>
    /// A text that may go into the unit's command line: not empty, at most 500 characters, no
    /// control characters, and none of "$", "%", "\" (which the service manager would expand).
    /// </summary>
    public static bool IsSafeText(string text) =>
        text.Length is > 0 and <= 500 && !text.Any(c => char.IsControl(c) || c is '$' or '%' or '\\');

    /// <summary>A bus address or icon URI that may go into the unit: plain address characters only.</summary>
    public static bool IsSafeToken(string text) =>
        text.Length is > 0 and <= 500 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '_' or '-' or ':' or '=' or ',' or '+');

    /// <summary>
    /// The arguments of <c>systemd-run</c> for <paramref name="n"/> at <paramref name="fireAtUtc"/>,
    /// or null when a text of the notification is not safe to hand to the service manager.
    /// </summary>
    public static IReadOnlyList<string>? ScheduleArguments(string unit, DesktopNotification n, DateTime fireAtUtc, string busctl, string? busAddress)
    {
        if (!IsSafeText(n.AppName) || !IsSafeText(n.Title) || !IsSafeText(n.Body)) return null;
        var icon = FreedesktopNotifier.IconUri(n.IconPath);
        if (icon.Length > 0 && !IsSafeToken(icon)) icon = "";
        var args = new List<string>
        {
            "--user", "--quiet", "--collect",
            "--unit=" + unit,
            "--description=Rimbo reminder",
            "--on-calendar=" + fireAtUtc.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC",
            "--timer-property=AccuracySec=1s",
            "--timer-property=RemainAfterElapse=no",
        };
        if (busAddress is not null && IsSafeToken(busAddress)) args.Add("--setenv=DBUS_SESSION_BUS_ADDRESS=" + busAddress);
        args.AddRange(new[]
        {
            "--", busctl, "--user", "--timeout=10", "--",
            "call", FreedesktopNotifier.Service, FreedesktopNotifier.ObjectPath, FreedesktopNotifier.Interface, "Notify",
            "susssasa{sv}i", n.AppName, "0", icon, n.Title, n.Body,
            "0",                                                   // no actions
            "1", "urgency", "y", FreedesktopNotifier.NormalUrgency.ToString(CultureInfo.InvariantCulture),
            "-1",                                                  // the service's own display time
        });
        return args;
    }

    /// <summary>Creates the timer; the result says whether the service manager took it, and why not.</summary>
    public (bool Ok, string Error) Schedule(DesktopNotification n, DateTime fireAtUtc, string? busAddress)
    {
        var run = Shell.FindOnPath("systemd-run");
        var busctl = Shell.FindOnPath("busctl");
        if (run is null || busctl is null) return (false, "systemd-run or busctl is not installed");
        var args = ScheduleArguments(Unit, n, fireAtUtc, busctl, busAddress);
        if (args is null) return (false, "the reminder's text cannot be handed to the service manager");
        var r = ChildProcess.Run(run, args, _environment, CommandTimeout);
        return r.Ok ? (true, "") : (false, FirstLine(r.Error, "systemd-run ended with code " + r.ExitCode));
    }

    /// <summary>
    /// Stops the timer and its service (a unit that does not exist counts as stopped). False when
    /// the user's service manager could not be reached at all.
    /// </summary>
    public (bool Reached, string Error) Stop()
    {
        var ctl = Shell.FindOnPath("systemctl");
        if (ctl is null) return (false, "systemctl is not installed");
        var unit = Unit;
        var r = ChildProcess.Run(ctl, new[] { "--user", "--quiet", "stop", unit + ".timer", unit + ".service" }, _environment, CommandTimeout);
        // 5: "not loaded", which is what a unit that already elapsed or never existed says.
        if (r.Ok || r.ExitCode == 5) return (true, "");
        return (false, FirstLine(r.Error, "systemctl ended with code " + r.ExitCode));
    }

    /// <summary>Whether the timer is loaded now, and the calendar time it waits for (tests, diagnostics).</summary>
    public (bool Loaded, string Calendar) Query()
    {
        var ctl = Shell.FindOnPath("systemctl");
        if (ctl is null) return (false, "");
        var r = ChildProcess.Run(ctl, new[] { "--user", "show", Unit + ".timer", "--property=LoadState,TimersCalendar" }, _environment, CommandTimeout);
        if (!r.Ok) return (false, "");
        var loaded = r.Output.Contains("LoadState=loaded", StringComparison.Ordinal);
        var calendar = r.Output.Split('\n').FirstOrDefault(l => l.StartsWith("TimersCalendar=", StringComparison.Ordinal)) ?? "";
        return (loaded, calendar);
    }

    private static string FirstLine(string text, string fallback)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return string.IsNullOrEmpty(line) ? fallback : line;
    }
}
