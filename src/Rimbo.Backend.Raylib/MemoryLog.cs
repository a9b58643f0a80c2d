using System.Globalization;
using System.Text;
using Rimbo.Engine.Platform;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// A diagnostic for finding where resident memory goes. With RIMBO_MEMORY_LOG naming a file, a
/// line is appended every 30 frames and whenever memory was given back: the frame, the process's
/// resident memory split into anonymous, file-backed and shared pages, its peak, the managed heap
/// as the collector sees it (size at the last collection, committed, fragmentation, collections
/// per generation, the last pause, bytes allocated so far by everything but this log), the native heap's account
/// (in use, free but kept, blocks mapped on their own) and the pixels sent to the device so far.
/// Off (the normal case), a frame costs one branch.
/// </summary>
internal sealed class MemoryLog
{
    private const int EveryFrames = 30;
    private readonly string _path;
    private int _frame;
    // What the log itself allocated: left out of the allocation figure, which is about the game.
    private long _ownBytes;

    private MemoryLog(string path) => _path = path;

    /// <summary>The log asked for by the environment, or null.</summary>
    public static MemoryLog? FromEnvironment() =>
        Environment.GetEnvironmentVariable("RIMBO_MEMORY_LOG") is { Length: > 0 } p ? new MemoryLog(p) : null;

    /// <summary>Called after each frame; <paramref name="settled"/>: memory was given back in it.</summary>
    public void Frame(bool settled, long uploadedBytes, (int Meshes, int Textures) device)
    {
        _frame++;
        if (!settled && _frame % EveryFrames != 0) return;
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var gc = GC.GetGCMemoryInfo();
        var status = ReadStatus();
        var sb = new StringBuilder(512);
        sb.Append(CultureInfo.InvariantCulture, $"frame={_frame}");
        if (settled) sb.Append(" settled=1");
        foreach (var (key, field) in StatusFields)
            sb.Append(CultureInfo.InvariantCulture, $" {key}={(status.TryGetValue(field, out var kb) ? kb / 1024.0 : -1):0.0}");
        sb.Append(CultureInfo.InvariantCulture, $" gc_heap_mb={Mb(gc.HeapSizeBytes)} gc_committed_mb={Mb(gc.TotalCommittedBytes)} gc_fragmented_mb={Mb(gc.FragmentedBytes)}");
        sb.Append(CultureInfo.InvariantCulture, $" gen0={GC.CollectionCount(0)} gen1={GC.CollectionCount(1)} gen2={GC.CollectionCount(2)} allocated_mb={Mb(before - _ownBytes)}");
        sb.Append(CultureInfo.InvariantCulture, $" gc_last_pause_ms={(gc.PauseDurations.Length > 0 ? gc.PauseDurations[0].TotalMilliseconds : 0):0.000}");
        if (Os.NativeHeap.Usage() is { } heap)
            sb.Append(CultureInfo.InvariantCulture, $" native_in_use_mb={Mb(heap.InUseBytes)} native_free_mb={Mb(heap.FreeBytes)} native_mapped_mb={Mb(heap.MappedBytes)}");
        sb.Append(CultureInfo.InvariantCulture, $" uploaded_mb={Mb(uploadedBytes)} device_meshes={device.Meshes} device_textures={device.Textures}\n");
        try { File.AppendAllText(_path, sb.ToString()); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        _ownBytes += GC.GetTotalAllocatedBytes(precise: true) - before;
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture);

    private static readonly (string Key, string Field)[] StatusFields =
    {
        ("rss_mb", "VmRSS"), ("anon_mb", "RssAnon"), ("file_mb", "RssFile"), ("shmem_mb", "RssShmem"), ("peak_mb", "VmHWM"),
    };

    /// <summary>The kilobyte fields of /proc/self/status by name.</summary>
    private static Dictionary<string, long> ReadStatus()
    {
        var fields = new Dictionary<string, long>();
        try
        {
            foreach (var line in File.ReadAllText("/proc/self/status").Split('\n'))
            {
                int colon = line.IndexOf(':');
                if (colon <= 0 || !line.EndsWith(" kB", StringComparison.Ordinal)) continue;
                if (long.TryParse(line.AsSpan(colon + 1, line.Length - colon - 4).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                    fields[line[..colon]] = kb;
            }
        }
        catch (IOException) { }
        return fields;
    }
}
