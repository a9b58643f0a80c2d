using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Rimbo.Engine.Platform;

/// <summary>
/// Random bytes of cryptographic strength for the few that a running game needs on its own (a
/// request stamp). The runtime's generator draws them through the TLS library, which then stays
/// loaded for the rest of the run (some megabytes resident) where nothing else needs it; so the
/// kernel gives them where it can, and the runtime's generator only where it cannot.
/// </summary>
public static class SecureRandom
{
    public static void Fill(Span<byte> bytes)
    {
        if (OperatingSystem.IsLinux() && Linux.KernelRandom.TryFill(bytes)) return;
        FromRuntime(bytes);
    }

    // Apart, so that only a call that needs it loads the runtime's cryptography.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FromRuntime(Span<byte> bytes) => RandomNumberGenerator.Fill(bytes);
}
