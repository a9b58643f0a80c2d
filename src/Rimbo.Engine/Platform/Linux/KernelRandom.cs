using System.Runtime.InteropServices;

namespace Rimbo.Engine.Platform.Linux;

/// <summary>Random bytes of cryptographic strength straight from the kernel (getrandom).</summary>
public static partial class KernelRandom
{
    [LibraryImport("libc", EntryPoint = "getrandom", SetLastError = true)]
    private static unsafe partial nint GetRandom(byte* buffer, nuint length, uint flags);

    private const int Interrupted = 4;

    /// <summary>Fills <paramref name="bytes"/>; false when the kernel would not (the bytes are then not to be used).</summary>
    public static unsafe bool TryFill(Span<byte> bytes)
    {
        try
        {
            fixed (byte* p = bytes)
            {
                int done = 0;
                while (done < bytes.Length)
                {
                    nint n = GetRandom(p + done, (nuint)(bytes.Length - done), 0);
                    if (n > 0) done += (int)n;
                    else if (n < 0 && Marshal.GetLastPInvokeError() == Interrupted) continue;
                    else return false;
                }
                return true;
            }
        }
        catch (EntryPointNotFoundException) { return false; }
        catch (DllNotFoundException) { return false; }
    }
}
