using System.Diagnostics;
using System.Globalization;
using Rimbo.Engine.Platform;
using Rimbo.Game.Core;

namespace Rimbo.Bench;

/// <summary>
/// The game's main screen with three fish (tutorial done) and the same save in clock mode, each
/// drawn by the app at the 30 fps cap, the clock also with its power saver, beside the bare
/// raylib program, interleaved (main, clock, saver, bare) on a virtual X server of the benchmark's own, with a warm asset cache.
/// Figures (medians): CPU seconds per wall second of the program plus the X server over the
/// steady part, the frame interval's 99th percentile, start-up to the first frame and to the
/// first frame with the fish restored, peak RSS, managed bytes allocated per frame (frame figures from frame 90 on).
/// Arguments: [runs=3] [seconds=12].
/// </summary>
public static class MainScreenBenchmark
{
    public const string Name = "main-screen";
    private const int SteadyFromFrame = 90;

    private sealed record Result(double CpuPerWall, double FishMs, Dictionary<string, double> Stats);

    public static void Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 12;
        var dir = AppContext.BaseDirectory;
        var app = Path.Combine(dir, "Rimbo.App.dll");
        var bare = Path.Combine(dir, "BareRaylib.dll");
        var tmp = Directory.CreateTempSubdirectory("rimbo-bench-main-").FullName;
        var cache = Path.Combine(tmp, "cache");
        var results = new Dictionary<string, List<Result>> { ["main"] = new(), ["clock"] = new(), ["saver"] = new(), ["bare"] = new() };
        using var x = VirtualX.Start(121);
        try
        {
            // One unmeasured run fills the asset cache.
            Once(x, app, PrepareSave(tmp, clock: false), cache, 3, tmp);
            for (int r = 0; r < runs; r++)
            {
                results["main"].Add(Once(x, app, PrepareSave(tmp, clock: false), cache, seconds, tmp));
                results["clock"].Add(Once(x, app, PrepareSave(tmp, clock: true), cache, seconds, tmp));
                results["saver"].Add(Once(x, app, PrepareSave(tmp, clock: true, saver: true), cache, seconds, tmp));
                results["bare"].Add(Once(x, bare, null, cache, seconds, tmp));
            }
        }
        finally { try { Directory.Delete(tmp, true); } catch (IOException) { } }

        static double M(IEnumerable<double> v) { var a = v.OrderBy(d => d).ToArray(); return a.Length == 0 ? 0 : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2; }
        double S(string who, string key) => M(results[who].Select(r => r.Stats.GetValueOrDefault(key)));
        double Cpu(string who) => M(results[who].Select(r => r.CpuPerWall));
        foreach (var who in new[] { "main", "clock", "saver", "bare" })
            Report.Line($"{Name}-{who}",
                ("cpu_per_wall_s", Cpu(who)),
                ("capped_fps", S(who, "fps")),
                // CPU of the program and the X server per drawn frame (run with LP_NUM_THREADS=1
                // for the cost of one frame on one rasterizer thread).
                ("cpu_ms_per_frame", S(who, "fps") > 0 ? Cpu(who) / S(who, "fps") * 1000 : 0),
                ("interval_p99_ms", S(who, "interval_p99_ms")),
                ("first_frame_ms", S(who, "first_frame_ms")),
                ("fish_visible_ms", M(results[who].Select(r => r.FishMs))),
                ("peak_rss_mb", S(who, "peak_rss_kb") / 1024),
                ("alloc_bytes_per_frame", S(who, "alloc_bytes_per_frame")),
                ("alloc_bytes_per_frame_median", S(who, "alloc_bytes_per_frame_median")),
                ("runs", runs));
        double Ratio(double a, double b) => b > 0 ? a / b : 0;
        Report.Line($"{Name}-ratio",
            ("main_cpu", Ratio(Cpu("main"), Cpu("bare"))),
            ("clock_cpu", Ratio(Cpu("clock"), Cpu("bare"))),
            ("saver_cpu", Ratio(Cpu("saver"), Cpu("bare"))),
            ("main_rss", Ratio(S("main", "peak_rss_kb"), S("bare", "peak_rss_kb"))),
            ("clock_rss", Ratio(S("clock", "peak_rss_kb"), S("bare", "peak_rss_kb"))));
    }

    /// <summary>A save of a player past the tutorial with three fish in tank 0, in a fresh data folder.</summary>
    private static string PrepareSave(string tmp, bool clock, bool saver = false)
    {
        var data = Path.Combine(tmp, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        AppPaths.Override(data, null);
        try
        {
            GameStatics.ResetAll();
            DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
            foreach (var id in new[] { "f1_047", "f2_063", "f4_025" }) DataManager.AddPlayerFish(id, DateTime.Now.Date, 1.2f, 0);
            DataManager.SavePlayerFishList();
            DataManager.cleanup_date = DateTime.Now;
            DataManager.satiety_rate = 100;
            DataManager.isClockMode = clock;
            DataManager.ClockPowerSaver = saver;
            DataManager.whatsNewVersion = "1.0.0";
            // A player who answered the consent question on an earlier start.
            new Rimbo.Game.PlatformServices.ConsentStore(Path.Combine(data, "consent.json")).Write(Rimbo.Game.PlatformServices.ConsentStatus.Obtained, false, DateTime.UtcNow);
        }
        finally
        {
            GameStatics.ResetAll();
            AppPaths.Override(null);
        }
        return data;
    }

    private static Result Once(VirtualX x, string program, string? data, string cache, double seconds, string tmp)
    {
        var stats = Path.Combine(tmp, Guid.NewGuid().ToString("N") + ".txt");
        int frames = (int)(seconds * 30);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(program);
        foreach (var a in new[] { "--fps", "30", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-stats", stats })
            psi.ArgumentList.Add(a);
        // The app says on the terminal when its fish are restored only with --verbose.
        if (data is not null) psi.ArgumentList.Add("--verbose");
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment["RIMBO_DATA_DIR"] = data ?? Path.Combine(tmp, "bare-data");
        psi.Environment["RIMBO_CACHE_DIR"] = cache;
        psi.Environment["RIMBO_NTP_SERVERS"] = "127.0.0.1:9";
        psi.Environment["RIMBO_DAYTIME_SERVER"] = "127.0.0.1:9";
        // Frame figures from the fourth second on: start-up (the fish restored, the cover fading)
        // has its own figures above.
        psi.Environment["RIMBO_FRAME_STATS_WARMUP"] = SteadyFromFrame.ToString(CultureInfo.InvariantCulture);
        var wall = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        double fishMs = 0;
        void Watch(string? line)
        {
            if (line is not null && fishMs == 0 && line.Contains(Rimbo.Game.MainScreen.UIManager.FishRestoredLine, StringComparison.Ordinal))
                fishMs = wall.Elapsed.TotalMilliseconds;
        }
        p.OutputDataReceived += (_, e) => Watch(e.Data);
        p.ErrorDataReceived += (_, e) => Watch(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double cpuPerWall = 0;
        double from = seconds * 0.3, to = seconds * 0.9;
        while (wall.Elapsed.TotalSeconds < from && !p.HasExited) Thread.Sleep(20);
        long c0 = ProcessCpu.Ticks(p.Id) + ProcessCpu.Ticks(x.Pid);
        double w0 = wall.Elapsed.TotalSeconds;
        while (wall.Elapsed.TotalSeconds < to && !p.HasExited) Thread.Sleep(20);
        long c1 = ProcessCpu.Ticks(p.Id) + ProcessCpu.Ticks(x.Pid);
        double w1 = wall.Elapsed.TotalSeconds;
        if (!p.HasExited && w1 > w0) cpuPerWall = (c1 - c0) / ProcessCpu.TicksPerSecond / (w1 - w0);
        if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        var dict = new Dictionary<string, double>();
        if (File.Exists(stats))
            foreach (var line in File.ReadAllLines(stats))
            {
                var kv = line.Split('=', 2);
                if (kv.Length == 2 && double.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) dict[kv[0]] = v;
            }
        return new Result(cpuPerWall, fishMs, dict);
    }
}
