/*
 * Starts the game as a child process once per server kind and compares how long its fallback time
 * exchange lasts and how much memory it takes. Run makes an unmeasured pass first, then calls Once
 * for each kind, giving it the address of a live Daytime instance or a fixed loopback address.
 * Once gets its figures from outside the child: peak memory by polling /proc while it runs, timing
 * from its log after it exits. The runs share one asset cache, but each has its own data folder,
 * so a log holds the lines of a single run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Rimbo.Bench;

/// <summary>
/// time-servers [seconds]: the headless game against a daytime server on loopback that behaves
/// (refuses the connection), trickles one byte every 100 ms, or floods without end; the NTP
/// server never answers, so every run falls back to the daytime exchange.
/// Prints, per server: time-servers daytime=KIND daytime_ms=D peak_rss_mb=R synced=true|false,
/// then the peak RSS of the trickle and flood runs above the one that behaved.
/// </summary>
public static class HostileTimeServerBenchmark
{
    public const string Name = "time-servers";

    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 8;
        var program = typeof(Rimbo.App.Program).Assembly.Location;
        var tmp = Directory.CreateTempSubdirectory("rimbo-bench-time-").FullName;
        var rss = new Dictionary<string, double>();
        try
        {
            Once(program, Path.Combine(tmp, "warm-up"), Path.Combine(tmp, "cache"), "127.0.0.1:9", seconds); // fills the asset cache
            foreach (var kind in new[] { "refused", "trickle", "flood" })
            {
                // Null for the refused kind, which using accepts; otherwise the server lives for
                // this one iteration and is stopped before the next kind starts.
                using var server = kind == "refused" ? null : new Daytime(kind);
                var (ms, peak, synced) = Once(program, Path.Combine(tmp, kind), Path.Combine(tmp, "cache"), server?.Address ?? "127.0.0.1:9", seconds);
                rss[kind] = peak;
                Report.Line(Name, ("daytime", kind), ("daytime_ms", ms), ("peak_rss_mb", peak), ("synced", synced));
            }
            // Needs all three kinds in rss, so it can only come after the loop.
            Report.Line(Name, ("trickle_rss_over_mb", rss["trickle"] - rss["refused"]), ("flood_rss_over_mb", rss["flood"] - rss["refused"]));
        }
        finally { Directory.Delete(tmp, true); }
    }

    private static (double DaytimeMs, double PeakRssMb, bool Synced) Once(string program, string data, string cache, string daytime, double seconds)
    {
        // Port 0 lets the system pick a free port. The socket has to stay open for the whole child
        // run, and nothing reads from it.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)); // an NTP server that never answers
        var psi = BenchChild.Dotnet(program, "--headless", "--seconds", seconds.ToString(CultureInfo.InvariantCulture));
        psi.Environment["RIMBO_DATA_DIR"] = data;
        psi.Environment["RIMBO_CACHE_DIR"] = cache;
        psi.Environment["RIMBO_NTP_SERVERS"] = "127.0.0.1:" + ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        psi.Environment["RIMBO_DAYTIME_SERVER"] = daytime;
        using var p = Process.Start(psi)!;
        // Both output pipes are drained in the background, since a child that fills an unread pipe
        // would block and never exit.
        _ = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        // Polls about every 100 ms until the child exits, with no upper time limit. The maximum
        // keeps the last good reading when a poll returns 0.
        double peak = 0;
        while (!p.WaitForExit(100)) peak = Math.Max(peak, PeakRssMb(p.Id));
        var log = File.ReadAllLines(Path.Combine(data, "logs", "Rimbo.log"));
        // Takes the first log line with the text and parses its leading 24 characters as the time.
        // The cast to DateTime? makes a missing line give null rather than the default date.
        DateTime? At(string text) => log.Where(l => l.Contains(text, StringComparison.Ordinal))
            .Select(l => (DateTime?)DateTime.Parse(l[..24], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal)).FirstOrDefault();
        // The daytime exchange runs from the NTP time-out to the fallback's end, which the main thread logs.
        var from = At("no reply within");
        var to = At("no network time obtained") ?? At("TCP SYNCED");
        _ = err.Result;
        // Log times of 12:00:03.000 and 12:00:05.500 give 2500 ms; if either line is missing the
        // duration is NaN.
        return (from is { } f && to is { } t ? (t - f).TotalMilliseconds : double.NaN, peak, to is not null);
    }

    /// <summary>
    /// VmHWM is the kernel's high-water mark in kB, so peaks between polls still count: 204800 kB
    /// gives 200. A process that is already gone yields 0.
    /// </summary>
    private static double PeakRssMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>A daytime server on loopback that trickles or floods every connection until disposed.</summary>
    private sealed class Daytime : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public Daytime(string kind)
        {
            // Must run before Address is read, because the real port is assigned only here.
            _listener.Start();
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var c = await _listener.AcceptTcpClientAsync(_stop.Token);
                        // Each connection gets its own task, as its write loop would otherwise
                        // keep the listener from accepting another.
                        _ = Task.Run(async () =>
                        {
                            using (c)
                            {
                                var s = c.GetStream();
                                var junk = new byte[kind == "flood" ? 65536 : 1];
                                // Only the digit 7 is sent, so a reader never sees a line end.
                                Array.Fill(junk, (byte)'7');
                                try
                                {
                                    while (true)
                                    {
                                        await s.WriteAsync(junk, _stop.Token);
                                        if (kind == "trickle") await Task.Delay(100, _stop.Token);
                                    }
                                }
                                catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException) { }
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
            // Cancelling ends the pending accept, writes and delays, which the catch filters above
            // treat as a normal end.
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
