using Rimbo.Engine.Platform;

namespace Rimbo.Smoke.Desktop;

/// <summary>The game's window on a laptop-sized screen with a window manager: where it opens, full screen, and its place kept.</summary>
public sealed class WindowPlacementWindowTests : IDisposable
{
    private readonly DesktopSession _desktop = new(1366, 768);

    public void Dispose() => _desktop.Dispose();

    [Fact]
    public void On_a_1366x768_screen_the_window_opens_whole_with_its_title_bar_on_screen_takes_f11_and_keeps_its_place()
    {
        string window;
        (int X, int Y, int Width, int Height) first;
        using (var app = _desktop.StartApp("game"))
        {
            window = app.Window(TimeSpan.FromSeconds(90));
            Assert.True(DesktopSession.WaitUntil(() => File.Exists(Path.Combine(_desktop.Folder, "game", "logs", "Rimbo.log")), TimeSpan.FromSeconds(30)));
            // The window manager has framed it and the game has corrected its place once the
            // place stays put (under load that takes longer than any fixed pause).
            Assert.True(DesktopSession.WaitUntil(() => _desktop.LogLinesOf("game").Any(l => l.Contains(" window: ", StringComparison.Ordinal)), TimeSpan.FromSeconds(60)), app.Output);
            first = SettledGeometry(window);
            var frame = _desktop.FrameExtents(window);
            Assert.True(frame.Top > 0, "no window manager frame");
            Assert.True(first.Y - frame.Top >= 0, $"the title bar is above the screen: {first}, frame {frame}");
            Assert.True(first.Y + first.Height + frame.Bottom <= 768, $"the window reaches below the screen: {first}, frame {frame}\n{_desktop.LogOf("game")}");
            Assert.True(first.X - frame.Left >= 0 && first.X + first.Width + frame.Right <= 1366, $"the window is off the sides: {first}");
            Assert.InRange(first.Height, 600, 768);
            Assert.InRange(first.Width * 16f / 9f - first.Height, -2f, 2f);

            _desktop.XDoTool("key", "--window", window, "F11");
            Assert.True(DesktopSession.WaitUntil(() => _desktop.Geometry(window) is { Width: 1366, Height: 768 }, TimeSpan.FromSeconds(30)), $"not full screen: {_desktop.Geometry(window)}");
            _desktop.XDoTool("key", "--window", window, "F11");
            Assert.True(DesktopSession.WaitUntil(() => _desktop.Geometry(window) == first, TimeSpan.FromSeconds(30)), $"not back: {_desktop.Geometry(window)} after {first}");

            // Moved by the player, then closed with the window manager's close.
            _desktop.XDoTool("windowmove", window, "300", "50");
            Assert.True(DesktopSession.WaitUntil(() => _desktop.Geometry(window).X != first.X, TimeSpan.FromSeconds(10)));
            first = _desktop.Geometry(window);
            _desktop.Close(window);
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(20)), "the close request did not end the game\n" + app.Output);
            Assert.Equal(0, app.Process.ExitCode);
        }
        var kept = WindowPlacement.Load(WindowPlacement.PathIn(Path.Combine(_desktop.Folder, "game")));
        Assert.NotNull(kept);
        Assert.Equal((first.X, first.Y, first.Width, first.Height), (kept!.X, kept.Y, kept.Width, kept.Height));

        using var again = _desktop.StartApp("game");
        var second = again.Window(TimeSpan.FromSeconds(90));
        Assert.True(DesktopSession.WaitUntil(() => _desktop.Geometry(second) == first, TimeSpan.FromSeconds(15)), $"opened at {_desktop.Geometry(second)}, left at {first}");
    }

    /// <summary>The window's place once two readings a second apart agree (at most 30 s).</summary>
    private (int X, int Y, int Width, int Height) SettledGeometry(string window)
    {
        var last = _desktop.Geometry(window);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1000);
            var now = _desktop.Geometry(window);
            if (now == last) return now;
            last = now;
        }
        return last;
    }
}

/// <summary>The game's first window on a 192-dpi desktop (a 2560 x 1440 screen that says so in its X resources).</summary>
public sealed class HighDensityWindowTests : IDisposable
{
    private const int ScreenWidth = 2560, ScreenHeight = 1440;
    private readonly DesktopSession _desktop = new(ScreenWidth, ScreenHeight, dpi: 192);

    public void Dispose() => _desktop.Dispose();

    [Fact]
    public void A_first_start_at_192_dpi_opens_the_window_its_density_asks_for_with_the_title_bar_on_screen()
    {
        using var app = _desktop.StartApp("game");
        var window = app.Window(TimeSpan.FromSeconds(90));
        Assert.True(DesktopSession.WaitUntil(() => _desktop.LogLinesOf("game").Any(l => l.Contains(" window: ", StringComparison.Ordinal)), TimeSpan.FromSeconds(60)), app.Output);
        var placed = _desktop.LogLinesOf("game").First(l => l.Contains(" window: ", StringComparison.Ordinal));
        Assert.Contains("scale 2", placed, StringComparison.Ordinal);

        // The room kept for the title bar and frame is that of a 192-dpi desktop, so the window is
        // a little smaller than the largest 9:16 window that a 96-dpi desktop of this size gets.
        var screen = new DesktopRect(0, 0, ScreenWidth, ScreenHeight);
        var wanted = WindowPlacement.FirstStart(new MonitorArea("screen", screen, screen, 2f));
        var at96 = WindowPlacement.FirstStart(new MonitorArea("screen", screen, screen, 1f));
        Assert.True(wanted.Height < at96.Height);
        (int X, int Y, int Width, int Height) got = default;
        Assert.True(DesktopSession.WaitUntil(() => (got = _desktop.Geometry(window)) is var g && g.Width == wanted.Width && g.Height == wanted.Height, TimeSpan.FromSeconds(15)),
            $"opened at {got}, wanted {wanted}\n{placed}");

        var frame = _desktop.FrameExtents(window);
        Assert.True(frame.Top > 0, "no window manager frame");
        Assert.True(got.Y - frame.Top >= 0, $"the title bar is above the screen: {got}, frame {frame}");
        Assert.True(got.Y + got.Height + frame.Bottom <= ScreenHeight, $"the window reaches below the screen: {got}, frame {frame}");
        Assert.True(got.X - frame.Left >= 0 && got.X + got.Width + frame.Right <= ScreenWidth, $"the window is off the sides: {got}");
    }
}
