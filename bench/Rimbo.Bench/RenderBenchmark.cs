using System.Diagnostics;
using System.Globalization;

namespace Rimbo.Bench;

/// <summary>
/// The test scene at 540 x 960 with the full-screen passes on, drawn by the app (A) and by the
/// bare raylib program (B), interleaved A B A B A B on a virtual X server of the benchmark's own.
/// Figures (medians of the runs): CPU seconds per wall second at the 30 fps cap for the program
/// plus the X server (from /proc, over the steady part of the run), uncapped frames per second,
/// the frame interval's 99th percentile and maximum after warm-up, start-up to the first
/// presented frame, peak RSS, managed bytes allocated per frame on the main thread.
/// Arguments: [runs=3] [seconds=10].
/// </summary>
public static class RenderBenchmark
{
    public const string Name = "render";

    private sealed record RunResult(double CpuPerWall, double XCpuPerWall, Dictionary<string, double> Stats);

    public static void Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        var dir = AppContext.BaseDirectory;
        var app = Path.Combine(dir, "Rimbo.App.dll");
        var bare = Path.Combine(dir, "BareRaylib.dll");
        using var x = VirtualX.Start(91);
        var capped = new Dictionary<char, List<RunResult>> { ['A'] = new(), ['B'] = new() };
        var uncapped = new Dictionary<char, List<RunResult>> { ['A'] = new(), ['B'] = new() };
        var tmp = Directory.CreateTempSubdirectory("rimbo-bench-").FullName;
        try
        {
            for (int r = 0; r < runs; r++)
                foreach (var who in "AB")
                {
                    capped[who].Add(Once(x, who == 'A' ? app : bare, who == 'A', 30, seconds, tmp));
                    uncapped[who].Add(Once(x, who == 'A' ? app : bare, who == 'A', 0, seconds / 2, tmp));
                }
        }
        finally { Directory.Delete(tmp, true); }

        double M(IEnumerable<double> v) { var a = v.OrderBy(d => d).ToArray(); return a.Length == 0 ? 0 : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2; }
        double S(Dictionary<char, List<RunResult>> d, char who, string key) => M(d[who].Select(r => r.Stats.GetValueOrDefault(key)));
        foreach (var who in "AB")
        {
            string label = who == 'A' ? "app" : "bare";
            Report.Line($"{Name}-{label}",
                ("cpu_per_wall_s", M(capped[who].Select(r => r.CpuPerWall))),
                ("x_server_cpu_per_wall_s", M(capped[who].Select(r => r.XCpuPerWall))),
                ("uncapped_fps", S(uncapped, who, "fps")),
                ("capped_fps", S(capped, who, "fps")),
                ("interval_p99_ms", S(capped, who, "interval_p99_ms")),
                ("interval_max_ms", M(capped[who].Select(r => r.Stats.GetValueOrDefault("interval_max_ms")))),
                ("first_frame_ms", S(capped, who, "first_frame_ms")),
                ("peak_rss_mb", S(capped, who, "peak_rss_kb") / 1024),
                ("alloc_bytes_per_frame", S(capped, who, "alloc_bytes_per_frame")),
                ("alloc_bytes_per_frame_median", S(capped, who, "alloc_bytes_per_frame_median")),
                ("runs", runs));
        }
        double Ratio(double a, double b) => b > 0 ? a / b : 0;
        Report.Line($"{Name}-ratio",
            ("cpu", Ratio(M(capped['A'].Select(r => r.CpuPerWall)), M(capped['B'].Select(r => r.CpuPerWall)))),
            ("uncapped_fps", Ratio(S(uncapped, 'A', "fps"), S(uncapped, 'B', "fps"))),
            ("first_frame", Ratio(S(capped, 'A', "first_frame_ms"), S(capped, 'B', "first_frame_ms"))),
            ("peak_rss", Ratio(S(capped, 'A', "peak_rss_kb"), S(capped, 'B', "peak_rss_kb"))));
    }

    private static RunResult Once(VirtualX x, string program, bool isApp, int fps, double seconds, string tmp)
    {
        var stats = Path.Combine(tmp, Guid.NewGuid().ToString("N") + ".txt");
        // Uncapped runs draw a fixed number of frames and report their rate.
        int frames = fps > 0 ? (int)(seconds * fps) : 600;
        var psi = BenchChild.Dotnet(program);
        if (isApp) { psi.ArgumentList.Add("--scene"); psi.ArgumentList.Add("test-scene"); }
        foreach (var a in new[] { "--fps", fps.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-stats", stats })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment["RIMBO_DATA_DIR"] = Path.Combine(tmp, "data");
        psi.Environment["RIMBO_CACHE_DIR"] = Path.Combine(tmp, "cache");
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        // CPU over the steady part: from 25% to 85% of the run, program plus X server.
        double cpuPerWall = 0;
        var wall = Stopwatch.StartNew();
        double from = seconds * 0.25, to = seconds * 0.85;
        while (wall.Elapsed.TotalSeconds < from && !p.HasExited) Thread.Sleep(20);
        long x0 = ProcessCpu.Ticks(x.Pid), c0 = ProcessCpu.Ticks(p.Id) + x0;
        double w0 = wall.Elapsed.TotalSeconds, xPerWall = 0;
        if (fps > 0)
        {
            while (wall.Elapsed.TotalSeconds < to && !p.HasExited) Thread.Sleep(20);
            long x1 = ProcessCpu.Ticks(x.Pid), c1 = ProcessCpu.Ticks(p.Id) + x1;
            double w1 = wall.Elapsed.TotalSeconds;
            if (!p.HasExited && w1 > w0)
            {
                cpuPerWall = (c1 - c0) / ProcessCpu.TicksPerSecond / (w1 - w0);
                xPerWall = (x1 - x0) / ProcessCpu.TicksPerSecond / (w1 - w0);
            }
        }
        if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        var dict = BenchChild.Figures(stats);
        return new RunResult(cpuPerWall, xPerWall, dict);
    }
}
