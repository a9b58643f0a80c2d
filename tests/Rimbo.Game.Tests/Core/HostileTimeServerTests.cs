/*
 * Runs TimeServer against loopback servers that answer wrongly, slowly, endlessly or not at all.
 * WithServer points it at an NTP and a daytime address with short timeouts, and Sync starts a
 * request and steps frames until it has been handled. Some tests call GetNISTDate directly to look
 * at the daytime reply alone. A refused reply must leave TimeServer.ntpDate at DateTime.MinValue
 * and the device clock in use.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rimbo.Game.Core;
using Xunit;

namespace Rimbo.Game.Tests.Core;

/// <summary>Time servers that stall, flood or lie must neither hold the clock nor move it.</summary>
[Collection("statics")]
public sealed class HostileTimeServerTests
{
    private static readonly DateTime NtpEra = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// NTP counts seconds from 1900 in 32 bits, so dates after the era ends in 2036 do not fit this
    /// cast.
    /// </summary>
    private static uint NtpSeconds(DateTime utc) => (uint)(utc - NtpEra).TotalSeconds;

    /// <summary>
    /// The default daytime address is on loopback, so a test that brings no daytime server of its
    /// own contacts nothing outside the machine.
    /// </summary>
    private static CoreWorld WithServer(string ntp, string daytime = "127.0.0.1:9")
    {
        var w = new CoreWorld();
        TimeServer.serverList = new[] { ntp };
        TimeServer.RequestTimeoutMs = 300;
        TimeServer.DaytimeTimeoutMs = 300;
        Rimbo.Engine.Platform.Settings.Set("DaytimeServer", daytime);
        return w;
    }

    /// <summary>Starts one synchronisation and steps frames until it is handled; the real time it took.</summary>
    private static TimeSpan Sync(CoreWorld w)
    {
        // These frames let the game start; the call below relies on TimeServer.instance being set
        // by then.
        for (int i = 0; i < 3; i++) w.Host.Step();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        TimeServer.instance!.SyncDate();
        // The flag only says that the attempt is over. It also turns true when the replies were
        // refused, so callers look at ntpDate to learn whether a time was taken.
        while (!TimeServer.succeeded)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the synchronisation never ended");
            // The short pause gives the network exchange real time to proceed between frames.
            Thread.Sleep(2);
            w.Host.Step();
        }
        return watch.Elapsed;
    }

    public static TheoryData<string, int> ImpossibleYears => new()
    {
        { "the start of the NTP era", -200 },
        { "years before the build", -12 },
    };

    [Theory]
    [MemberData(nameof(ImpossibleYears))]
    public void An_ntp_time_outside_the_build_window_is_refused_and_the_device_clock_is_kept(string _, int yearsFromBuild)
    {
        // The value -200 is a marker and not an offset: it selects one second after the start of
        // the NTP era. Other values are years relative to the build date.
        var when = yearsFromBuild == -200 ? NtpEra.AddSeconds(1) : BuildInfo.BuildDate.AddYears(yearsFromBuild);
        using var server = new LoopbackNtpServer { Seconds = NtpSeconds(when) };
        using var w = WithServer(server.Address);
        // One day of life allows a growth of at most about 0.067, well under the 1.1 checked
        // below. A larger scale would mean that the refused date had been used.
        DataManager.AddPlayerFish("f1_011", w.LocalNow.AddDays(-1), 1f, 0);
        DataManager.SavePlayerFishList();

        Sync(w);

        Assert.Equal(DateTime.MinValue, TimeServer.ntpDate);
        Assert.True(w.LoggedContaining("cannot be right"));
        Assert.False(w.LoggedContaining("UDP SYNCED"));
        Assert.Equal(w.LocalNow, TimeServer.currentDate);
        Assert.True(DataManager.player_fish_list[0].body_scale < 1.1f, "a false date grew the fish");
    }

    [Fact]
    public void A_time_inside_the_window_is_taken()
    {
        var when = BuildInfo.BuildDate.AddDays(3);
        using var server = new LoopbackNtpServer { Seconds = NtpSeconds(when) };
        using var w = WithServer(server.Address);
        Sync(w);
        // The date is converted to UTC first because DateTime equality compares ticks without
        // regard to Kind.
        Assert.Equal(when, TimeServer.ntpDate.ToUniversalTime());
    }

    [Fact]
    public void A_reply_that_does_not_echo_the_request_stamp_is_refused()
    {
        // The time itself lies inside the accepted window, so the missing echo is the only reason
        // left for a refusal.
        using var server = new LoopbackNtpServer { Seconds = NtpSeconds(BuildInfo.BuildDate.AddDays(3)), EchoOrigin = false };
        using var w = WithServer(server.Address);

        Sync(w);

        Assert.Equal(DateTime.MinValue, TimeServer.ntpDate);
        Assert.True(w.LoggedContaining("does not answer this request"));
        // The request carries a random stamp for the server to echo.
        var first = server.Received[0].AsSpan(40, 8).ToArray();
        // Bytes 40 to 47 of an NTP packet are the transmit timestamp, which a server copies into
        // its reply as the origin. All zeros would give a forged reply nothing to match.
        Assert.Contains(first, b => b != 0);
    }

    /// <summary>A daytime server on loopback that runs <paramref name="serve"/> on each connection until the test ends.</summary>
    private sealed class DaytimeServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which Address reads back once the listener has
        /// started.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        public long BytesSent;

        public DaytimeServer(Func<NetworkStream, CancellationToken, DaytimeServer, Task> serve)
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                try
                {
                    while (!_stop.IsCancellationRequested)
                    {
                        var c = await _listener.AcceptTcpClientAsync(_stop.Token);
                        // Each connection gets its own task, so a serve function that never
                        // returns does not stop further connections from being accepted.
                        _ = Task.Run(async () =>
                        {
                            using (c)
                            {
                                // A client that hangs up and the end of the test both surface as
                                // these exceptions, and neither is a failure of the test.
                                try { await serve(c.GetStream(), _stop.Token, this); }
                                catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
                            }
                        });
                    }
                }
                catch (Exception ex) when (ex is SocketException or OperationCanceledException or ObjectDisposedException) { }
            });
        }

        public string Address => "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }

    /// <summary>
    /// The line starts with a newline as well as ending with one, so a reader that stops at the
    /// first newline would find an empty line.
    /// </summary>
    private static readonly byte[] Healthy = Encoding.ASCII.GetBytes($"\n61000 {BuildInfo.BuildDate.AddDays(2):yy-MM-dd} 01:02:03 00 0 0 321.1 UTC(NIST) * \n");

    [Fact]
    public void A_trickling_daytime_server_cannot_hold_the_request_and_the_device_clock_is_used()
    {
        using var daytime = new DaytimeServer(async (s, stop, _) =>
        {
            // One byte every 100 ms, a healthy reply that would take seven seconds, then silence.
            foreach (var b in Healthy) { await s.WriteAsync(new[] { b }, stop); await Task.Delay(100, stop); }
            await Task.Delay(Timeout.Infinite, stop);
        });
        using var w = WithServer("127.0.0.1:9", daytime.Address);

        var took = Sync(w);

        // The bytes come 100 ms apart, well within the 300 ms timeout, so a limit on each single
        // read would never fire. Only a limit on the whole exchange ends this, after about six
        // bytes.
        Assert.True(w.LoggedContaining("did not end within 600 ms"));
        Assert.Equal(DateTime.MinValue, TimeServer.ntpDate);
        Assert.Equal(w.LocalNow, TimeServer.currentDate);
        // The exchange has one deadline of 600 ms; before it had none, and the request never ended.
        Assert.True(took < TimeSpan.FromSeconds(10), $"the synchronisation took {took}");
    }

    [Fact]
    public void A_flooding_daytime_server_is_read_no_further_than_a_daytime_line_can_be()
    {
        using var daytime = new DaytimeServer(async (s, stop, self) =>
        {
            // The block holds digits and no newline, so waiting for the end of the line would
            // never finish.
            var junk = new byte[64 * 1024];
            Array.Fill(junk, (byte)'7');
            while (true) { await s.WriteAsync(junk, stop); Interlocked.Add(ref self.BytesSent, junk.Length); }
        });

        // The counter covers only the current thread. It sees what GetNISTDate allocates here and
        // leaves out the server's buffers, which belong to other threads.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var got = TimeServer.GetNISTDate(daytime.Address, 300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(got);
        // The limit equals four of the server's 64 KB blocks, so collecting the flood in memory
        // would soon exceed it.
        Assert.True(allocated < 256 * 1024, $"reading the reply allocated {allocated} bytes");
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-3650, false)]
    [InlineData(21 * 366, false)] // more than twenty years after the build (an NTP time cannot say so before its era ends in 2036)
    public void A_daytime_reply_is_taken_only_inside_the_build_window(int daysFromBuild, bool taken)
    {
        // The two extra days put the accepted case just after the build date. The other two land
        // about ten years before it and 21 years after it.
        var day = BuildInfo.BuildDate.AddDays(2 + daysFromBuild);
        var line = Encoding.ASCII.GetBytes($"\n61000 {day:yy-MM-dd} 01:02:03 00 0 0 321.1 UTC(NIST) * \n");
        using var daytime = new DaytimeServer(async (s, stop, _) => await s.WriteAsync(line, stop)); // and closes
        var got = TimeServer.GetNISTDate(daytime.Address, 300);
        Assert.Equal(taken ? day.AddHours(1).AddMinutes(2).AddSeconds(3) : null, got);
    }

    [Fact]
    public void A_reply_line_is_taken_as_soon_as_it_is_complete_even_if_the_server_keeps_the_connection()
    {
        using var daytime = new DaytimeServer(async (s, stop, _) =>
        {
            await s.WriteAsync(Healthy, stop);
            await Task.Delay(Timeout.Infinite, stop);
        });
        // The server never closes, so the result has to come from the completed line. A reader
        // waiting for the end of the stream would time out and return null.
        Assert.Equal(BuildInfo.BuildDate.AddDays(2).AddHours(1).AddMinutes(2).AddSeconds(3), TimeServer.GetNISTDate(daytime.Address, 300));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Future_care_dates_come_back_only_once_a_server_has_given_the_time(bool serverAnswers)
    {
        var when = BuildInfo.BuildDate.AddDays(3);
        using var server = new LoopbackNtpServer { Seconds = NtpSeconds(when), Answer = serverAnswers };
        using var w = WithServer(server.Address);
        // Five years ahead of the server's time cannot be a real feeding or cleaning. Without a
        // server the device clock may be the one that is wrong, so the dates must then be left
        // alone.
        var stamped = when.AddYears(5).ToLocalTime();
        DataManager.feed_date = stamped;
        DataManager.cleanup_date = stamped;

        Sync(w);

        // With an answer both dates are pulled back to the server's time, not to the device's.
        var expected = serverAnswers ? TimeServer.ntpDate : stamped;
        Assert.Equal(expected, DataManager.feed_date);
        Assert.Equal(expected, DataManager.cleanup_date);
        w.Restart();
        // Reading again after the restart shows that the corrected date was stored and not just
        // adjusted in memory.
        Assert.Equal(expected, DataManager.feed_date);
    }
}
