namespace Rimbo.Engine.Platform;

/// <summary>
/// Gives memory back to the system once loading has settled. Loading leaves its working copies
/// behind as garbage (decoded pictures, file bytes, staging rows), and a screen that afterwards
/// allocates next to nothing, like the desk clock, would not collect them for hours. So, once a
/// stretch of frames has uploaded next to nothing to the device, one compacting collection runs
/// and the native heap returns its free pages: after start-up, and again after a later load only
/// when the managed heap has grown by <see cref="RegrowthBytes"/> since.
/// During the start's first <see cref="StartTrimFrames"/> frames, which compile the first shaders
/// and upload the first textures, the native heap is trimmed after each frame (a fraction of a
/// millisecond): what one frame's compiling leaves free is given back before the next one adds
/// its own, which keeps the start's peak a few megabytes lower.
/// Once settled, the little garbage a steady screen still makes (a clock's new text each second)
/// is swept by a young collection whenever <see cref="SweepBytes"/> have been allocated since the
/// last collection of any kind. The collector's own budget for its youngest generation is tens of
/// megabytes on a machine with a large cache, and every page of it that allocation reaches for the
/// first time stays resident: left alone, an idle desk clock's memory would climb for hours
/// before the first collection. Swept, allocation settles on pages it has used before; more
/// often than this, more of what is alive at each sweep (the second's own text) is promoted to
/// the older generations, which then grow instead.
/// </summary>
public sealed class MemorySettler
{
    /// <summary>Frames in a row without a large upload that count as settled (3 s at 30 fps).</summary>
    public const int QuietFrames = 90;

    /// <summary>An upload of at least this much in one frame is loading (a clock digit is far less).</summary>
    public const long BusyFrameBytes = 512 * 1024;

    /// <summary>Growth of the managed heap since the last settling that makes another worth its pause.</summary>
    public const long RegrowthBytes = 16L * 1024 * 1024;

    /// <summary>Bytes allocated since the last collection that a settled screen sweeps.</summary>
    public const long SweepBytes = 1024 * 1024;

    /// <summary>How often, in frames, a settled screen looks at what it allocated (once a second at 30 fps).</summary>
    public const int SweepCheckFrames = 30;

    private readonly Action _settle;
    private readonly Func<long> _managedBytes;
    /// <summary>The start's frames after each of which the native heap is trimmed.</summary>
    public const int StartTrimFrames = 12;

    private readonly YoungSweep? _sweep;
    private readonly Action? _trim;
    private int _startFrames;
    private long _lastUploaded;
    private int _quiet;
    private long? _settledAt;
    private int _frames, _collectionsSeen = -1;
    private long _allocatedAtCollection;

    /// <summary>
    /// The young collection of a settled screen: bytes allocated so far, collections of the
    /// youngest generation so far (any collection counts there), and the collection itself.
    /// </summary>
    public sealed record YoungSweep(Func<long> AllocatedBytes, Func<int> Collections, Action Collect);

    /// <param name="settle">The collection and the native heap's trim (tests count calls instead).</param>
    /// <param name="managedBytes">The managed heap's size now.</param>
    /// <param name="sweep">The young collection once settled; null: none.</param>
    /// <param name="trim">The native heap's trim after each of the start's first frames; null: none.</param>
    public MemorySettler(Action settle, Func<long> managedBytes, YoungSweep? sweep = null, Action? trim = null)
    {
        _settle = settle;
        _managedBytes = managedBytes;
        _sweep = sweep;
        _trim = trim;
    }

    /// <summary>The settler of a running app: a blocking compacting collection, then the native heap's trim.</summary>
    public static MemorySettler ForProcess() => new(() =>
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Os.NativeHeap.Trim();
    }, () => GC.GetTotalMemory(false),
        new YoungSweep(() => GC.GetTotalAllocatedBytes(false), () => GC.CollectionCount(0),
            () => GC.Collect(0, GCCollectionMode.Forced, blocking: true)),
        () => Os.NativeHeap.Trim());

    /// <summary>How many young collections a settled screen ran.</summary>
    public int Sweeps { get; private set; }

    /// <summary>How many times memory was given back.</summary>
    public int Settlings { get; private set; }

    /// <summary>Called after each frame with the device's running total of uploaded bytes; true when it settled now.</summary>
    public bool Frame(long uploadedBytes)
    {
        if (_startFrames < StartTrimFrames) { _startFrames++; _trim?.Invoke(); }
        if (_settledAt is not null && ++_frames % SweepCheckFrames == 0) SweepIfDue();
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

    private void SweepIfDue()
    {
        if (_sweep is null) return;
        long allocated = _sweep.AllocatedBytes();
        int collections = _sweep.Collections();
        if (collections != _collectionsSeen)
        {
            // A collection ran by itself (or the settling did): count from it.
            _collectionsSeen = collections;
            _allocatedAtCollection = allocated;
            return;
        }
        if (allocated - _allocatedAtCollection < SweepBytes) return;
        _sweep.Collect();
        Sweeps++;
        _collectionsSeen = _sweep.Collections();
        _allocatedAtCollection = allocated;
    }
}
