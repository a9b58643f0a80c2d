using System.Runtime.InteropServices;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// A connection of our own to the X display, held while the window opens. raylib ends the process
/// when the display cannot be reached, so the connection is tried first (and retried for a moment:
/// a virtual X server refuses connections while it resets after its last client left), and holding
/// it keeps such a server from resetting under a window that is still being made.
/// </summary>
internal sealed class DisplayHold : IDisposable
{
    private const string X11 = "libX11.so.6";
    private IntPtr _display;

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);

    private DisplayHold(IntPtr display) => _display = display;

    /// <summary>
    /// Connects to the display in DISPLAY, trying for up to <paramref name="waitMs"/>. Null where
    /// there is nothing to check (not Linux, no DISPLAY, no X library); throws when the display
    /// never answers.
    /// </summary>
    public static DisplayHold? Acquire(int waitMs = 3000)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad(X11, out _)) return null;
        var deadline = Environment.TickCount64 + waitMs;
        while (true)
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d != IntPtr.Zero) return new DisplayHold(d);
            if (Environment.TickCount64 >= deadline)
                throw new InvalidOperationException($"the display {Environment.GetEnvironmentVariable("DISPLAY")} does not answer");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
