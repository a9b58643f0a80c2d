namespace Rimbo.Engine.Platform;

/// <summary>
/// Gives memory back to the system once loading has settled. Loading leaves its working copies
/// behind as garbage (decoded pictures, file bytes, staging rows), and a screen that afterwards
/// allocates next to nothing, like the desk clock, would not collect them for hours. So, once a
/// stretch of frames has uploaded next to nothing to the device, one compacting collection runs
/// and the native heap returns its free pages: after start-up, and again after a later load only
/// when the managed heap has grown by <see cref="RegrowthBytes"/> since.
/// </summary>
public sealed class MemorySettler
{
    /// <summary>Frames in a row without a large upload that count as settled (3 s at 30 fps).</summary>
    public const int QuietFrames = 90;

    /// <summary>An upload of at least this much in one frame is loading (a clock digit is far less).</summary>
    public const long BusyFrameBytes = 512 * 1024;

    /// <summary>Growth of the managed heap since the last settling that makes another worth its pause.</summary>
    public const long RegrowthBytes = 16L * 1024 * 1024;

    private readonly Action _settle;
    private readonly Func<long> _managedBytes;
    private long _lastUploaded;
    private int _quiet;
    private long? _settledAt;

    /// <param name="settle">The collection and the native heap's trim (tests count calls instead).</param>
    /// <param name="managedBytes">The managed heap's size now.</param>
    public MemorySettler(Action settle, Func<long> managedBytes)
    {
        _settle = settle;
        _managedBytes = managedBytes;
    }

    /// <summary>The settler of a running app: a blocking compacting collection, then the native heap's trim.</summary>
    public static MemorySettler ForProcess() => new(() =>
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Os.NativeHeap.Trim();
    }, () => GC.GetTotalMemory(false));

    /// <summary>How many times memory was given back.</summary>
    public int Settlings { get; private set; }

    /// <summary>Called after each frame with the device's running total of uploaded bytes; true when it settled now.</summary>
    public bool Frame(long uploadedBytes)
    {
        long frameBytes = uploadedBytes - _lastUploaded;
        _lastUploaded = uploadedBytes;
        if (frameBytes >= BusyFrameBytes) { _quiet = 0; return false; }
        if (++_quiet < QuietFrames) return false;
        if (_quiet > QuietFrames) return false;
        if (_settledAt is { } at && _managedBytes() - at < RegrowthBytes) return false;
        _settle();
        Settlings++;
        _settledAt = _managedBytes();
        return true;
    }
}
