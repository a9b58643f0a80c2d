using System.Numerics;
using System.Runtime.InteropServices;
using Rimbo.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// The monitors of the desktop with their work areas and DPI, and where the pointer is, for
/// placing the window. The work area and the desktop's scale (from <c>Xft.dpi</c>) come from the
/// window library; without them the whole monitor counts, and the scale follows the monitor's
/// physical size when that gives a plausibly dense screen.
/// </summary>
internal static unsafe class Monitors
{
    public static List<MonitorArea> List()
    {
        var result = new List<MonitorArea>();
        int count = RL.GetMonitorCount();
        nint* handles = null;
        int glfwCount = 0;
        nint getMonitors = LinkedSymbols.Find("glfwGetMonitors");
        if (getMonitors != 0) handles = ((delegate* unmanaged<int*, nint*>)getMonitors)(&glfwCount);
        nint workarea = LinkedSymbols.Find("glfwGetMonitorWorkarea");
        nint contentScale = LinkedSymbols.Find("glfwGetMonitorContentScale");
        for (int i = 0; i < count; i++)
        {
            var pos = RL.GetMonitorPosition(i);
            var bounds = new DesktopRect((int)pos.X, (int)pos.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i));
            var work = bounds;
            float scale = 1f;
            if (handles is not null && i < glfwCount)
            {
                if (workarea != 0)
                {
                    int x, y, w, h;
                    ((delegate* unmanaged<nint, int*, int*, int*, int*, void>)workarea)(handles[i], &x, &y, &w, &h);
                    if (w > 0 && h > 0) work = new DesktopRect(x, y, w, h);
                }
                if (contentScale != 0)
                {
                    float sx, sy;
                    ((delegate* unmanaged<nint, float*, float*, void>)contentScale)(handles[i], &sx, &sy);
                    if (sy > 0) scale = sy;
                }
            }
            if (scale == 1f) scale = PhysicalScale(bounds.Width, RL.GetMonitorPhysicalWidth(i));
            string name = Marshal.PtrToStringUTF8((nint)RL.GetMonitorName(i)) ?? $"monitor {i}";
            result.Add(new MonitorArea(name, bounds, work, scale));
        }
        return result;
    }

    /// <summary>The scale a monitor's pixel density asks for, in quarter steps; 1 when the size it reports is not believable.</summary>
    internal static float PhysicalScale(int widthPixels, int widthMm)
    {
        if (widthMm < 100 || widthPixels <= 0) return 1f;
        float dpi = widthPixels / (widthMm / 25.4f);
        if (dpi < 130 || dpi > 500) return 1f;
        return MathF.Round(dpi / 96f * 4f) / 4f;
    }

    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")]
    private static extern int XQueryPointer(nint display, nint window, out nint root, out nint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    /// <summary>The pointer on the desktop, or the centre of the first monitor when it cannot be asked.</summary>
    public static (int X, int Y) Pointer(IReadOnlyList<MonitorArea> monitors)
    {
        try
        {
            nint getDisplay = LinkedSymbols.Find("glfwGetX11Display");
            if (getDisplay != 0)
            {
                nint display = ((delegate* unmanaged<nint>)getDisplay)();
                if (display != 0 && XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out int x, out int y, out _, out _, out _) != 0)
                    return (x, y);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        var first = monitors.Count > 0 ? monitors[0].Bounds : default;
        return (first.X + first.Width / 2, first.Y + first.Height / 2);
    }

    /// <summary>The name of the monitor the window is on now.</summary>
    public static string Current() => Marshal.PtrToStringUTF8((nint)RL.GetMonitorName(RL.GetCurrentMonitor())) ?? "";

    public static Vector2 WindowPosition() => RL.GetWindowPosition();
}
