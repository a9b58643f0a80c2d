/*
 * Tests TimeServer with real sockets on the loopback interface, so requests, reply checks and
 * timeouts run without the internet. LoopbackNtpServer answers on a thread of its own and can be
 * told to stay silent or to send a stray reply from a second port. WithServers points TimeServer's
 * static settings at the given addresses with short timeouts; Sync starts a synchronisation and
 * steps frames until the log shows that the result was handled. The tests then compare ntpDate and
 * currentDate with known dates or the world's clocks. The parsing functions are tested directly on
 * byte arrays and text.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rimbo.Game.Core;
using Xunit;

namespace Rimbo.Game.Tests.Core;

/// <summary>A time server on loopback: answers each request with the next reply of its script.</summary>
internal sealed class LoopbackNtpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reads back, so several servers can run
    /// side by side.
    /// </summary>
    private readonly UdpClient _udp = new(new IPEndPoint(IPAddress.Loopback, 0));
    /// <summary>
    /// Bound to a port of its own, so what it sends does not come from the address the client
    /// asked.
    /// </summary>
    private readonly UdpClient _other = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly Thread _thread;
    /// <summary>
    /// Set by Dispose on the test's thread and read by the serving thread.
    /// </summary>
    private volatile bool _stop;

    public int Port => ((IPEndPoint)_udp.Client.LocalEndPoint!).Port;
    public string Address => "127.0.0.1:" + Port;
    public int Requests;
    public readonly List<byte[]> Received = new();

    /// <summary>Transmit seconds of the reply (0 = do not answer).</summary>
    public uint Seconds = 3_913_056_000;
    /// <summary>
    /// The part of a second on a 32-bit scale; 0x80000000 is about half a second.
    /// </summary>
    public uint Fraction;

    /// <summary>Before the real reply, send a reply with these seconds from another port.</summary>
    public uint? StrayFromOtherPort;

    /// <summary>Whether the real reply is sent at all.</summary>
    public bool Answer = true;

    /// <summary>Whether the reply carries the request's transmit time stamp as its origin, as every real server does.</summary>
    public bool EchoOrigin = true;

    /// <summary>The reply with the request's transmit time stamp (bytes 40 to 47) as its origin time stamp (bytes 24 to 31).</summary>
    public static byte[] Echo(byte[] reply, byte[] request)
    {
        // A request too short to hold a transmit stamp leaves the origin as it was. The reply
        // array is changed in place and returned.
        if (request.Length >= 48) Array.Copy(request, 40, reply, 24, 8);
        return reply;
    }

    /// <summary>Set to record which of several servers was asked.</summary>
    public List<int>? Order;
    public int Id;

    public LoopbackNtpServer()
    {
        // Receive gives up after 100 ms with a SocketException, which Serve takes as a cue to look
        // at _stop again; otherwise an idle thread would stay blocked.
        _udp.Client.ReceiveTimeout = 100;
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    /// <summary>
    /// Builds a reply with its numbers in network order, highest byte first. A length below 48
    /// leaves out the transmit stamp, and the length must be at least 2 to hold the two header
    /// bytes.
    /// </summary>
    public static byte[] Reply(uint seconds, uint fraction, byte first = 0x24, byte stratum = 2, int length = 48)
    {
        var r = new byte[length];
        r[0] = first; // leap 0, version 4, mode 4 (server)
        r[1] = stratum;
        if (length >= 48)
        {
            r[40] = (byte)(seconds >> 24); r[41] = (byte)(seconds >> 16); r[42] = (byte)(seconds >> 8); r[43] = (byte)seconds;
            r[44] = (byte)(fraction >> 24); r[45] = (byte)(fraction >> 16); r[46] = (byte)(fraction >> 8); r[47] = (byte)fraction;
        }
        return r;
    }

    private void Serve()
    {
        while (!_stop)
        {
            IPEndPoint? from = null;
            byte[] data;
            try { data = _udp.Receive(ref from); }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            // The request is recorded before a reply goes out, so a test that has seen the reply
            // also finds the request. The lock is there because tests read the list from their own
            // thread.
            lock (Received) { Received.Add(data); Interlocked.Increment(ref Requests); Order?.Add(Id); }
            // The stray goes first and echoes the origin stamp correctly, so its source port is
            // what sets it apart from a real reply.
            if (StrayFromOtherPort is { } stray) _other.Send(Echo(Reply(stray, 0), data), 48, from);
            // Answer decides whether a reply is sent; with Seconds = 0 and Answer on, one still
            // goes out, carrying zero seconds.
            if (Answer) _udp.Send(EchoOrigin ? Echo(Reply(Seconds, Fraction), data) : Reply(Seconds, Fraction), 48, from);
        }
    }

    public void Dispose()
    {
        // The order matters: first the flag, then up to a second for the thread to leave its loop,
        // then the sockets it was using.
        _stop = true;
        _thread.Join(1000);
        _udp.Dispose();
        _other.Dispose();
    }
}

/// <summary>
/// TimeServer is configured through static fields, so tests that set them must not overlap.
/// </summary>
[Collection("statics")]
public sealed class TimeServerTests
{
    private static readonly DateTime NewYear2024 = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Starts a synchronisation and steps frames (in real time) until it has been handled.</summary>
    private static void Sync(CoreWorld w)
    {
        for (int i = 0; i < 3; i++) w.Host.Step(); // Start has run
        // Counted before the request, so that the log line of an earlier synchronisation does not
        // end the wait.
        int before = SyncCount(w);
        TimeServer.instance!.SyncDate();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (SyncCount(w) == before)
        {
            Assert.True(DateTime.UtcNow < deadline, "the synchronisation did not end");
            // The network work runs in real time on another thread; the sleep gives it time, and
            // the step lets the game pick up its result.
            Thread.Sleep(2);
            w.Host.Step();
        }
    }

    private static int SyncCount(CoreWorld w)
    {
        lock (w.Logged) return w.Logged.Count(l => l.Message.StartsWith("CheckGrowUp showPopup=True", StringComparison.Ordinal));
    }

    private static CoreWorld WithServers(params string[] servers)
    {
        var w = new CoreWorld();
        TimeServer.serverList = servers;
        // Several tests expect no answer, and 300 ms keeps those waits short.
        TimeServer.RequestTimeoutMs = 300;
        TimeServer.DaytimeTimeoutMs = 300;
        TimeServer.TrustedFrom = new DateTime(2023, 1, 1, 0, 0, 0, DateTimeKind.Utc); // the replies here are of 2024
        return w;
    }

    [Fact]
    public void A_reply_sets_the_trusted_date_which_then_runs_with_real_time()
    {
        using var server = new LoopbackNtpServer { Seconds = 3_913_056_000, Fraction = 0 };
        using var w = WithServers(server.Address);
        var shown = new List<bool>();
        GameLinks.ShowNetworkError = shown.Add;

        Sync(w);

        Assert.True(TimeServer.succeeded);
        Assert.Equal(NewYear2024, TimeServer.ntpDate.ToUniversalTime());
        Assert.Equal(DateTimeKind.Local, TimeServer.ntpDate.Kind);
        var request = Assert.Single(server.Received);
        Assert.Equal(48, request.Length);
        // By the layout of the first byte this is leap 0, version 1, mode 3 (client).
        Assert.Equal(0x0B, request[0]);
        Assert.True(w.LoggedContaining("UDP SYNCED Server="));
        Assert.Equal(new[] { false }, shown);

        var at = TimeServer.currentDate;
        // From here the trusted date follows the host's clock, which Advance moves, and not the
        // device's UtcNow.
        w.Host.Manual.Advance(100);
        Assert.Equal(at.AddSeconds(100), TimeServer.currentDate);
        w.UtcNow = w.UtcNow.AddDays(3); // moving the device clock changes nothing
        Assert.Equal(at.AddSeconds(100), TimeServer.currentDate);

        // Every hour the growth is settled again, without a report.
        Assert.False(w.LoggedContaining("CheckGrowUp showPopup=False"));
        w.Host.Manual.Advance(3400); // 3500 s after the synchronisation
        w.Host.Step();
        Assert.False(w.LoggedContaining("CheckGrowUp showPopup=False"));
        // 100 + 3400 + 110 = 3610 s, past the 3600 s of an hour that 3500 s had not reached.
        w.Host.Manual.Advance(110);
        w.Host.Step();
        Assert.True(w.LoggedContaining("CheckGrowUp showPopup=False"));
    }

    /// <summary>
    /// With this divisor a fraction with all bits set is exactly one whole second, and 0x80000000
    /// is a trace more than half of one.
    /// </summary>
    [Fact]
    public void The_fraction_is_divided_by_two_to_the_32_minus_one()
    {
        var half = TimeServer.TransmitTime(LoopbackNtpServer.Reply(3_913_056_000, 0x80000000));
        Assert.Equal(NewYear2024.AddSeconds(2147483648.0 / 4294967295.0), half);
        var all = TimeServer.TransmitTime(LoopbackNtpServer.Reply(3_913_056_000, uint.MaxValue));
        Assert.Equal(NewYear2024.AddSeconds(1), all);
    }

    [Fact]
    public void A_reply_from_another_port_is_ignored()
    {
        // 3,000,000,000 seconds after the start of 1900 fall in January 1995, far from the date
        // expected below.
        using var server = new LoopbackNtpServer { Seconds = 3_913_056_000, StrayFromOtherPort = 3_000_000_000 };
        using var w = WithServers(server.Address);
        Sync(w);
        Assert.Equal(NewYear2024, TimeServer.ntpDate.ToUniversalTime());
    }

    [Fact]
    public void Only_a_reply_from_another_port_counts_as_no_reply()
    {
        using var server = new LoopbackNtpServer { StrayFromOtherPort = 3_000_000_000, Answer = false };
        using var w = WithServers(server.Address);
        Sync(w);
        // Silence still ends as succeeded: ntpDate keeps MinValue, and currentDate gives the
        // device clock instead.
        Assert.True(TimeServer.succeeded);
        Assert.Equal(DateTime.MinValue, TimeServer.ntpDate);
        Assert.Equal(w.LocalNow, TimeServer.currentDate);
    }

    /// <summary>
    /// The rows vary a valid reply. The first byte holds leap, version and mode in 2, 3 and 3 bits:
    /// 0x23 is mode 3, 0x25 is mode 5, and 0xE4 is mode 4 with leap 3. Stratum 15 is the highest
    /// accepted, and the transmit time counts as missing when seconds and fraction are both 0.
    /// </summary>
    public static TheoryData<string, byte[], bool> Replies => new()
    {
        { "a server reply", LoopbackNtpServer.Reply(3_913_056_000, 0), true },
        { "a longer reply", LoopbackNtpServer.Reply(3_913_056_000, 0, length: 68), true },
        { "short", LoopbackNtpServer.Reply(3_913_056_000, 0, length: 47), false },
        { "client mode", LoopbackNtpServer.Reply(3_913_056_000, 0, first: 0x23), false },
        { "broadcast mode", LoopbackNtpServer.Reply(3_913_056_000, 0, first: 0x25), false },
        { "unsynchronised leap indicator", LoopbackNtpServer.Reply(3_913_056_000, 0, first: 0xE4), false },
        { "stratum 0 (kiss of death)", LoopbackNtpServer.Reply(3_913_056_000, 0, stratum: 0), false },
        { "stratum 16", LoopbackNtpServer.Reply(3_913_056_000, 0, stratum: 16), false },
        { "stratum 15", LoopbackNtpServer.Reply(3_913_056_000, 0, stratum: 15), true },
        { "no transmit time", LoopbackNtpServer.Reply(0, 0), false },
        { "only a fraction", LoopbackNtpServer.Reply(0, 1), true },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Only_plausible_server_replies_count(string name, byte[] reply, bool valid)
    {
        // The row's name is the failure message, since the byte array would not tell which case
        // broke.
        Assert.True(valid == TimeServer.IsValidReply(reply), name);
    }

    [Fact]
    public void Servers_are_asked_in_rotation()
    {
        var order = new List<int>();
        using var s0 = new LoopbackNtpServer { Id = 0, Order = order };
        using var s1 = new LoopbackNtpServer { Id = 1, Order = order };
        using var s2 = new LoopbackNtpServer { Id = 2, Order = order };
        using var w = WithServers(s0.Address, s1.Address, s2.Address);
        for (int i = 0; i < 3; i++) w.Host.Step();
        // Set after the first frames, so that Start has already run. From 2 the index moves on and
        // wraps around: 2, 0, 1.
        TimeServer.server_index = 2;

        Sync(w); Sync(w); Sync(w);

        lock (s0.Received) Assert.Equal(new[] { 2, 0, 1 }, order);
    }

    [Fact]
    public void Without_network_the_game_counts_as_synchronised_on_the_device_clock()
    {
        // Nothing is expected to answer on this port, so the NTP requests fail and the daytime
        // service is tried, as nistTried shows.
        using var w = WithServers("127.0.0.1:9", "127.0.0.1:9", "127.0.0.1:9");
        var coins = new List<int>();
        var shown = new List<bool>();
        GameLinks.WaitAndSpawnCoin = coins.Add;
        GameLinks.ShowNetworkError = shown.Add;

        Sync(w);

        Assert.True(TimeServer.succeeded);
        Assert.True(TimeServer.nistTried);
        Assert.Equal(w.LocalNow, TimeServer.currentDate);
        w.UtcNow = w.UtcNow.AddHours(5);
        Assert.Equal(w.LocalNow, TimeServer.currentDate);
        Assert.Equal(new[] { 0 }, coins);
        Assert.Equal(new[] { false }, shown);
        // The device clock was moved on five hours after the synchronisation; taking them off
        // gives the moment that start_time must hold.
        Assert.Equal(w.LocalNow.AddHours(-5), DataManager.start_time);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no server time yet: the day is added to the device clock's date
    public void The_debug_day_moves_the_trusted_date_one_day_on(bool network)
    {
        using var server = new LoopbackNtpServer { Answer = network };
        using var w = WithServers(server.Address);
        Sync(w);
        var before = TimeServer.currentDate;

        TimeServer.DebugAddOneDayToCurrentDate();

        Assert.Equal(before.AddDays(1), TimeServer.currentDate);
        // The shifted date must still run: 30 s on the host's clock add 30 s to it, with or
        // without a server time.
        w.Host.Manual.Advance(30);
        Assert.Equal(before.AddDays(1).AddSeconds(30), TimeServer.currentDate);
    }

    [Fact]
    public void After_a_reply_a_resume_without_network_keeps_the_server_time_running()
    {
        using var server = new LoopbackNtpServer();
        using var w = WithServers(server.Address);
        Sync(w);
        var synced = TimeServer.currentDate;

        server.Answer = false;
        GameLinks.IsUIInited = () => true;
        w.Host.Manual.Advance(60);
        w.Scene.Pause(true);
        w.Scene.Pause(false);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // Both conditions are needed. threadRunning is also false before the resume has started
        // its thread, and the second request arrives while that thread is still waiting for an
        // answer.
        while (TimeServer.instance!.threadRunning || server.Requests < 2)
        {
            Assert.True(DateTime.UtcNow < deadline);
            Thread.Sleep(2);
            w.Host.Step();
        }
        w.Host.Step();

        Assert.Equal(2, server.Requests);
        Assert.True(w.LoggedContaining("Pause False"));
        var elapsed = (TimeServer.currentDate - synced).TotalSeconds;
        // 60 s were advanced by hand; the upper bound leaves room for the frames stepped while
        // waiting.
        Assert.InRange(elapsed, 60, 75);
    }

    [Fact]
    public void The_daytime_service_is_asked_once_per_run_when_no_ntp_server_answers()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        int connections = 0;
        // Sends one fixed line per connection and counts the connections. Stopping the listener
        // makes AcceptTcpClient throw, which ends the thread.
        var serving = new Thread(() =>
        {
            try
            {
                while (true)
                {
                    using var c = listener.AcceptTcpClient();
                    Interlocked.Increment(ref connections);
                    var text = Encoding.ASCII.GetBytes("\n60310 23-12-31 23:59:58 00 0 0 321.1 UTC(NIST) * \n");
                    c.GetStream().Write(text);
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        })
        { IsBackground = true };
        serving.Start();
        using var w = WithServers("127.0.0.1:9");
        Rimbo.Engine.Platform.Settings.Set("DaytimeServer", "127.0.0.1:" + port);

        Sync(w);
        // The second synchronisation gets no NTP answer either, yet it opens no further connection
        // and the date from the daytime service stays.
        Sync(w);

        listener.Stop();
        Assert.Equal(1, connections);
        Assert.Equal(new DateTime(2023, 12, 31, 23, 59, 58, DateTimeKind.Utc), TimeServer.ntpDate.ToUniversalTime());
        Assert.True(w.LoggedContaining("TCP SYNCED Server="));
    }

    /// <summary>
    /// The parts are separated by spaces: the second is the date with a two-digit year, the third
    /// the time, the sixth the health digit, which must be 0. Missing parts, an impossible date and
    /// empty or null text give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("\n60310 23-12-31 23:59:58 00 0 0 321.1 UTC(NIST) * \n", "2023-12-31T23:59:58")]
    [InlineData("60310 24-02-29 01:02:03 50 0 0 0.0 UTC(NIST) *", "2024-02-29T01:02:03")]
    [InlineData("\n60310 23-12-31 23:59:58 00 0 1 321.1 UTC(NIST) * \n", null)] // not healthy
    [InlineData("\n60310 23-12-31 23:59:58 00 0 2 321.1 UTC(NIST) * \n", null)]
    [InlineData("\n60310 23-12-31 23:59:58 00 0", null)]                     // too few parts
    [InlineData("\n60310 23-13-31 23:59:58 00 0 0 321.1 UTC(NIST) * \n", null)] // no such month
    [InlineData("\n60310 2x-12-31 23:59:58 00 0 0 321.1 UTC(NIST) * \n", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_daytime_reply_is_read_only_when_healthy(string? text, string? expected)
    {
        var got = TimeServer.ParseDaytime(text);
        if (expected is null) Assert.Null(got);
        else
        {
            Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), got!.Value);
            Assert.Equal(DateTimeKind.Utc, got.Value.Kind);
        }
    }

    [Fact]
    public void The_first_synchronisation_starts_the_ads_and_settles_growth_with_a_report()
    {
        using var server = new LoopbackNtpServer();
        using var w = WithServers(server.Address);
        var reports = new List<float>();
        GameLinks.ReportGrowth = reports.Add;
        DataManager.AddPlayerFish("f1_011", new DateTime(2023, 12, 28, 0, 0, 0, DateTimeKind.Utc).ToLocalTime(), 1f, 0);
        DataManager.feed_date = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();
        // grow_date lies long before the fish was added, so growth counts from the fish's own
        // date: 28 December to 1 January is 4 days.
        DataManager.grow_date = new DateTime(2023, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();

        Sync(w);

        Assert.True(Rimbo.Game.PlatformServices.AdControl.IsStarted);
        // The 4 days give 4 / 15 = 0.2667, and divided by 0.02 the single report is about 13.33.
        Assert.True(Math.Abs(4f / 15f / 0.02f - Assert.Single(reports)) < 0.01f);
    }
}
