/*
 * Asks the C library for the home folder of the process's real user id, anew on each read, giving
 * null when the lookup yields none.
 */
using System.Runtime.InteropServices;

namespace Rimbo.Engine.Platform.Linux;

/// <summary>The process's account in the user database (passwd, or whatever the C library's name service serves).</summary>
internal sealed class PasswdUserAccount : IUserAccount
{
    private const string Libc = "libc";

    [DllImport(Libc)] private static extern uint getuid();

    [DllImport(Libc, SetLastError = true)]
    private static extern int getpwuid_r(uint uid, out Passwd pwd, IntPtr buffer, IntPtr size, out IntPtr result);

    /// <summary>
    /// Field order and widths must match the C library's struct passwd, which the native call fills
    /// in directly.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Passwd
    {
        public IntPtr Name, Password;
        public uint Uid, Gid;
        public IntPtr Gecos, Dir, Shell;
    }

    public string? HomeFolder
    {
        get
        {
            try
            {
                const int size = 16384;
                var buffer = Marshal.AllocHGlobal(size);
                try
                {
                    // A user with no entry still returns 0 but leaves found zero; an entry too big
                    // for the buffer returns an error code.
                    if (getpwuid_r(getuid(), out var pwd, buffer, size, out var found) != 0 || found == IntPtr.Zero) return null;
                    // Dir points into buffer, so it is copied to a managed string before the
                    // finally frees that memory.
                    var dir = Marshal.PtrToStringUTF8(pwd.Dir);
                    return string.IsNullOrEmpty(dir) ? null : dir;
                }
                finally { Marshal.FreeHGlobal(buffer); }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
        }
    }
}
