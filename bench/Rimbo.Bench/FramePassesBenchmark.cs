using System.Diagnostics;
using System.Globalization;

namespace Rimbo.Bench;

/// <summary>
/// Where one frame's time goes: the main screen (three fish) and the same save in clock mode,
/// drawn uncapped by the app with the software rasterizer on the app's own thread
/// (LP_NUM_THREADS=0) on a virtual X server of the benchmark's own, with the renderer's pass
/// timing on (RIMBO_PASS_TIMES: the GPU is waited for after every pass, and each pass's figure is
/// the main thread's CPU time for it, which a busy machine changes less than wall time). Prints,
/// per screen, the median and tenth percentile ("_low") milliseconds of each part of the frame in
/// the order it runs, and of the whole frame ("frame"); first the X server's CPU milliseconds per
/// frame ("xserver": presenting the picture, its screen large enough for the whole window, with
/// the window's opening spread over the run); the medians of the runs, interleaved
/// (main, clock, main, clock ...).
/// Arguments: [runs=3] [seconds=8] [WxH=540x960]. RIMBO_BENCH_BASELINE, the build folder of
/// another version of the app (with its Rimbo.App.dll), adds its main screen and clock to every
/// round ("base-main", "base-clock") for before and after in one interleaved run.
/// </summary>
public static class FramePassesBenchmark
{
    public const string Name = "frame-passes";

    public static void Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 8;
        string size = args.Length > 2 ? args[2] : "540x960";
        var app = Path.Combine(AppContext.BaseDirectory, "Rimbo.App.dll");
        var tmp = Directory.CreateTempSubdirectory("rimbo-bench-passes-").FullName;
        var cache = Path.Combine(tmp, "cache");
        var results = new Dictionary<string, List<List<(string Pass, double Ms)>>> { ["main"] = new(), ["clock"] = new() };
        var baseline = Environment.GetEnvironmentVariable("RIMBO_BENCH_BASELINE") is { Length: > 0 } b ? Path.Combine(Path.GetFullPath(b), "Rimbo.App.dll") : null;
        if (baseline is not null)
        {
            if (!File.Exists(baseline)) throw new ArgumentException("RIMBO_BENCH_BASELINE names no folder with Rimbo.App.dll");
            results["base-main"] = new();
            results["base-clock"] = new();
        }
        // The screen holds the whole window, so that the X server presents every pixel of it.
        var (sw, sh) = ParseSize(size);
        using var x = VirtualX.Start(151, $"{Math.Max(1280, sw)}x{Math.Max(1024, sh)}x24");
        try
        {
            // One unmeasured run fills the asset cache.
            Once(x, app, MainScreenSaves.Prepare(tmp, clock: false), cache, 3, size, tmp);
            if (baseline is not null) Once(x, baseline, MainScreenSaves.Prepare(tmp, clock: false), cache, 3, size, tmp);
            for (int r = 0; r < runs; r++)
                foreach (var who in results.Keys)
                    results[who].Add(Once(x, who.StartsWith("base-", StringComparison.Ordinal) ? baseline! : app,
                        MainScreenSaves.Prepare(tmp, clock: who.EndsWith("clock", StringComparison.Ordinal)), cache, seconds, size, tmp));
        }
        finally { try { Directory.Delete(tmp, true); } catch (IOException) { } }

        foreach (var (who, list) in results)
        {
            var order = list.SelectMany(l => l.Select(p => p.Pass)).Distinct().ToList();
            var pairs = new List<(string, object)>();
            foreach (var pass in order)
            {
                var v = list.Select(l => l.Where(p => p.Pass == pass).Select(p => p.Ms).DefaultIfEmpty(0).First()).Order().ToArray();
                pairs.Add((pass + "_ms", v[v.Length / 2]));
            }
            pairs.Add(("size", size));
            pairs.Add(("runs", runs));
            Report.Line($"{Name}-{who}", [.. pairs]);
        }
    }

    private static (int W, int H) ParseSize(string size)
    {
        var parts = size.Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static List<(string, double)> Once(VirtualX x, string app, string data, string cache, double seconds, string size, string tmp)
    {
        var times = Path.Combine(tmp, Guid.NewGuid().ToString("N") + ".txt");
        int frames = (int)(seconds * 20);
        var psi = BenchChild.Game(app, x, data, cache, "--fps", "0", "--size", size, "--frames", frames.ToString(CultureInfo.InvariantCulture));
        psi.Environment["LP_NUM_THREADS"] = "0";
        psi.Environment["RIMBO_PASS_TIMES"] = times;
        long x0 = ProcessCpu.Ticks(x.Pid);
        using var p = BenchChild.StartDrained(psi);
        if (!p.WaitForExit(180_000)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        var result = new List<(string, double)>();
        // The X server's own time for the run (presenting each frame, the window's start), per frame.
        result.Add(("xserver", (ProcessCpu.Ticks(x.Pid) - x0) * 1000.0 / ProcessCpu.TicksPerSecond / frames));
        if (File.Exists(times))
            foreach (var line in File.ReadAllLines(times))
            {
                var kv = line.Split('=', 2);
                if (kv.Length == 2 && double.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                    result.Add((new string(kv[0].Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray()), v));
            }
        return result;
    }
}
