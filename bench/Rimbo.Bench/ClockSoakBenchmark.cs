using System.Diagnostics;
using System.Globalization;

namespace Rimbo.Bench;

/// <summary>
/// clock-soak: the app left in clock mode (three fish, power saver as the player set it) for a
/// long time on a virtual X server of its own, its resident memory read once a minute. Prints a
/// line per sample and, at the end, the growth rate fitted over the samples after the warm-up
/// (least squares, MB per hour). Arguments: MINUTES [warmup_minutes=10] [saver|full] (full: the
/// power saver off, 30 fps throughout); RIMBO_BENCH_CACHE: an asset cache folder to start with.
/// </summary>
public static class ClockSoakBenchmark
{
    public const string Name = "clock-soak";

    public static void Run(string[] args)
    {
        double minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        double warmup = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : Math.Min(10, minutes / 4);
        bool saver = args.Length <= 2 || args[2] != "full";
        var tmp = Directory.CreateTempSubdirectory("rimbo-bench-soak-").FullName;
        using var x = VirtualX.Start(151);
        try
        {
            var data = MainScreenSaves.Prepare(tmp, clock: true, saver: saver);
            // RIMBO_BENCH_CACHE: a filled asset cache, so that the soak starts as a player's later days do.
            var cache = Environment.GetEnvironmentVariable("RIMBO_BENCH_CACHE") is { Length: > 0 } kept ? kept : Path.Combine(tmp, "cache");
            using var p = BenchChild.StartDrained(BenchChild.Game(Path.Combine(AppContext.BaseDirectory, "Rimbo.App.dll"), x, data, cache, "--fps", "30"));
            var wall = Stopwatch.StartNew();
            var samples = new List<(double Minute, double RssMb)>();
            long cpu0 = 0; double cpuFrom = 0;
            for (int m = 1; m <= (int)Math.Floor(minutes) && !p.HasExited; m++)
            {
                while (wall.Elapsed.TotalMinutes < m && !p.HasExited) Thread.Sleep(500);
                var mem = ProcessMemory.Read(p.Id);
                if (mem.RssKb <= 0) break;
                double at = wall.Elapsed.TotalMinutes;
                if (at >= warmup && cpuFrom == 0) { cpu0 = ProcessCpu.Ticks(p.Id); cpuFrom = wall.Elapsed.TotalSeconds; }
                samples.Add((at, mem.RssKb / 1024.0));
                Report.Line($"{Name}-sample", ("minute", Math.Round(at, 2)), ("rss_mb", mem.RssKb / 1024.0),
                    ("anon_mb", mem.AnonKb / 1024.0), ("file_mb", mem.FileKb / 1024.0), ("peak_rss_mb", mem.PeakKb / 1024.0));
            }
            bool alive = !p.HasExited;
            double cpuPerWall = alive && cpuFrom > 0 ? (ProcessCpu.Ticks(p.Id) - cpu0) / ProcessCpu.TicksPerSecond / (wall.Elapsed.TotalSeconds - cpuFrom) : 0;
            if (alive) { p.Kill(entireProcessTree: true); p.WaitForExit(); }
            var steady = samples.Where(s => s.Minute >= warmup).ToList();
            Report.Line(Name,
                ("minutes", minutes), ("warmup_minutes", warmup), ("power_saver", saver ? 1 : 0),
                ("samples", steady.Count),
                ("rss_slope_mb_per_hour", Slope(steady) * 60),
                ("rss_first_mb", steady.Count > 0 ? steady[0].RssMb : 0),
                ("rss_last_mb", steady.Count > 0 ? steady[^1].RssMb : 0),
                ("app_cpu_per_wall_s", cpuPerWall),
                ("ran_to_end", alive ? 1 : 0));
        }
        finally { try { Directory.Delete(tmp, true); } catch (IOException) { } }
    }

    /// <summary>Least-squares slope of RSS over minutes; 0 with fewer than two samples.</summary>
    internal static double Slope(IReadOnlyList<(double Minute, double RssMb)> s)
    {
        if (s.Count < 2) return 0;
        double mx = s.Average(v => v.Minute), my = s.Average(v => v.RssMb);
        double num = s.Sum(v => (v.Minute - mx) * (v.RssMb - my)), den = s.Sum(v => (v.Minute - mx) * (v.Minute - mx));
        return den > 0 ? num / den : 0;
    }
}
