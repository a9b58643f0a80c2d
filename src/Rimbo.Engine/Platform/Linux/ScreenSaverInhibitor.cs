using Tmds.DBus.Protocol;

namespace Rimbo.Engine.Platform.Linux;

/// <summary>
/// Keeps the display awake the way desktops honour it: the session's screen saver service
/// (<c>org.freedesktop.ScreenSaver</c>, which the common desktops provide) is asked to inhibit,
/// and given its cookie back to release; where the desktop offers the portal's inhibition
/// instead (<see cref="PortalInhibit"/>), that is asked, and its request closed to release.
/// Both end with our bus connection too, so a crash never leaves the screen awake. Without
/// either, the fallback (systemd-inhibit) holds it. What was used is logged once.
/// The request runs on a worker, so the main thread never waits for the bus; the release of the
/// fallback is done at once, so no helper process outlives the game.
/// </summary>
public sealed class ScreenSaverInhibitor : IScreenSleepInhibitor
{
    public const string Service = "org.freedesktop.ScreenSaver";
    public const string ObjectPath = "/org/freedesktop/ScreenSaver";
    public const string Interface = "org.freedesktop.ScreenSaver";

    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);
    private readonly SessionBus _bus;
    private readonly IScreenSleepInhibitor _fallback;
    private readonly object _gate = new();
    private uint? _cookie;
    private string? _portalRequest;
    private bool _fallbackHeld;
    private int _generation;
    private Task _pending = Task.CompletedTask;
    private string? _loggedWay;

    public ScreenSaverInhibitor(SessionBus bus, IScreenSleepInhibitor fallback)
    {
        _bus = bus;
        _fallback = fallback;
    }

    public bool Inhibited { get; private set; }

    /// <summary>How the display is kept awake now: "screensaver", "portal", "fallback", or "" (it is not).</summary>
    public string Way { get { lock (_gate) return _cookie is not null ? "screensaver" : _portalRequest is not null ? "portal" : _fallbackHeld ? "fallback" : ""; } }

    public void Inhibit(bool on)
    {
        lock (_gate)
        {
            if (on == Inhibited) return;
            Inhibited = on;
            int generation = ++_generation;
            if (on)
            {
                _pending = Task.Run(() => Acquire(generation));
                return;
            }
            if (_fallbackHeld) { _fallback.Inhibit(false); _fallbackHeld = false; }
            if (_cookie is { } cookie) { _cookie = null; _ = Task.Run(() => Release(cookie)); }
            if (_portalRequest is { } request) { _portalRequest = null; _ = Task.Run(() => ClosePortalRequest(request)); }
        }
    }

    /// <summary>Waits until the last request has been answered (tests; the game never waits).</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        Task pending;
        lock (_gate) pending = _pending;
        return pending.Wait(timeout);
    }

    private void Acquire(int generation)
    {
        string? screenSaverError = null, portalError = null;
        uint? cookie = null;
        string? request = null;
        try { cookie = CallInhibit(); }
        catch (Exception ex) { screenSaverError = ex.Message; } // no such service, an error reply, no bus: the portal is asked next
        if (cookie is null && _bus.Address is not null)
        {
            try { request = CallPortalInhibit(); }
            catch (Exception ex) { portalError = ex.Message; } // no portal, or one without this interface: the fallback takes over
        }
        lock (_gate)
        {
            if (generation != _generation || !Inhibited)
            {
                // Released while the request was on its way.
                if (cookie is { } late) _ = Task.Run(() => Release(late));
                if (request is { } lateRequest) _ = Task.Run(() => ClosePortalRequest(lateRequest));
                return;
            }
            if (cookie is { } c)
            {
                _cookie = c;
                Note("screensaver", $"the display is kept awake through the desktop's screen saver service ({Service})");
            }
            else if (request is not null)
            {
                _portalRequest = request;
                Note("portal", $"the display is kept awake through the desktop portal ({PortalInhibit.Interface}; no screen saver service: {screenSaverError ?? _bus.LastError})");
            }
            else
            {
                _fallback.Inhibit(true);
                _fallbackHeld = true;
                string why = _bus.Address is null ? _bus.LastError : $"{screenSaverError ?? _bus.LastError}; portal: {portalError ?? _bus.LastError}";
                Note("fallback", $"the display is kept awake through systemd-inhibit (neither a screen saver service nor the portal's inhibition on the session bus: {why})");
            }
        }
    }

    private void Note(string way, string message)
    {
        if (_loggedWay == way) return;
        _loggedWay = way;
        Log.Info(message);
    }

    private uint? CallInhibit()
    {
        var connection = _bus.ConnectAsync().GetAwaiter().GetResult();
        if (connection is null) return null;
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "Inhibit", "ss", MessageFlags.None);
        writer.WriteString("Rimbo");
        writer.WriteString("aquarium clock");
        var call = connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
        return call.WaitAsync(CallTimeout).GetAwaiter().GetResult();
    }

    private string? CallPortalInhibit()
    {
        var connection = _bus.ConnectAsync().GetAwaiter().GetResult();
        return connection is null ? null : PortalInhibit.Inhibit(connection, "aquarium clock", CallTimeout);
    }

    private void ClosePortalRequest(string request)
    {
        try
        {
            var connection = _bus.ConnectAsync().GetAwaiter().GetResult();
            if (connection is not null) PortalInhibit.Close(connection, request, CallTimeout);
        }
        catch (Exception ex) // the portal or the bus went away: the inhibition went with it
        {
            Log.Info($"closing the portal's inhibition: {ex.Message}");
        }
    }

    private void Release(uint cookie)
    {
        try
        {
            var connection = _bus.ConnectAsync().GetAwaiter().GetResult();
            if (connection is null) return;
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "UnInhibit", "u", MessageFlags.None);
            writer.WriteUInt32(cookie);
            connection.CallMethodAsync(writer.CreateMessage()).WaitAsync(CallTimeout).GetAwaiter().GetResult();
        }
        catch (Exception ex) // the service or the bus went away: the inhibition went with it
        {
            Log.Info($"releasing the screen saver inhibition: {ex.Message}");
        }
    }
}
