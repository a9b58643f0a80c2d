using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// Measures a window run for benchmarks: time from process start to the first presented frame,
/// frame intervals after a warm-up, managed bytes allocated per frame on the main thread, and
/// peak resident memory. Written as "key=value" lines when the run ends.
/// </summary>
internal sealed class FrameStats
{
    private readonly string _path;
    private readonly int _warmup;
    private readonly List<double> _intervals = new(4096);
    private readonly long[] _allocPerFrame = new long[4096];
    private int _allocCount;
    private long _allocLast;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last = -1, _firstFrameMs = -1;
    private int _frames;
    private long _allocStart;
    private double _steadyStart;

    /// <summary>
    /// Measures after <paramref name="warmupFrames"/> frames; the environment variable
    /// RIMBO_FRAME_STATS_WARMUP, when set, gives the number instead (a benchmark that wants the
    /// steady state after start-up has settled).
    /// </summary>
    public FrameStats(string path, int warmupFrames = 30)
    {
        _path = path;
        _warmup = int.TryParse(Environment.GetEnvironmentVariable("RIMBO_FRAME_STATS_WARMUP"), out var w) && w > 0 ? w : warmupFrames;
    }

    /// <summary>Called right after a frame is presented.</summary>
    public void Presented()
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        _frames++;
        if (_firstFrameMs < 0)
            _firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_frames == _warmup)
        {
            _allocStart = allocated;
            _steadyStart = now;
        }
        else if (_frames > _warmup && _intervals.Count < _intervals.Capacity)
        {
            _intervals.Add(now - _last);
            if (_allocCount < _allocPerFrame.Length) _allocPerFrame[_allocCount++] = allocated - _allocLast;
        }
        _allocLast = allocated;
        _last = now;
    }

    /// <summary>Writes the figures; false (and said on standard error) when the file cannot be written.</summary>
    public bool Write()
    {
        int steady = Math.Max(0, _frames - _warmup);
        long alloc = steady > 0 ? GC.GetAllocatedBytesForCurrentThread() - _allocStart : 0;
        var sorted = _intervals.ToArray();
        Array.Sort(sorted);
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        double seconds = (_last - _steadyStart) / 1000.0;
        var sb = new StringBuilder();
        void Put(string k, double v) => sb.Append(k).Append('=').Append(v.ToString("0.###", CultureInfo.InvariantCulture)).Append('\n');
        Put("frames", _frames);
        Put("first_frame_ms", _firstFrameMs);
        Put("fps", seconds > 0 ? steady / seconds : 0);
        Put("interval_p50_ms", P(0.5));
        Put("interval_p99_ms", P(0.99));
        Put("interval_max_ms", sorted.Length > 0 ? sorted[^1] : 0);
        Put("alloc_bytes_per_frame", steady > 0 ? alloc / (double)steady : 0);
        var perFrame = _allocPerFrame.AsSpan(0, _allocCount).ToArray();
        Array.Sort(perFrame);
        // The typical frame: one-off allocations (a first use, a log line) do not move the median.
        Put("alloc_bytes_per_frame_median", perFrame.Length > 0 ? perFrame[perFrame.Length / 2] : 0);
        Put("peak_rss_kb", PeakRssKb());
        // Resident memory at the end: what a long run keeps, once start-up's peak has passed.
        Put("rss_kb", StatusKb("VmRSS:"));
        try
        {
            File.WriteAllText(_path, sb.ToString());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"frame statistics {_path} could not be written: {ex.Message}");
            return false;
        }
    }

    internal static long PeakRssKb() => StatusKb("VmHWM:");

    private static long StatusKb(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return -1;
    }
}
