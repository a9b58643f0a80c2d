using Tmds.DBus.Protocol;

namespace Rimbo.Engine.Platform.Linux;

/// <summary>
/// The desktop session's message bus: one connection per address, opened on first use and
/// opened again after it was lost. Every desktop service reached over the bus (notifications,
/// screen saver, ...) shares <see cref="Default"/>.
/// </summary>
public sealed class SessionBus : IDisposable
{
    private readonly object _gate = new();
    private DBusConnection? _connection;
    private Task<DBusConnection?>? _connecting;

    /// <summary>The bus of the session this process runs in (null address: there is none).</summary>
    public static SessionBus Default { get; } = new(FindAddress());

    public SessionBus(string? address) => Address = string.IsNullOrWhiteSpace(address) ? null : address;

    /// <summary>The bus address; null when this process has no session bus.</summary>
    public string? Address { get; }

    /// <summary>Why the last attempt to connect failed ("" when it did not).</summary>
    public string LastError { get; private set; } = "";

    /// <summary>
    /// The address of the session bus: <c>DBUS_SESSION_BUS_ADDRESS</c>, else the per-user bus
    /// socket in <c>XDG_RUNTIME_DIR</c>; null when neither exists.
    /// </summary>
    public static string? FindAddress()
    {
        var env = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return null;
        var socket = Path.Combine(runtime, "bus");
        return File.Exists(socket) ? "unix:path=" + socket : null;
    }

    /// <summary>The open connection, connecting first if needed; null when there is no bus or it does not answer.</summary>
    public Task<DBusConnection?> ConnectAsync()
    {
        lock (_gate)
        {
            if (_connection is not null) return Task.FromResult<DBusConnection?>(_connection);
            if (Address is null) { LastError = "no session bus"; return Task.FromResult<DBusConnection?>(null); }
            return _connecting ??= Open(Address);
        }
    }

    private async Task<DBusConnection?> Open(string address)
    {
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            lock (_gate) { _connection = connection; _connecting = null; LastError = ""; }
            _ = ForgetWhenLost(connection);
            return connection;
        }
        catch (Exception ex) // a bad address, a refused socket, a bus that never answers: all mean no bus
        {
            connection.Dispose();
            lock (_gate) { _connecting = null; LastError = ex.Message; }
            return null;
        }
    }

    /// <summary>A connection that ends (the bus went away) is dropped, so the next use connects anew.</summary>
    private async Task ForgetWhenLost(DBusConnection connection)
    {
        try { await connection.DisconnectedAsync().ConfigureAwait(false); }
        catch (Exception) { /* the reason does not matter: the connection is gone */ }
        lock (_gate) if (ReferenceEquals(_connection, connection)) _connection = null;
        connection.Dispose();
    }

    public void Dispose()
    {
        DBusConnection? c;
        lock (_gate) { c = _connection; _connection = null; }
        c?.Dispose();
    }
}
