using System.Runtime.InteropServices;

namespace Rimbo.Engine.Platform.Linux;

/// <summary>The GNU C library's heap: malloc_trim hands the free pages of every arena back to the system.</summary>
public sealed partial class GlibcHeap : INativeHeap
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    public void Trim()
    {
        // Another C library (musl) has no such call; its heap then keeps what it holds.
        try { _ = MallocTrim(0); }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }
}
