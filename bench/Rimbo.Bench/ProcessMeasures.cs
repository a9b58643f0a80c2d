using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Rimbo.Bench;

/// <summary>CPU time of a process read from /proc, in clock ticks (100 per second on Linux).</summary>
public static class ProcessCpu
{
    public const double TicksPerSecond = 100.0;

    /// <summary>User plus system time of <paramref name="pid"/>; 0 once the process is gone.</summary>
    public static long Ticks(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // After the name: state is field 3; utime and stime are fields 14 and 15.
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        catch (IOException) { return 0; }
    }
}

/// <summary>A virtual X server of a benchmark's own, on the first free display from a given number.</summary>
public sealed partial class VirtualX : IDisposable
{
    private readonly Process _p;
    public string Display { get; }
    public int Pid => _p.Id;

    private VirtualX(Process p, string display) { _p = p; Display = display; }

    public static VirtualX Start(int firstDisplay, string screen = "1280x1024x24")
    {
        for (int n = firstDisplay; n < firstDisplay + 30; n++)
        {
            if (HeldByLiveServer($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            _ = p.StandardError.ReadToEndAsync();
            for (int i = 0; i < 50 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            if (!p.HasExited) return new VirtualX(p, $":{n}");
        }
        throw new InvalidOperationException("no virtual X server could be started (is Xvfb installed?)");
    }

    /// <summary>
    /// A display's lock file names the server holding it; one left by a server that was killed
    /// names a process that is gone, and Xvfb takes such a display over by itself.
    /// </summary>
    internal static bool HeldByLiveServer(string lockFile)
    {
        try
        {
            if (!File.Exists(lockFile)) return false;
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);

    private const int SigTerm = 15;

    /// <summary>Stops the server the polite way first, so that it removes its lock file and socket.</summary>
    public void Dispose()
    {
        try
        {
            if (!_p.HasExited && SendSignal(_p.Id, SigTerm) == 0 && _p.WaitForExit(5000)) { }
            else if (!_p.HasExited) { _p.Kill(); _p.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _p.Dispose();
    }
}

/// <summary>Resident memory of a process from /proc/PID/status, in kB (0 once the process is gone).</summary>
public readonly record struct ProcessMemory(long RssKb, long AnonKb, long FileKb, long PeakKb)
{
    public static ProcessMemory Read(int pid)
    {
        long rss = 0, anon = 0, file = 0, peak = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                long V() => long.Parse(line[(line.IndexOf(':') + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = V();
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = V();
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = V();
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = V();
            }
        }
        catch (IOException) { }
        return new ProcessMemory(rss, anon, file, peak);
    }
}
