using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Rimbo.Engine.Platform;

/// <summary>
/// How a second start finds the running game of the same data folder: the running game listens
/// on a local socket (<c>Rimbo.sock</c> in the data folder, readable and writable by the user
/// only) and brings its window to the front when asked; the second start asks and ends. The one
/// request is a line "raise", answered "ok" once it was handed to the game.
/// </summary>
public sealed class InstanceBeacon : IDisposable
{
    public const string FileName = "Rimbo.sock";

    /// <summary>Socket paths longer than this do not fit the system's address (108 bytes with the end mark).</summary>
    private const int MaxPathBytes = 100;

    private readonly Socket _socket;
    private readonly string _path;
    private readonly Action _onRaise;
    private readonly Thread _thread;
    private volatile bool _closed;

    private InstanceBeacon(Socket socket, string path, Action onRaise)
    {
        _socket = socket;
        _path = path;
        _onRaise = onRaise;
        _thread = new Thread(Serve) { IsBackground = true, Name = "instance beacon" };
        _thread.Start();
    }

    /// <summary>
    /// The socket's path for <paramref name="dataDir"/>: in the folder itself, or, when that path
    /// is too long for a socket, in the user's runtime folder under a name made from the folder's.
    /// </summary>
    public static string PathFor(string dataDir)
    {
        var inFolder = Path.Combine(dataDir, FileName);
        if (Encoding.UTF8.GetByteCount(inFolder) <= MaxPathBytes) return inFolder;
        var hash = NameOf(dataDir);
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var dir = !string.IsNullOrEmpty(runtime) && Directory.Exists(runtime) ? runtime : Path.GetTempPath();
        return Path.Combine(dir, $"rimbo-{hash}.sock");
    }

    // Apart, so that the usual short path does not load the runtime's cryptography.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static string NameOf(string dataDir) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir))))[..16].ToLowerInvariant();

    /// <summary>
    /// Starts answering second starts; <paramref name="onRaise"/> runs on the beacon's thread
    /// (post it to the main thread). Call only while holding the data folder's <see cref="InstanceLock"/>:
    /// a socket file left by a run that crashed is removed. Null when no socket can be made here.
    /// </summary>
    public static InstanceBeacon? Listen(string dataDir, Action onRaise)
    {
        var path = PathFor(dataDir);
        Socket? socket = null;
        try
        {
            if (File.Exists(path)) File.Delete(path);
            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
            return new InstanceBeacon(socket, path, onRaise);
        }
        catch (Exception ex) when (ex is SocketException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            socket?.Dispose();
            Log.Warning($"no instance socket at {path} ({ex.Message}); a second start cannot bring this window to the front");
            return null;
        }
    }

    /// <summary>Asks the game running on <paramref name="dataDir"/> to bring its window to the front; true once it said it will.</summary>
    public static bool AskToRaise(string dataDir, TimeSpan timeout)
    {
        var path = PathFor(dataDir);
        if (!File.Exists(path)) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.SendTimeout = socket.ReceiveTimeout = (int)timeout.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send("raise\n"u8);
            var reply = new byte[16];
            int n = socket.Receive(reply);
            return Encoding.ASCII.GetString(reply, 0, n).StartsWith("ok", StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is SocketException or IOException)
        {
            return false;
        }
    }

    private void Serve()
    {
        var buffer = new byte[64];
        while (!_closed)
        {
            try
            {
                using var client = _socket.Accept();
                client.ReceiveTimeout = client.SendTimeout = 2000;
                int n = client.Receive(buffer);
                if (Encoding.ASCII.GetString(buffer, 0, n).Trim() != "raise") continue;
                try { _onRaise(); }
                catch (Exception ex) { Log.Exception(ex); }
                client.Send("ok\n"u8);
                Log.Info("a second start asked for the window");
            }
            catch (SocketException) when (!_closed) { }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try { _socket.Dispose(); } catch (SocketException) { }
        try { File.Delete(_path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
