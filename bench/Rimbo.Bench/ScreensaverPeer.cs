using System.Diagnostics;
using System.Globalization;

namespace Rimbo.Bench;

/// <summary>
/// The native 3D screensaver the main-screen benchmark measures the app against: the atlantis
/// hack of Debian's xscreensaver-gl packages (sharks and a whale, lit, in a window of its own).
/// The hack sleeps a fixed delay after each frame, which gives no steady rate, so it runs with no
/// delay under a small preloaded library of ours (peer/frame_pacer.c, built here with cc) that
/// holds it to the app's 30 fps and logs the time of every frame.
/// </summary>
internal sealed class ScreensaverPeer
{
    public const string Hack = "/usr/libexec/xscreensaver/atlantis";
    private static readonly string[] Packages = { "xscreensaver-gl", "xscreensaver-gl-extra" };
    private readonly string _pacer;

    private ScreensaverPeer(string pacer) => _pacer = pacer;

    /// <summary>
    /// The peer ready to run, installing the hack first when it is missing and the benchmark runs
    /// as root with apt-get; null, with a line saying why, when it cannot run.
    /// </summary>
    public static ScreensaverPeer? Prepare(string tmp)
    {
        if (!File.Exists(Hack) && Environment.UserName == "root" && File.Exists("/usr/bin/apt-get"))
        {
            Console.Error.WriteLine($"installing {string.Join(' ', Packages)} for the screensaver peer");
            Exec("apt-get", new[] { "install", "-y", "--no-install-recommends" }.Concat(Packages).ToArray(), 600);
        }
        if (!File.Exists(Hack))
        {
            Report.Line($"{MainScreenBenchmark.Name}-atlantis", ("skipped", 1), ("reason", "no_atlantis"), ("install", string.Join(',', Packages)));
            return null;
        }
        var source = Path.Combine(AppContext.BaseDirectory, "peer", "frame_pacer.c");
        var pacer = Path.Combine(tmp, "frame_pacer.so");
        if (!File.Exists(source) || Exec("cc", new[] { "-shared", "-fPIC", "-O2", "-o", pacer, source, "-ldl" }, 120) != 0 || !File.Exists(pacer))
        {
            Report.Line($"{MainScreenBenchmark.Name}-atlantis", ("skipped", 1), ("reason", "frame_pacer_not_built"), ("needs", "cc"));
            return null;
        }
        return new ScreensaverPeer(pacer);
    }

    /// <summary>One run of <paramref name="seconds"/>, with the figures the app's own frame statistics give.</summary>
    public MainScreenBenchmark.Result Run(VirtualX x, double seconds, int width, int height, bool oneThread, int steadyFrom, string tmp)
    {
        var log = Path.Combine(tmp, Guid.NewGuid().ToString("N") + ".frames");
        var psi = new ProcessStartInfo(Hack) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-geometry", $"{width}x{height}+0+0", "-delay", "0" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment["LD_PRELOAD"] = _pacer;
        psi.Environment["FRAME_PACER_FPS"] = "30";
        psi.Environment["FRAME_PACER_LOG"] = log;
        if (oneThread) psi.Environment["LP_NUM_THREADS"] = "1";
        double startMs = Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        var wall = Stopwatch.StartNew();
        using var p = BenchChild.StartDrained(psi);
        double cpuPerWall = MainScreenBenchmark.SteadyCpu(p, x, wall, seconds);
        while (wall.Elapsed.TotalSeconds < seconds && !p.HasExited) Thread.Sleep(20);
        var memory = ProcessMemory.Read(p.Id);
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
        var stats = new Dictionary<string, double> { ["peak_rss_kb"] = memory.PeakKb, ["rss_kb"] = memory.RssKb };
        var times = File.Exists(log)
            ? File.ReadAllLines(log).Select(l => double.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : double.NaN).Where(t => !double.IsNaN(t)).ToArray()
            : Array.Empty<double>();
        if (times.Length > 0) stats["first_frame_ms"] = times[0] - startMs;
        if (times.Length > steadyFrom + 1)
        {
            var steady = times[steadyFrom..];
            var intervals = steady.Zip(steady.Skip(1), (a, b) => b - a).Order().ToArray();
            stats["fps"] = intervals.Length / ((steady[^1] - steady[0]) / 1000);
            stats["interval_p99_ms"] = intervals[Math.Min(intervals.Length - 1, (int)Math.Ceiling(0.99 * intervals.Length) - 1)];
        }
        return new MainScreenBenchmark.Result(cpuPerWall, 0, stats);
    }

    private static int Exec(string file, string[] args, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(); return -1; }
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }
}
