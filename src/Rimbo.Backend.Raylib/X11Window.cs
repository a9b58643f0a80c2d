using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// Requests to the desktop's window manager about our window, in the standard desktop protocol
/// (extended window-manager hints): full screen on and off, and bringing the window to the front.
/// The manager does the work and remembers the window's place for the way back, as it does for
/// every other program. Available when the window runs on X11 and its handles can be had.
/// </summary>
internal static unsafe class X11Window
{
    private const int ClientMessage = 33;
    private const long SubstructureNotifyMask = 1L << 19, SubstructureRedirectMask = 1L << 20;

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public nuint Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public nint Display;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public nint L0;
        [FieldOffset(64)] public nint L1;
        [FieldOffset(72)] public nint L2;
        [FieldOffset(80)] public nint L3;
        [FieldOffset(88)] public nint L4;
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XClientMessageEvent e);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);

    private static (nint Display, nuint Window)? Handles()
    {
        nint getDisplay = LinkedSymbols.Find("glfwGetX11Display"), getWindow = LinkedSymbols.Find("glfwGetX11Window");
        nint glfwWindow = (nint)RL.GetWindowHandle();
        if (getDisplay == 0 || getWindow == 0 || glfwWindow == 0) return null;
        nint display = ((delegate* unmanaged<nint>)getDisplay)();
        nuint window = ((delegate* unmanaged<nint, nuint>)getWindow)(glfwWindow);
        return display == 0 || window == 0 ? null : (display, window);
    }

    /// <summary>Whether requests can be sent (an X11 window whose handles we have).</summary>
    public static bool Available => Handles() is not null;

    /// <summary>Asks for full screen on or off; false when the request could not be sent.</summary>
    public static bool SetFullscreen(bool on)
    {
        if (Handles() is not { } h) return false;
        // _NET_WM_STATE: action (0 remove, 1 add), the state, no second state, source 1 (a normal program).
        return Send(h, "_NET_WM_STATE", on ? 1 : 0, (nint)XInternAtom(h.Display, "_NET_WM_STATE_FULLSCREEN", 0), 0, 1);
    }

    /// <summary>Asks for the window to be shown (restored if minimised) and given the focus, on top.</summary>
    public static bool Activate()
    {
        if (Handles() is not { } h) return false;
        // _NET_ACTIVE_WINDOW: source 1 (a normal program), time 0 (now), no window of ours active.
        return Send(h, "_NET_ACTIVE_WINDOW", 1, 0, 0, 0);
    }

    private static bool Send((nint Display, nuint Window) h, string message, nint l0, nint l1, nint l2, nint l3)
    {
        try
        {
            var e = new XClientMessageEvent
            {
                Type = ClientMessage, SendEvent = 1, Display = h.Display, Window = h.Window,
                MessageType = XInternAtom(h.Display, message, 0), Format = 32, L0 = l0, L1 = l1, L2 = l2, L3 = l3,
            };
            int ok = XSendEvent(h.Display, XDefaultRootWindow(h.Display), 0, (nint)(SubstructureRedirectMask | SubstructureNotifyMask), ref e);
            _ = XFlush(h.Display);
            return ok != 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
