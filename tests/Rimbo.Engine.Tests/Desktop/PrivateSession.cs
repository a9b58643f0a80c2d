/*
 * Gives the desktop tests a session bus, a notification service and a user service manager that
 * are separate from those of the logged-in user. PrivateSessionBus comes first: its address is
 * what NotificationListener connects to, and its folder holds the runtime folder of
 * PrivateUserManager. Dispose in the reverse order, since ending the bus also deletes that folder.
 * UserServiceManagerFactAttribute tries a bus and a manager once and skips its tests with the
 * reason if they do not come up.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Rimbo.Engine.Tests.Desktop;

/// <summary>A session bus of the test's own: a dbus-daemon on a socket in a temporary folder, ended with the test.</summary>
internal sealed class PrivateSessionBus : IDisposable
{
    private readonly Process _daemon;

    public string Dir { get; }
    public string Address { get; }

    private PrivateSessionBus(Process daemon, string dir, string address)
    {
        _daemon = daemon;
        Dir = dir;
        Address = address;
    }

    /// <summary>
    /// Returns only once the daemon has printed its address, so callers can connect at once. If
    /// that fails, it throws InvalidOperationException with the daemon's error output.
    /// </summary>
    public static PrivateSessionBus Start()
    {
        var dir = Directory.CreateTempSubdirectory("rimbo-bus-").FullName;
        var psi = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With --nofork the daemon stays the process started here, so Dispose can kill it. The 1
        // in --print-address is standard output, which is read below.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1", "--address=unix:path=" + Path.Combine(dir, "bus") })
            psi.ArgumentList.Add(a);
        var daemon = Process.Start(psi) ?? throw new InvalidOperationException("dbus-daemon did not start");
        var line = daemon.StandardOutput.ReadLineAsync();
        // A daemon that exits early closes its output and the line is null, which is treated like
        // a blank line or a timeout of 20 seconds.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            // The kill has to come before the error output is read: ReadToEnd waits for the stream
            // to close, which a running daemon would not do.
            try { daemon.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("dbus-daemon gave no address: " + daemon.StandardError.ReadToEnd());
        }
        return new PrivateSessionBus(daemon, dir, line.Result.Trim());
    }

    public void Dispose()
    {
        // The daemon is stopped, with up to five seconds to go, before the folder that holds its
        // socket is deleted.
        try { if (!_daemon.HasExited) { _daemon.Kill(); _daemon.WaitForExit(5000); } } catch (InvalidOperationException) { }
        _daemon.Dispose();
        // A folder that cannot be deleted is left behind, so that cleaning up does not fail a test
        // that passed.
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A notification service on a bus: owns org.freedesktop.Notifications and records every
/// notification it is given and every one it is asked to close.
/// </summary>
internal sealed class NotificationListener : IPathMethodHandler, IDisposable
{
    /// <summary>
    /// Urgency is null when the caller sent no such hint, which keeps a missing hint apart from a
    /// value of 0.
    /// </summary>
    public sealed record Received(uint Id, string AppName, uint ReplacesId, string Icon, string Title, string Body,
        string[] Actions, byte? Urgency, int Timeout);

    private readonly DBusConnection _connection;
    private uint _lastId;

    /// <summary>
    /// Calls are handled on the connection's side while the test waits on its own thread, so both
    /// records are blocking collections that a test can take from with a time limit.
    /// </summary>
    public BlockingCollection<Received> Notified { get; } = new();
    public BlockingCollection<uint> Closed { get; } = new();

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    private NotificationListener(DBusConnection connection) => _connection = connection;

    public static async Task<NotificationListener> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var listener = new NotificationListener(connection);
        // The handler is added before the name is requested, so a caller that sees the name owned
        // also finds someone to answer.
        connection.AddMethodHandler(listener);
        await connection.RequestNameAsync("org.freedesktop.Notifications");
        return listener;
    }

    /// <summary>
    /// Each accepted call is answered first and recorded afterwards. A caller may thus have its
    /// reply a moment before the record exists, so tests should wait with TryTake and not just
    /// look.
    /// </summary>
    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications") { context.ReplyUnknownMethodError(); return default; }
        switch (request.MemberAsString)
        {
            // The signature is part of the match because the reads below must follow it in order:
            // s u s s s, then as, a{sv} and i. A Notify of another shape gets the unknown method
            // error.
            case "Notify" when request.SignatureAsString == "susssasa{sv}i":
                {
                    var r = request.GetBodyReader();
                    var app = r.ReadString();
                    var replaces = r.ReadUInt32();
                    var icon = r.ReadString();
                    var title = r.ReadString();
                    var body = r.ReadString();
                    var actions = r.ReadArrayOfString();
                    var hints = r.ReadDictionaryOfStringToVariantValue();
                    var timeout = r.ReadInt32();
                    byte? urgency = hints.TryGetValue("urgency", out var u) ? u.GetByte() : null;
                    // Increment returns the new value, so the first id is 1 and 0 is not given to
                    // the first notification.
                    var id = Interlocked.Increment(ref _lastId);
                    using (var writer = context.CreateReplyWriter("u"))
                    {
                        writer.WriteUInt32(id);
                        context.Reply(writer.CreateMessage());
                    }
                    Notified.Add(new Received(id, app, replaces, icon, title, body, actions, urgency, timeout));
                    break;
                }
            case "CloseNotification" when request.SignatureAsString == "u":
                {
                    var id = request.GetBodyReader().ReadUInt32();
                    // The null signature makes a reply with no body, which still completes the
                    // caller's wait.
                    using (var writer = context.CreateReplyWriter(null!))
                        context.Reply(writer.CreateMessage());
                    Closed.Add(id);
                    break;
                }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }

    public void Dispose() => _connection.Dispose();
}

/// <summary>
/// A test that needs a user service manager of its own (systemd --user). It can only run on a
/// machine booted with systemd where such a manager comes up; elsewhere (containers, most CI) it
/// is skipped with the reason.
/// </summary>
internal sealed class UserServiceManagerFactAttribute : FactAttribute
{
    /// <summary>
    /// Looks at the disk on each read and is null when neither path exists;
    /// PrivateUserManager.Start relies on the caller having ruled that out.
    /// </summary>
    public static string? ManagerProgram =>
        new[] { "/usr/lib/systemd/systemd", "/lib/systemd/systemd" }.FirstOrDefault(File.Exists);

    /// <summary>Why no private manager can run here, or null when one came up (tried once per run).</summary>
    private static readonly Lazy<string?> WhyNot = new(() =>
    {
        // The cheap checks come before the trial start, which can take up to 30 seconds to give
        // up.
        if (!Directory.Exists("/run/systemd/system"))
            return "this machine was not booted with systemd (no /run/systemd/system)";
        if (ManagerProgram is null || Rimbo.Engine.Platform.Shell.FindOnPath("systemd-run") is null)
            return "systemd or systemd-run is not installed";
        try
        {
            // A real trial: both are started and disposed again before null is returned. A program
            // that cannot be started raises Win32Exception and a failed start
            // InvalidOperationException; the message of either becomes the skip reason.
            using var bus = PrivateSessionBus.Start();
            using var manager = PrivateUserManager.Start(bus);
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception) { return ex.Message; }
    });

    public UserServiceManagerFactAttribute()
    {
        // Skip stays unset when the trial worked, and xUnit then runs the test. The first
        // attribute created pays for the trial and later ones reuse its result.
        if (WhyNot.Value is { } reason) Skip = "the user service manager cannot run here: " + reason;
    }
}

/// <summary>A user service manager of the test's own, on a private bus and runtime folder.</summary>
internal sealed class PrivateUserManager : IDisposable
{
    private readonly Process _manager;

    /// <summary>
    /// The two variables a client command needs to reach this manager in place of the user's own.
    /// </summary>
    public IReadOnlyDictionary<string, string> Environment { get; }

    private PrivateUserManager(Process manager, IReadOnlyDictionary<string, string> environment)
    {
        _manager = manager;
        Environment = environment;
    }

    public static PrivateUserManager Start(PrivateSessionBus bus)
    {
        // Lies inside the bus's folder, so it has no cleanup of its own and is deleted when the
        // bus is disposed.
        var runtime = System.IO.Path.Combine(bus.Dir, "runtime");
        Directory.CreateDirectory(runtime);
        // Access for the owner alone (0700), as expected of a runtime folder.
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = runtime, ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        var psi = new ProcessStartInfo(UserServiceManagerFactAttribute.ManagerProgram!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("--user");
        psi.ArgumentList.Add("--unit=timers.target"); // none of the user's own services start in it
        // The user's own unit folders stay out of sight.
        psi.Environment["XDG_CONFIG_HOME"] = System.IO.Path.Combine(bus.Dir, "config");
        psi.Environment["XDG_DATA_HOME"] = System.IO.Path.Combine(bus.Dir, "data");
        // The start info begins with this process's variables, so these two replace the user's own
        // runtime folder and bus address.
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var manager = Process.Start(psi) ?? throw new InvalidOperationException("systemd --user did not start");
        var socket = System.IO.Path.Combine(runtime, "systemd", "private");
        // The private socket is the sign of readiness. It is polled every 100 ms, and the wait
        // ends early if the manager exits.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(socket) && !manager.HasExited && DateTime.UtcNow < until) Thread.Sleep(100);
        if (!File.Exists(socket))
        {
            // Error output is read only when the manager has exited, as reading to the end would
            // otherwise block on a live process.
            var why = manager.HasExited ? manager.StandardError.ReadToEnd() : "no private socket after 30 s";
            try { if (!manager.HasExited) { manager.Kill(); manager.WaitForExit(5000); } } catch (InvalidOperationException) { }
            manager.Dispose();
            throw new InvalidOperationException("systemd --user did not come up: " + why);
        }
        return new PrivateUserManager(manager, env);
    }

    public void Dispose()
    {
        // Run this before the bus is disposed: the manager uses both the bus and the folder that
        // is deleted with it.
        try { if (!_manager.HasExited) { _manager.Kill(); _manager.WaitForExit(5000); } } catch (InvalidOperationException) { }
        _manager.Dispose();
    }
}
