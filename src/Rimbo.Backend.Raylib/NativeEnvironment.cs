using System.Runtime.InteropServices;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// The process environment as native libraries read it (the runtime keeps a copy of its own that
/// they never see). Used to name us to the sound server before the audio library connects.
/// </summary>
internal static class NativeEnvironment
{
    [DllImport("libc.so.6", EntryPoint = "setenv", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>Sets <paramref name="name"/> for native code unless the user set it already.</summary>
    public static void SetDefault(string name, string value)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(name) is not null) return;
        try { _ = SetEnv(name, value, 0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
