using System.Runtime.InteropServices;
using Rimbo.Engine.Platform;

namespace Rimbo.Engine.Tests;

public sealed class MemorySettlerTests
{
    private const long Busy = MemorySettler.BusyFrameBytes;

    /// <summary>Feeds the settler one frame per entry (bytes uploaded that frame) and returns the frames it settled on.</summary>
    private static List<int> Run(MemorySettler s, IEnumerable<long> perFrame)
    {
        var settled = new List<int>();
        long total = 0;
        int frame = 0;
        foreach (var b in perFrame)
        {
            total += b;
            if (s.Frame(total)) settled.Add(frame);
            frame++;
        }
        return settled;
    }

    private static IEnumerable<long> Frames(int count, long bytes) => Enumerable.Repeat(bytes, count);

    [Fact]
    public void Settles_once_after_loading_and_not_while_the_clock_keeps_uploading_its_digits()
    {
        int calls = 0;
        var s = new MemorySettler(() => calls++, () => 0);
        // Start-up loads for 20 frames; then an hour of clock frames, each second a small label.
        var clock = Enumerable.Range(0, 30 * 3600).Select(i => i % 30 == 0 ? 40_000L : 0L);
        var settled = Run(s, Frames(20, Busy * 4).Concat(clock));
        Assert.Equal(new[] { 20 + MemorySettler.QuietFrames - 1 }, settled);
        Assert.Equal(1, calls);
    }

    [Theory]
    // After a later load (a tank switch): settles again only when the heap grew enough since.
    [InlineData(MemorySettler.RegrowthBytes, 2)]
    [InlineData(MemorySettler.RegrowthBytes - 1, 1)]
    public void A_later_load_settles_again_only_after_enough_growth(long growth, int settlings)
    {
        long heap = 50_000_000;
        var s = new MemorySettler(() => { }, () => heap);
        Run(s, Frames(10, Busy).Concat(Frames(200, 0)));
        heap += growth;
        Run(s, Frames(5, Busy).Concat(Frames(200, 0)));
        Assert.Equal(settlings, s.Settlings);
    }

    [Theory]
    // An hour of clock frames after start-up: 100 bytes a frame make 10.8 MB, swept ten times
    // (every 10500 frames, the first check after 1 MB); none when nothing is allocated, or when
    // the collector runs by itself often enough.
    [InlineData(100, 0, 10)]
    [InlineData(0, 0, 0)]
    [InlineData(100, 5000, 0)]
    public void A_settled_screen_sweeps_young_garbage_once_enough_piled_up_since_the_last_collection(long bytesPerFrame, int collectorEvery, int sweeps)
    {
        long allocated = 0, uploaded = 0;
        int collections = 0;
        var s = new MemorySettler(() => collections++, () => 0,
            new MemorySettler.YoungSweep(() => allocated, () => collections, () => collections++));
        // Loading: much allocated, but nothing is swept before the settling.
        for (int i = 0; i < 20; i++)
        {
            allocated += 8 * MemorySettler.SweepBytes;
            s.Frame(uploaded += Busy);
        }
        for (int i = 0; i < MemorySettler.QuietFrames; i++) s.Frame(uploaded);
        Assert.Equal((1, 0), (s.Settlings, s.Sweeps));

        for (int i = 1; i <= 30 * 3600; i++)
        {
            allocated += bytesPerFrame;
            if (collectorEvery > 0 && i % collectorEvery == 0) collections++;
            s.Frame(uploaded);
        }
        Assert.Equal(sweeps, s.Sweeps);
    }

    [Fact]
    public void The_native_heap_is_trimmed_after_each_of_the_start_s_first_frames_only()
    {
        int trims = 0;
        var s = new MemorySettler(() => { }, () => 0, trim: () => trims++);
        var perFrame = new List<int>();
        long uploaded = 0;
        foreach (var bytes in Frames(20, Busy).Concat(Frames(300, 0)))
        {
            int before = trims;
            s.Frame(uploaded += bytes);
            perFrame.Add(trims - before);
        }
        Assert.Equal(Enumerable.Repeat(1, MemorySettler.StartTrimFrames), perFrame.Take(MemorySettler.StartTrimFrames));
        Assert.Equal(MemorySettler.StartTrimFrames, trims);
    }

    [Fact]
    public void Never_settles_while_every_frame_loads()
    {
        var s = new MemorySettler(() => { }, () => 0);
        Assert.Empty(Run(s, Frames(1000, Busy)));
    }
}

public sealed class NativeHeapTests
{
    private readonly Rimbo.Engine.Platform.Linux.GlibcHeap _heap = new();

    [Fact]
    public unsafe void A_large_block_counts_as_in_use_and_mapped_until_it_is_freed()
    {
        const long Block = 64L << 20, Slack = 8L << 20;
        var before = _heap.Usage()!.Value;
        void* p = NativeMemory.Alloc((nuint)Block);
        var during = _heap.Usage()!.Value;
        NativeMemory.Free(p);
        var after = _heap.Usage()!.Value;

        Assert.InRange(during.InUseBytes - before.InUseBytes, Block - Slack, Block + Slack);
        Assert.InRange(during.MappedBytes - before.MappedBytes, Block - Slack, Block + Slack);
        Assert.InRange(after.InUseBytes - before.InUseBytes, -Slack, Slack);
    }

    [Fact]
    public unsafe void A_trim_between_freed_blocks_keeps_the_bytes_of_those_still_in_use()
    {
        // Small blocks live inside the heap itself, where a trim gives back the free pages between them.
        var blocks = new byte*[4096];
        for (int i = 0; i < blocks.Length; i++)
        {
            blocks[i] = (byte*)NativeMemory.Alloc(8192);
            new Span<byte>(blocks[i], 8192).Fill((byte)i);
        }
        for (int i = 0; i < blocks.Length; i += 2) NativeMemory.Free(blocks[i]);

        _heap.Trim();

        try
        {
            for (int i = 1; i < blocks.Length; i += 2)
                Assert.True(new Span<byte>(blocks[i], 8192).IndexOfAnyExcept((byte)i) < 0, $"block {i} changed");
        }
        finally
        {
            for (int i = 1; i < blocks.Length; i += 2) NativeMemory.Free(blocks[i]);
        }
    }
}
