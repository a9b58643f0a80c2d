using System.Runtime.InteropServices;

namespace Rimbo.Engine.Platform.Linux;

/// <summary>The GNU C library's heap: malloc_trim hands the free pages of every arena back to the system.</summary>
public sealed partial class GlibcHeap : INativeHeap
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>The allocator's own account (glibc 2.33 and later), every field a byte count.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallocInfo();

    public void Trim()
    {
        // Another C library (musl) has no such call; its heap then keeps what it holds.
        try { _ = MallocTrim(0); }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }

    public NativeHeapUsage? Usage()
    {
        try
        {
            var m = MallocInfo();
            // Blocks mapped on their own are in use until freed, and freed at once.
            return new NativeHeapUsage((long)m.UordBlks + (long)m.HBlkHd, (long)m.FordBlks, (long)m.HBlkHd);
        }
        catch (EntryPointNotFoundException) { return null; }
        catch (DllNotFoundException) { return null; }
    }
}
