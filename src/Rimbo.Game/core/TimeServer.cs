using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Time;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.Core;

/// <summary>
/// The trusted clock. Asks network time servers for the time (NTP over UDP on a worker thread;
/// once per run, when that fails, the daytime service over TCP, also on the worker), anchors the
/// answer to the real-time counter and serves <see cref="currentDate"/> from it. When no server
/// answers the game carries on with the device clock and counts as synchronised.
/// </summary>
public sealed class TimeServer : Component
{
    public const int NtpPort = 123, DaytimePort = 13;
    public const string DefaultNtpServers = "0.pool.ntp.org,1.pool.ntp.org,2.pool.ntp.org";
    public const string DefaultDaytimeServer = "time.nist.gov";

    private static readonly DateTime NtpEpoch = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // ------------------------------------------------------------------ statics

    /// <summary>The server time at the moment of receipt, in local time; the minimum value until a time was obtained.</summary>
    public static DateTime ntpDate = DateTime.MinValue;

    /// <summary>The real-time counter at the moment of receipt.</summary>
    public static double rcvAppDate;

    private static volatile bool _succeeded;

    /// <summary>A synchronisation has completed in this run.</summary>
    public static bool succeeded => _succeeded;

    /// <summary>The daytime fallback has been tried in this run (set by the worker).</summary>
    public static volatile bool nistTried;

    /// <summary>The NTP servers, "host" or "host:port" (setting NtpServers).</summary>
    public static string[] serverList = Array.Empty<string>();

    private static int _serverIndex;

    /// <summary>The next server to ask.</summary>
    public static int server_index { get => Volatile.Read(ref _serverIndex); set => Volatile.Write(ref _serverIndex, value); }

    /// <summary>How long one UDP request waits for its reply.</summary>
    internal static int RequestTimeoutMs = 5000;

    /// <summary>The daytime fallback's connection wait and read time-out; the whole exchange gets both together.</summary>
    internal static int DaytimeTimeoutMs = 300;

    /// <summary>The most of a daytime reply that is read: a real one is under 100 bytes.</summary>
    internal const int DaytimeMaxBytes = 256;

    /// <summary>How many years after the build a server time may lie.</summary>
    public const int TrustedYearsAfterBuild = 20;

    /// <summary>The earliest server time believed: the day of the build (tests of old replies move it).</summary>
    internal static DateTime TrustedFrom = BuildInfo.BuildDate;

    /// <summary>
    /// Whether a server's time (universal) can be true: not before the game was built, nor more
    /// than <see cref="TrustedYearsAfterBuild"/> years after. A reply from a broken or hostile
    /// server (the NTP era's 1900, a stale 2014, a 2036 wrap) would otherwise move every fish to
    /// its full size and stamp that year into the save.
    /// </summary>
    internal static bool IsPlausible(DateTime utc) => utc >= TrustedFrom && utc <= TrustedFrom.AddYears(TrustedYearsAfterBuild);

    /// <summary>The trusted now: the device clock until a server time is known, else that time run on by the real-time counter.</summary>
    public static DateTime currentDate
    {
        get
        {
            if (!_succeeded || ntpDate == DateTime.MinValue) return DeviceClock.Now;
            return ntpDate.AddSeconds(RealtimeNow() - rcvAppDate);
        }
    }

    private static double RealtimeNow() => Rimbo.Engine.SceneGraph.Scene.Current?.Clock.RealtimeSinceStartupDouble ?? 0;

    /// <summary>
    /// Adds one day to the server time (debug panel). Without a server time yet, the day is added
    /// to the device clock's date, which then runs on with the real-time counter; adding it to
    /// the minimum date would move every day rule to the year 1.
    /// </summary>
    public static void DebugAddOneDayToCurrentDate()
    {
        if (ntpDate == DateTime.MinValue)
        {
            ntpDate = DeviceClock.Now;
            rcvAppDate = RealtimeNow();
        }
        ntpDate = ntpDate.AddDays(1);
    }

    /// <summary>Back to "not synchronised" with the servers of the settings (a new scene).</summary>
    internal static void ResetStatics()
    {
        ntpDate = DateTime.MinValue;
        rcvAppDate = 0;
        _succeeded = false;
        nistTried = false;
        serverList = Settings.GetList("NtpServers", DefaultNtpServers);
        if (serverList.Length == 0) serverList = DefaultNtpServers.Split(',');
        server_index = 0;
        RequestTimeoutMs = 5000;
        DaytimeTimeoutMs = 300;
        TrustedFrom = BuildInfo.BuildDate;
    }

    // ------------------------------------------------------------------ instance

    public static TimeServer? instance;

    static TimeServer() => GameStatics.OnReset(static () => instance = null);

    /// <summary>Counts the run as synchronised without asking a server (tests of day rules).</summary>
    internal static void MarkSucceeded() => _succeeded = true;

    private Thread? thread;
    private volatile bool _threadRunning;
    private byte[]? rcvData;
    private DateTime? tcpDate;
    private Socket? sock;
    private bool prevNetStatus;
    private Routine? _waitRoutine, _hourlyRoutine;

    /// <summary>A request is in flight.</summary>
    public bool threadRunning => _threadRunning;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        prevNetStatus = NetworkInterface.GetIsNetworkAvailable();
        server_index = Scene!.Random.RangeInclusive(0, Math.Max(serverList.Length, 1) - 1);
    }

    /// <summary>Starts a synchronisation unless one is in flight.</summary>
    public void SyncDate()
    {
        if (_threadRunning) return;
        Log.Info("Start SyncDate isRunning=" + (_threadRunning ? "True" : "False") + " succeeded="
            + (_succeeded ? "True" : "False") + " time=" + Scene!.Clock.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture));
        rcvData = null;
        tcpDate = null;
        _threadRunning = true;
        string server = serverList.Length == 0 ? DefaultNtpServers.Split(',')[0] : serverList[server_index % serverList.Length];
        server_index = (server_index + 1) % Math.Max(serverList.Length, 1);
        string daytime = Settings.Get("DaytimeServer", DefaultDaytimeServer);
        bool tryDaytime = !nistTried;
        thread = new Thread(() => Request(server, daytime, tryDaytime)) { IsBackground = true, Name = "time request" };
        thread.Start();
        StopRoutine(_waitRoutine);
        _waitRoutine = StartRoutine(WaitForRequest());
    }

    // ------------------------------------------------------------------ worker thread

    private void Request(string server, string daytime, bool tryDaytime)
    {
        try
        {
            rcvData = RequestNtp(server, RequestTimeoutMs, s => sock = s);
            if (rcvData is null && tryDaytime)
            {
                nistTried = true;
                tcpDate = GetNISTDate(daytime, DaytimeTimeoutMs);
            }
        }
        catch (Exception ex)
        {
            Log.Warning("time request failed: " + ex.Message);
        }
        finally
        {
            Thread.MemoryBarrier();
            _threadRunning = false;
        }
    }

    /// <summary>
    /// Sends one client request to <paramref name="server"/> ("host" or "host:port") and returns
    /// the first valid server reply from that address and port, or null (errors are logged).
    /// </summary>
    internal static byte[]? RequestNtp(string server, int timeoutMs, Action<Socket>? opened = null)
    {
        var (host, port) = Settings.ParseHostPort(server, NtpPort);
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            var address = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses.FirstOrDefault();
            if (address is null) { Log.Warning($"NTP {host}: no address"); return null; }
            var remote = new IPEndPoint(address, port);
            using var s = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            opened?.Invoke(s);
            s.Bind(new IPEndPoint(address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0));
            s.SendTimeout = timeoutMs;
            var request = new byte[48];
            request[0] = 0x0B; // leap indicator 0, version 1, mode 3 (client)
            // A random transmit time stamp that the server echoes as the reply's origin time
            // stamp: only an answer to this very request is taken (the standard client check),
            // never a stray, stale or forged datagram.
            SecureRandom.Fill(request.AsSpan(40, 8));
            s.SendTo(request, remote);

            var deadline = Environment.TickCount64 + timeoutMs;
            var buffer = new byte[512];
            while (true)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) { Log.Warning($"NTP {server}: no reply within {timeoutMs} ms"); return null; }
                s.ReceiveTimeout = (int)left;
                EndPoint from = new IPEndPoint(address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
                int n;
                try { n = s.ReceiveFrom(buffer, ref from); }
                catch (SocketException ex) when (ex.SocketErrorCode == SocketError.TimedOut)
                {
                    Log.Warning($"NTP {server}: no reply within {timeoutMs} ms");
                    return null;
                }
                if (!from.Equals(remote)) continue; // only the server that was asked may answer
                var reply = buffer.AsSpan(0, n);
                if (!IsValidReply(reply)) continue;
                if (!AnswersRequest(reply, request))
                {
                    Log.Warning($"NTP {server}: a reply that does not answer this request was ignored");
                    continue;
                }
                var time = TransmitTime(reply);
                if (!IsPlausible(time))
                {
                    Log.Warning($"NTP {server}: the time {Text(time)} UTC cannot be right; it is not used");
                    return null;
                }
                return reply.ToArray();
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or ArgumentException)
        {
            Log.Warning($"NTP {server}: {ex.Message}");
            return null;
        }
    }

    /// <summary>A server-mode reply of full length with a plausible stratum, a usable leap indicator and a transmit time.</summary>
    internal static bool IsValidReply(ReadOnlySpan<byte> reply)
    {
        if (reply.Length < 48) return false;
        int li = reply[0] >> 6, mode = reply[0] & 7, stratum = reply[1];
        if (mode != 4 || li == 3 || stratum < 1 || stratum > 15) return false;
        foreach (var b in reply.Slice(40, 8)) if (b != 0) return true;
        return false;
    }

    /// <summary>Whether the reply's origin time stamp (bytes 24 to 31) is the request's transmit time stamp (bytes 40 to 47).</summary>
    internal static bool AnswersRequest(ReadOnlySpan<byte> reply, ReadOnlySpan<byte> request) =>
        reply.Length >= 48 && request.Length >= 48 && reply.Slice(24, 8).SequenceEqual(request.Slice(40, 8));

    /// <summary>The transmit time of a reply (bytes 40 to 47) in universal time; the fraction is divided by 2^32 - 1.</summary>
    internal static DateTime TransmitTime(ReadOnlySpan<byte> reply)
    {
        uint seconds = (uint)(reply[40] << 24 | reply[41] << 16 | reply[42] << 8 | reply[43]);
        uint fraction = (uint)(reply[44] << 24 | reply[45] << 16 | reply[46] << 8 | reply[47]);
        return NtpEpoch.AddSeconds(seconds + fraction / 4294967295.0);
    }

    /// <summary>
    /// One daytime request: connect and read the reply, all within twice
    /// <paramref name="timeoutMs"/> (the connection wait and the read time-out, as one deadline
    /// for the whole exchange: a server that trickles a byte now and then cannot hold the request
    /// open), and at most <see cref="DaytimeMaxBytes"/> bytes of it (one that never stops sending
    /// cannot fill the memory). Null on any failure, an unhealthy or malformed reply, or a time
    /// that cannot be right.
    /// </summary>
    internal static DateTime? GetNISTDate(string server, int timeoutMs)
    {
        var (host, port) = Settings.ParseHostPort(server, DaytimePort);
        long deadline = Environment.TickCount64 + 2L * timeoutMs;
        int Left() => (int)Math.Max(0, deadline - Environment.TickCount64);
        try
        {
            using var client = new TcpClient();
#pragma warning disable RS0030 // a blocking wait is right here: this runs on the time request's own thread
            if (!client.ConnectAsync(host, port).Wait(Math.Min(timeoutMs, Left()))) { Log.Warning($"daytime {host}: no connection"); return null; }
#pragma warning restore RS0030
            var socket = client.Client;
            var buffer = new byte[DaytimeMaxBytes];
            int length = 0;
            while (length < buffer.Length)
            {
                int left = Left();
                if (left <= 0) { Log.Warning($"daytime {host}: the reply did not end within {2 * timeoutMs} ms"); return null; }
                if (!socket.Poll(TimeSpan.FromMilliseconds(left), SelectMode.SelectRead)) continue; // the deadline is checked above
                int n = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
                if (n == 0) break; // the server closed: the reply is complete
                length += n;
                if (IsCompleteLine(buffer.AsSpan(0, length))) break;
            }
            if (length == buffer.Length && !IsCompleteLine(buffer)) { Log.Warning($"daytime {host}: the reply is longer than {DaytimeMaxBytes} bytes"); return null; }
            var time = ParseDaytime(System.Text.Encoding.ASCII.GetString(buffer, 0, length));
            if (time is { } t && !IsPlausible(t))
            {
                Log.Warning($"daytime {host}: the time {Text(t)} UTC cannot be right; it is not used");
                return null;
            }
            return time;
        }
        catch (Exception ex) when (ex is SocketException or IOException or AggregateException or ObjectDisposedException)
        {
            Log.Warning($"daytime {host}: {(ex is AggregateException a ? a.InnerException?.Message : ex.Message)}");
            return null;
        }
    }

    /// <summary>A daytime reply is one line of text, sent between two line ends: complete once a line end follows some text.</summary>
    private static bool IsCompleteLine(ReadOnlySpan<byte> received)
    {
        int start = 0;
        while (start < received.Length && received[start] is (byte)'\n' or (byte)'\r') start++;
        return start < received.Length && received[start..].IndexOf((byte)'\n') >= 0;
    }

    /// <summary>
    /// Reads a daytime reply such as "\n60311 23-12-31 23:59:59 00 0 0 123.4 UTC(NIST) * \n":
    /// the sixth space-separated part is the health flag ("0" healthy); the second holds yy-mm-dd
    /// and the third hh:mm:ss. The time is universal; null when unhealthy or malformed.
    /// </summary>
    internal static DateTime? ParseDaytime(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.Split(' ');
        if (parts.Length <= 5 || parts[5] != "0") return null;
        var date = parts[1].Split('-');
        var time = parts[2].Split(':');
        if (date.Length != 3 || time.Length != 3) return null;
        try
        {
            int I(string s) => int.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture);
            return new DateTime(2000 + I(date[0]), I(date[1]), I(date[2]), I(time[0]), I(time[1]), I(time[2]), DateTimeKind.Utc);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    // ------------------------------------------------------------------ main thread

    private IEnumerator WaitForRequest()
    {
        while (_threadRunning) yield return null;
        Thread.MemoryBarrier();

        var udp = rcvData;
        if (udp is not null)
        {
            ntpDate = TransmitTime(udp).ToLocalTime();
            rcvAppDate = RealtimeNow();
            Log.Info("UDP SYNCED Server=" + Text(ntpDate) + " Local=" + Text(DeviceClock.Now));
        }
        else if (tcpDate is { } tcp)
        {
            ntpDate = tcp.ToLocalTime();
            rcvAppDate = RealtimeNow();
            Log.Info("TCP SYNCED Server=" + Text(ntpDate) + " Local=" + Text(DeviceClock.Now));
        }
        else
        {
            Log.Info("no network time obtained; the device clock is used retryInterval=0");
        }

        // Care dates stamped by a device clock that was far ahead come back to the server's date.
        // Only a server's time is trusted for this; the device clock alone changes nothing.
        if (udp is not null || tcpDate is not null) DataManager.BringBackFutureDates(ntpDate);

        OnSuccess();

        // The network-error line of the menu shows exactly while not synchronised.
        GameLinks.ShowNetworkError?.Invoke(!_succeeded);

        try { sock?.Dispose(); } catch (ObjectDisposedException) { }
        sock = null;
        thread = null;
    }

    private static string Text(DateTime d) => d.ToString(CultureInfo.InvariantCulture);

    private void OnSuccess()
    {
        if (!_succeeded)
        {
            try { AdControl.Init(); }
            catch (Exception ex)
            {
                Log.Warning("ad start failed: " + ex.Message);
                AnalyticsManager.instance?.Log("Exception", "message", "PlexaInitFailed");
            }
        }
        _succeeded = true;
        DataManager.start_time = currentDate;
        GameLinks.WaitAndSpawnCoin?.Invoke(0);
        FishData.CheckGrowUp(true);
        StopRoutine(_hourlyRoutine);
        _hourlyRoutine = StartRoutine(Hourly());
    }

    private static IEnumerator Hourly()
    {
        while (true)
        {
            yield return Wait.RealSeconds(3600f);
            if (_succeeded) FishData.CheckGrowUp(false);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Info("Pause " + (paused ? "True" : "False"));
        if (!paused && (GameLinks.IsUIInited?.Invoke() ?? false)) SyncDate();
    }
}
