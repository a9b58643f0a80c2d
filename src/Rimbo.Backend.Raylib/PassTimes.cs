using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Rlgl = Raylib_cs.Rlgl;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// A diagnostic for finding where a frame's time goes. With RIMBO_PASS_TIMES naming a file, every
/// mark waits until the GPU has finished all drawing so far and books the time since the previous
/// mark to its name; when the window closes the median of each name over the frames is written
/// to the file as "name=ms" lines, in the order of the frame. The time is the main thread's CPU
/// time, which other programs on a busy machine hardly change; run with LP_NUM_THREADS=0 so that
/// the software rasterizer draws on that thread too and every pass counts in full. The waiting
/// makes the frames slower and serial, so use it to compare the parts of a frame, never as a
/// frame rate. Off (the normal case), a mark costs one branch.
/// </summary>
internal static class PassTimes
{
    private static readonly string? OutPath = Environment.GetEnvironmentVariable("RIMBO_PASS_TIMES") is { Length: > 0 } p ? p : null;
    private static readonly Dictionary<string, List<double>> Samples = new();
    private static readonly List<string> Order = new();
    private static readonly List<double> FrameTotals = new(4096);
    private static double _last = -1, _frameTotal;
    private static int _frames;

    public static bool Enabled => OutPath is not null && Finish.Value != 0;

    /// <summary>Starts a frame's booking: the time up to here belongs to no pass.</summary>
    public static void FrameStart()
    {
        if (!Enabled) return;
        Wait();
        if (_frames > 0) FrameTotals.Add(_frameTotal);
        _frameTotal = 0;
        _last = ThreadCpuMs();
        _frames++;
    }

    /// <summary>Books the time since the last mark (GPU work included) to <paramref name="name"/>.</summary>
    public static void Mark(string name)
    {
        if (!Enabled || _last < 0) return;
        Wait();
        double now = ThreadCpuMs();
        if (!Samples.TryGetValue(name, out var list))
        {
            list = new List<double>(4096);
            Samples[name] = list;
            Order.Add(name);
        }
        // The same name may be marked twice in a frame (one per camera): the times add up.
        if (list.Count == _frames) list[^1] += now - _last;
        else list.Add(now - _last);
        _frameTotal += now - _last;
        _last = now;
    }

    /// <summary>
    /// Writes each part's median and, as "name_low", its tenth percentile over the frames it ran
    /// in (a part such as the still layer's drawing runs only in some), then the same of whole
    /// frames as "frame". On a busy machine other programs only ever add time, so the low figure
    /// is the steadier one for comparing two builds. The first 30 frames, which compile and
    /// upload, are left out.
    /// </summary>
    public static void Write()
    {
        if (!Enabled) return;
        var sb = new StringBuilder();
        void Put(string name, double ms) => sb.Append(name).Append('=').Append(ms.ToString("0.00", CultureInfo.InvariantCulture)).Append('\n');
        void Figures(string name, List<double> samples)
        {
            var v = samples.Skip(Math.Min(30, samples.Count / 2)).Order().ToArray();
            Put(name, v.Length == 0 ? 0 : v[v.Length / 2]);
            Put(name + "_low", v.Length == 0 ? 0 : v[v.Length / 10]);
        }
        foreach (var name in Order) Figures(name, Samples[name]);
        Figures("frame", FrameTotals);
        try { File.WriteAllText(OutPath!, sb.ToString()); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"pass times {OutPath}: {ex.Message}"); }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static double ThreadCpuMs()
    {
        const int ThreadCpuClock = 3;
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;
    }

    private static void Wait()
    {
        Rlgl.DrawRenderBatchActive();
        unsafe { ((delegate* unmanaged[Cdecl]<void>)Finish.Value)(); }
    }

    private static readonly Lazy<nint> Finish = new(() =>
        NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glFinish", out var f) ? f : 0);
}
