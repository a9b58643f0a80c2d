/*
 * Launches the application as a separate headless process and judges it by its exit code, its
 * stderr and the files it leaves in a temporary data folder. Environment variables point each
 * process at that folder and at loopback time servers. One test answers the time requests itself
 * from a background thread and follows a whole run through to the save file. The other overlaps
 * processes on one folder to check that only one may hold it at a time. Both clean up in a finally
 * block, where whatever still runs is stopped before the folder is deleted.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Rimbo.App.Tests;

public sealed class HeadlessStartupTests
{
    /// <summary>The time the loopback server gives: the day after the build (earlier times are refused as impossible).</summary>
    private static readonly DateTime ServerTime = Rimbo.Game.Core.BuildInfo.BuildDate.AddDays(1);

    /// <summary>Answers every NTP request on loopback with <see cref="ServerTime"/>, echoing the request's stamp as real servers do.</summary>
    private static Thread Serve(UdpClient udp, CancellationToken stop)
    {
        var t = new Thread(() =>
        {
            var reply = new byte[48];
            // 0x24 packs leap indicator 0, version 4 and mode 4 (server); the second byte is the
            // stratum.
            reply[0] = 0x24; reply[1] = 2;
            // NTP counts seconds from 1900. They go big-endian into bytes 40 to 43, the whole
            // seconds of the transmit timestamp; its fraction stays zero.
            uint s = (uint)(ServerTime - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
            reply[40] = (byte)(s >> 24); reply[41] = (byte)(s >> 16); reply[42] = (byte)(s >> 8); reply[43] = (byte)s;
            // Receive would otherwise block for good; a timeout surfaces as the SocketException
            // caught below, so the stop token is looked at about every 100 ms.
            udp.Client.ReceiveTimeout = 100;
            while (!stop.IsCancellationRequested)
            {
                IPEndPoint? from = null;
                try
                {
                    var request = udp.Receive(ref from);
                    // The client's transmit timestamp (bytes 40 to 47) becomes the reply's
                    // originate timestamp (24 to 31), which lets a client match reply to request.
                    if (request.Length >= 48) Array.Copy(request, 40, reply, 24, 8);
                    udp.Send(reply, reply.Length, from);
                }
                catch (SocketException) { }
            }
        })
        { IsBackground = true };
        t.Start();
        return t;
    }

    [Fact]
    public void The_headless_run_starts_up_synchronises_saves_and_exits_cleanly()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rimbo-app-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, read back below for the child's settings.
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var stop = new CancellationTokenSource();
        var server = Serve(udp, stop.Token);
        int port = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "exec", typeof(Program).Assembly.Location, "--verbose", "--headless", "--seconds", "6" }) psi.ArgumentList.Add(a);
            psi.Environment["RIMBO_DATA_DIR"] = dir;
            psi.Environment["RIMBO_NTP_SERVERS"] = string.Join(",", Enumerable.Repeat($"127.0.0.1:{port}", 3));
            psi.Environment["RIMBO_DAYTIME_SERVER"] = "127.0.0.1:9";
            using var app = Process.Start(psi)!;
            // Reading starts before the wait, so a full stderr pipe cannot stall the child.
            var stderr = app.StandardError.ReadToEndAsync();
            Assert.True(app.WaitForExit(30_000), "the headless run did not end");
            var log = stderr.Result;

            Assert.Equal(0, app.ExitCode);
            Assert.Contains("UDP SYNCED Server=", log, StringComparison.Ordinal);
            // 180 frames over the 6 seconds asked for is 30 a second.
            Assert.Contains("ran 180 frames headless", log, StringComparison.Ordinal);
            var save = File.ReadAllText(Path.Combine(dir, "RimboData.json"));
            // The expected text stops at the minute and is in local time, as the save stores it.
            var startTime = ServerTime.ToLocalTime().ToString("yyyy-MM-ddTHH:mm", System.Globalization.CultureInfo.InvariantCulture);
            Assert.Contains($"\"start_time\": {{\"datetime\":\"{startTime}", save, StringComparison.Ordinal);
            Assert.Contains("UDP SYNCED", File.ReadAllText(Path.Combine(dir, "logs", "Rimbo.log")), StringComparison.Ordinal);
        }
        finally
        {
            stop.Cancel();
            // Runs before the using declarations dispose the socket, so the thread normally ends
            // while it is still open.
            server.Join(1000);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_second_aquarium_on_the_same_data_folder_is_refused_until_the_first_has_gone()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rimbo-app-" + Guid.NewGuid().ToString("N"));
        Process Start(string seconds)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "exec", typeof(Program).Assembly.Location, "--headless", "--seconds", seconds }) psi.ArgumentList.Add(a);
            psi.Environment["RIMBO_DATA_DIR"] = dir;
            psi.Environment["RIMBO_NTP_SERVERS"] = "127.0.0.1:9";
            psi.Environment["RIMBO_DAYTIME_SERVER"] = "127.0.0.1:9";
            return Process.Start(psi)!;
        }
        Process? first = null;
        try
        {
            first = Start("120");
            var firstErr = first.StandardError.ReadToEndAsync();
            // The first one has its save file once it is running.
            var save = Path.Combine(dir, "RimboData.json");
            // Waits at most 1200 × 50 ms, one minute, and gives up early if the process dies.
            for (int i = 0; i < 1200 && !File.Exists(save) && !first.HasExited; i++) Thread.Sleep(50);
            Assert.True(File.Exists(save), "the first run never saved");

            using (var second = Start("1"))
            {
                var err = second.StandardError.ReadToEndAsync();
                Assert.True(second.WaitForExit(30_000));
                Assert.Equal(3, second.ExitCode);
                Assert.Contains("already running", err.Result, StringComparison.Ordinal);
            }
            // The refused start must leave the holder running.
            Assert.False(first.HasExited);

            // Killed, not closed: the claim goes with the process.
            first.Kill();
            // Kill only requests the end; the third start must not overlap the dying process.
            first.WaitForExit();
            using var third = Start("0.5");
            _ = third.StandardError.ReadToEndAsync();
            Assert.True(third.WaitForExit(30_000));
            Assert.Equal(0, third.ExitCode);
        }
        finally
        {
            // Matters when an assertion failed before the kill above: the process would otherwise
            // outlive the test.
            if (first is { HasExited: false }) { first.Kill(); first.WaitForExit(10_000); }
            first?.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
