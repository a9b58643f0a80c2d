using System.Diagnostics;
using System.Globalization;

namespace Rimbo.Bench;

/// <summary>
/// The game's main screen with three fish (tutorial done) and the same save in clock mode, each
/// drawn by the app at the 30 fps cap, the clock also with its power saver, beside the bare
/// raylib program and a native 3D screensaver (the atlantis hack of Debian's xscreensaver-gl,
/// held to 30 fps in a window of the same size), interleaved in every round on a virtual X
/// server of the benchmark's own, with a warm asset cache. The same round also runs the main
/// screen, the clock, the bare program and the screensaver on one rasterizer thread
/// (LP_NUM_THREADS=1: the cost of one frame), the main screen and the clock at 1920 x 1080, and
/// the main screen of a save with 10 tanks of 3 fish (memory).
/// Figures (medians): CPU seconds per wall second of the program plus the X server over the
/// steady part, CPU milliseconds per frame, the frame interval's 99th percentile, start-up to the
/// first frame and to the first frame with the fish restored, peak RSS, managed bytes allocated
/// per frame (frame figures from frame 90 on); then ratios to the bare program, to the
/// screensaver and of 1920 x 1080 to 540 x 960.
/// Arguments: [runs=3] [seconds=12] [cases=all, or a comma list of case names]; RIMBO_BENCH_CACHE:
/// an asset cache folder kept between runs; RIMBO_BENCH_BASELINE: the build folder of another
/// version of the app (one holding its Rimbo.App.dll), whose run of every chosen app case comes
/// right after the case's own in each round, as "base-" and the case's name, for before and
/// after in one interleaved run.
/// </summary>
public static class MainScreenBenchmark
{
    public const string Name = "main-screen";
    private const int SteadyFromFrame = 90;

    private enum Runner { App, Bare, Peer }

    private sealed record Case(string Key, Runner Program, bool Clock = false, bool Saver = false, int Tanks = 1,
        int Width = 540, int Height = 960, bool OneThread = false, string? AppDir = null);

    private static readonly Case[] Cases =
    {
        new("main", Runner.App),
        new("clock", Runner.App, Clock: true),
        new("saver", Runner.App, Clock: true, Saver: true),
        new("bare", Runner.Bare),
        new("atlantis", Runner.Peer),
        new("main-1t", Runner.App, OneThread: true),
        new("clock-1t", Runner.App, Clock: true, OneThread: true),
        new("bare-1t", Runner.Bare, OneThread: true),
        new("atlantis-1t", Runner.Peer, OneThread: true),
        new("main-1080", Runner.App, Width: 1920, Height: 1080),
        new("clock-1080", Runner.App, Clock: true, Width: 1920, Height: 1080),
        new("tanks10", Runner.App, Tanks: 10),
    };

    internal sealed record Result(double CpuPerWall, double FishMs, Dictionary<string, double> Stats);

    public static void Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 12;
        var only = args.Length > 2 && args[2] != "all" ? args[2].Split(',') : null;
        var cases = Cases.Where(c => only is null || only.Contains(c.Key)).ToList();
        var dir = AppContext.BaseDirectory;
        var baseline = Environment.GetEnvironmentVariable("RIMBO_BENCH_BASELINE") is { Length: > 0 } b ? Path.GetFullPath(b) : null;
        if (baseline is not null)
        {
            if (!File.Exists(Path.Combine(baseline, "Rimbo.App.dll")))
                throw new ArgumentException("RIMBO_BENCH_BASELINE names no folder with Rimbo.App.dll: " + baseline);
            cases = cases.SelectMany(c => c.Program == Runner.App ? new[] { c, c with { Key = "base-" + c.Key, AppDir = baseline } } : new[] { c }).ToList();
        }
        var tmp = Directory.CreateTempSubdirectory("rimbo-bench-main-").FullName;
        // RIMBO_BENCH_CACHE keeps the asset cache between runs (the first fills it in minutes).
        var cache = Environment.GetEnvironmentVariable("RIMBO_BENCH_CACHE") is { Length: > 0 } kept ? kept : Path.Combine(tmp, "cache");
        var results = cases.ToDictionary(c => c.Key, _ => new List<Result>());
        // Large enough for the 1920 x 1080 window.
        using var x = VirtualX.Start(121, "1920x1200x24");
        try
        {
            var peer = cases.Any(c => c.Program == Runner.Peer) ? ScreensaverPeer.Prepare(tmp) : null;
            if (peer is null) cases.RemoveAll(c => c.Program == Runner.Peer);
            WarmCache(x, Path.Combine(dir, "Rimbo.App.dll"), MainScreenSaves.Prepare(tmp, clock: false, tanks: 10), cache);
            // Another version keeps its art under its own cache version, and may make other sounds:
            // its warm-up ends when nothing new has come for a while.
            if (baseline is not null)
                WarmCache(x, Path.Combine(baseline, "Rimbo.App.dll"), MainScreenSaves.Prepare(tmp, clock: false, tanks: 10), cache, soundsKnown: false);
            for (int r = 0; r < runs; r++)
                foreach (var c in cases)
                    results[c.Key].Add(c.Program switch
                    {
                        Runner.Peer => peer!.Run(x, seconds, c.Width, c.Height, c.OneThread, SteadyFromFrame, tmp),
                        Runner.Bare => RunApp(x, Path.Combine(dir, "BareRaylib.dll"), null, cache, seconds, tmp, c),
                        _ => RunApp(x, Path.Combine(c.AppDir ?? dir, "Rimbo.App.dll"), MainScreenSaves.Prepare(tmp, c.Clock, c.Saver, c.Tanks), cache, seconds, tmp, c),
                    });
        }
        finally { try { Directory.Delete(tmp, true); } catch (IOException) { } }

        static double M(IEnumerable<double> v) { var a = v.OrderBy(d => d).ToArray(); return a.Length == 0 ? 0 : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2; }
        bool Has(string who) => results.TryGetValue(who, out var l) && l.Count > 0;
        double S(string who, string key) => Has(who) ? M(results[who].Select(r => r.Stats.GetValueOrDefault(key))) : 0;
        double Cpu(string who) => Has(who) ? M(results[who].Select(r => r.CpuPerWall)) : 0;
        // CPU of the program and the X server per drawn frame, the median of the runs' own figures.
        double PerFrame(string who) => Has(who) ? M(results[who].Select(r => r.Stats.GetValueOrDefault("fps") > 0 ? r.CpuPerWall / r.Stats["fps"] * 1000 : 0)) : 0;
        foreach (var c in cases)
            Report.Line($"{Name}-{c.Key}",
                ("cpu_per_wall_s", Cpu(c.Key)),
                ("capped_fps", S(c.Key, "fps")),
                ("cpu_ms_per_frame", PerFrame(c.Key)),
                ("interval_p99_ms", S(c.Key, "interval_p99_ms")),
                ("first_frame_ms", S(c.Key, "first_frame_ms")),
                ("fish_visible_ms", Has(c.Key) ? M(results[c.Key].Select(r => r.FishMs)) : 0),
                ("peak_rss_mb", S(c.Key, "peak_rss_kb") / 1024),
                ("end_rss_mb", S(c.Key, "rss_kb") / 1024),
                ("alloc_bytes_per_frame", S(c.Key, "alloc_bytes_per_frame")),
                ("alloc_bytes_per_frame_median", S(c.Key, "alloc_bytes_per_frame_median")),
                ("size", $"{c.Width}x{c.Height}"),
                ("rasterizer_threads", c.OneThread ? "1" : "all"),
                ("runs", results[c.Key].Count));
        double Ratio(double a, double b) => a > 0 && b > 0 ? a / b : 0;
        Report.Line($"{Name}-ratio",
            ("main_cpu", Ratio(Cpu("main"), Cpu("bare"))),
            ("clock_cpu", Ratio(Cpu("clock"), Cpu("bare"))),
            ("saver_cpu", Ratio(Cpu("saver"), Cpu("bare"))),
            ("main_rss", Ratio(S("main", "peak_rss_kb"), S("bare", "peak_rss_kb"))),
            ("clock_rss", Ratio(S("clock", "peak_rss_kb"), S("bare", "peak_rss_kb"))),
            ("tanks10_rss", Ratio(S("tanks10", "peak_rss_kb"), S("bare", "peak_rss_kb"))),
            ("main_end_rss", Ratio(S("main", "rss_kb"), S("bare", "rss_kb"))),
            ("clock_end_rss", Ratio(S("clock", "rss_kb"), S("bare", "rss_kb"))));
        // Per frame as well as per second: on a busy machine a heavy case may not keep its 30 fps,
        // which lowers its CPU per second but not its cost.
        Report.Line($"{Name}-ratio-atlantis",
            ("main_cpu", Ratio(Cpu("main"), Cpu("atlantis"))),
            ("main_frame", Ratio(PerFrame("main"), PerFrame("atlantis"))),
            ("clock_frame", Ratio(PerFrame("clock"), PerFrame("atlantis"))),
            ("clock_cpu", Ratio(Cpu("clock"), Cpu("atlantis"))),
            ("saver_cpu", Ratio(Cpu("saver"), Cpu("atlantis"))),
            ("bare_cpu", Ratio(Cpu("bare"), Cpu("atlantis"))),
            ("main_frame_1t", Ratio(PerFrame("main-1t"), PerFrame("atlantis-1t"))),
            ("clock_frame_1t", Ratio(PerFrame("clock-1t"), PerFrame("atlantis-1t"))),
            ("bare_frame_1t", Ratio(PerFrame("bare-1t"), PerFrame("atlantis-1t"))));
        // This build against the baseline's, case by case: CPU per second and per frame, peak RSS.
        if (baseline is not null)
            foreach (var c in cases.Where(c => c.AppDir is not null))
            {
                var own = c.Key["base-".Length..];
                Report.Line($"{Name}-ratio-baseline-{own}",
                    ("cpu", Ratio(Cpu(own), Cpu(c.Key))),
                    ("frame", Ratio(PerFrame(own), PerFrame(c.Key))),
                    ("peak_rss", Ratio(S(own, "peak_rss_kb"), S(c.Key, "peak_rss_kb"))));
            }
        Report.Line($"{Name}-ratio-1080",
            ("main_cpu", Ratio(Cpu("main-1080"), Cpu("main"))),
            ("clock_cpu", Ratio(Cpu("clock-1080"), Cpu("clock"))),
            ("main_frame", Ratio(PerFrame("main-1080"), PerFrame("main"))),
            ("clock_frame", Ratio(PerFrame("clock-1080"), PerFrame("clock"))));
    }

    /// <summary>
    /// One unmeasured run that fills the asset cache, ended once the cache is full (the music is
    /// made in the background for well over the first seconds, and a run that still makes it
    /// measures the making, not the game).
    /// </summary>
    private static void WarmCache(VirtualX x, string app, string data, string cache, bool soundsKnown = true)
    {
        var wall = Stopwatch.StartNew();
        using var p = BenchChild.StartDrained(BenchChild.Game(app, x, data, cache, "--fps", "30"));
        // The sound files are made last, on a low-priority thread that a loaded machine may hold
        // back for many seconds: the cache is full once every one is there and nothing changes.
        var sounds = Rimbo.Assets.Sound.SoundLibrary.Names
            .Select(n => Path.Combine(cache, "assets-" + Rimbo.Assets.AssetCache.Version, "sound", n + ".pcm")).ToArray();
        long last = -1;
        var still = Stopwatch.StartNew();
        while (!p.HasExited && wall.Elapsed.TotalSeconds < 300)
        {
            Thread.Sleep(1000);
            long size = CacheBytes(cache);
            if (size != last) { last = size; still.Restart(); }
            else if (soundsKnown ? still.Elapsed.TotalSeconds >= 5 && sounds.All(File.Exists)
                : still.Elapsed.TotalSeconds >= 20 && wall.Elapsed.TotalSeconds >= 40) break;
        }
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        Report.Line($"{Name}-warm-up", ("seconds", Math.Round(wall.Elapsed.TotalSeconds, 1)), ("cache_mb", Math.Round(last / 1048576.0, 1)));
    }

    private static long CacheBytes(string dir)
    {
        if (!Directory.Exists(dir)) return 0;
        long n = 0;
        try
        {
            foreach (var f in new DirectoryInfo(dir).EnumerateFiles("*", SearchOption.AllDirectories)) n += f.Length;
        }
        catch (IOException) { }
        return n;
    }

    private static Result RunApp(VirtualX x, string program, string? data, string cache, double seconds, string tmp, Case c)
    {
        var stats = Path.Combine(tmp, Guid.NewGuid().ToString("N") + ".txt");
        int frames = (int)(seconds * 30);
        var psi = BenchChild.Game(program, x, data ?? Path.Combine(tmp, "bare-data"), cache,
            "--fps", "30", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-stats", stats);
        if (data is not null)
        {
            psi.ArgumentList.Add("--size");
            psi.ArgumentList.Add($"{c.Width}x{c.Height}");
            // The app says on the terminal when its fish are restored only with --verbose.
            psi.ArgumentList.Add("--verbose");
        }
        if (c.OneThread) psi.Environment["LP_NUM_THREADS"] = "1";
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
        double cpuPerWall = SteadyCpu(p, x, wall, seconds);
        if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        var dict = BenchChild.Figures(stats);
        return new Result(cpuPerWall, fishMs, dict);
    }

    /// <summary>
    /// CPU seconds per wall second of <paramref name="p"/> and the X server from 30% to 90% of a
    /// run of <paramref name="seconds"/>; 0 when the program ended before.
    /// </summary>
    internal static double SteadyCpu(Process p, VirtualX x, Stopwatch wall, double seconds)
    {
        double from = seconds * 0.3, to = seconds * 0.9;
        while (wall.Elapsed.TotalSeconds < from && !p.HasExited) Thread.Sleep(20);
        long c0 = ProcessCpu.Ticks(p.Id) + ProcessCpu.Ticks(x.Pid);
        double w0 = wall.Elapsed.TotalSeconds;
        while (wall.Elapsed.TotalSeconds < to && !p.HasExited) Thread.Sleep(20);
        long c1 = ProcessCpu.Ticks(p.Id) + ProcessCpu.Ticks(x.Pid);
        double w1 = wall.Elapsed.TotalSeconds;
        return !p.HasExited && w1 > w0 ? (c1 - c0) / ProcessCpu.TicksPerSecond / (w1 - w0) : 0;
    }

}
