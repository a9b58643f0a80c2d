/*
 * Checks where the game window is placed on the desktop: on a first start, from a remembered
 * place, and after a round trip through a file. Monitors are made up by the Monitor helper, so the
 * placement tests need no real display. FirstStart serves both as a subject, checked against the
 * work area, and as the expected result when a remembered place has to be dropped. Only the save
 * test touches the disk, in a temporary folder that Dispose removes.
 */
using Rimbo.Engine.Platform;

namespace Rimbo.Engine.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case has its own folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rimbo-place-").FullName;

    public void Dispose()
    {
        // A folder that can't be deleted, for instance because a file in it is still open, must
        // not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The work area shares the monitor's top left corner and loses the panel's height at the
    /// bottom: 1366 x 768 with a panel of 40 leaves 1366 x 728.
    /// </summary>
    private static MonitorArea Monitor(string name, int x, int y, int w, int h, int panel = 0, float scale = 1f) =>
        new(name, new DesktopRect(x, y, w, h), new DesktopRect(x, y, w, h - panel), scale);

    /// <summary>The window with its title bar and frame lies inside the work area, and the content is portrait 9:16.</summary>
    [Theory]
    [InlineData(1920, 1080, 32, 1f)]
    [InlineData(1366, 768, 0, 1f)]
    [InlineData(1366, 768, 40, 1f)]
    [InlineData(3840, 2160, 64, 2f)]
    [InlineData(800, 600, 0, 1f)]
    public void A_first_start_takes_the_largest_portrait_window_whose_title_bar_and_frame_fit_the_work_area(int w, int h, int panel, float scale)
    {
        var m = Monitor("m", 0, 0, w, h, panel, scale);
        var p = WindowPlacement.FirstStart(m);
        // Title bar and frame grow with the monitor's scale, so at scale 2 they take twice the
        // pixels; the casts drop any fraction.
        int title = (int)(WindowPlacement.TitleBar * scale), frame = (int)(WindowPlacement.Frame * scale);
        Assert.True(p.Y - title >= 0, $"title bar above the screen: {p}");
        Assert.True(p.Y + p.Height + frame <= h - panel, $"bottom below the work area: {p}");
        Assert.True(p.X - frame >= 0 && p.X + p.Width + frame <= w, $"sides off the screen: {p}");
        // Whole pixels rarely give exactly 9:16, so the width may be one off: a height of 1066
        // asks for 599.6.
        Assert.InRange(p.Height * 9f / 16f - p.Width, -1f, 1f);
        // Largest: a tenth more would not fit.
        Assert.True(p.Height * 1.1f + title + 2 * frame > h - panel || p.Width * 1.1f + 2 * frame > w);
    }

    [Fact]
    public void The_monitor_under_the_pointer_is_the_one_of_a_first_start_and_a_given_size_is_kept()
    {
        var monitors = new[] { Monitor("left", 0, 0, 1920, 1080), Monitor("right", 1920, 0, 1366, 768) };
        // The right monitor covers x from 1920 to 3286, so a pointer at x 2500 is on it.
        var p = WindowPlacement.Choose(null, monitors, (2500, 300), null);
        Assert.Equal("right", p.Monitor);
        Assert.InRange(p.X, 1920, 1920 + 1366 - p.Width);
        // A requested size wins over the portrait rule: 960 x 540 is landscape and is still kept.
        var sized = WindowPlacement.Choose(null, monitors, (10, 10), (960, 540));
        Assert.Equal(("left", 960, 540), (sized.Monitor, sized.Width, sized.Height));
    }

    [Theory]
    [InlineData("left", 100, 100, true)]        // still there and on screen: restored
    [InlineData("gone", 100, 100, false)]       // its monitor was unplugged: a first start
    [InlineData("left", 100, 10, false)]        // the title bar would be above the top
    [InlineData("left", 1900, 100, false)]      // all but off the right edge
    [InlineData("left", 100, 400, true)]        // past the bottom: moved up, see below
    public void A_remembered_place_is_restored_only_on_its_monitor_with_the_title_bar_on_screen(string monitor, int x, int y, bool restored)
    {
        var monitors = new[] { Monitor("left", 0, 0, 1920, 1080) };
        var remembered = new WindowPlacement(x, y, 500, 800, false, monitor);
        var p = WindowPlacement.Choose(remembered, monitors, (10, 10), null);
        // Y is left out here because a restored window may have been moved up; the next check
        // covers it.
        Assert.Equal(restored, p.Monitor == "left" && p.Width == 500 && p.X == x);
        // A window 800 high fits down to y = 280 less the frame, so y 100 stays and y 400 is
        // pulled up to that limit.
        if (restored) Assert.Equal(Math.Min(y, 1080 - WindowPlacement.Frame - 800), p.Y);
        if (!restored) Assert.Equal(WindowPlacement.FirstStart(monitors[0]), p);
    }

    [Fact]
    public void The_place_survives_a_save_and_a_damaged_file_counts_as_none()
    {
        var path = WindowPlacement.PathIn(_dir);
        var p = new WindowPlacement(12, 60, 600, 1066, true, "HDMI-1");
        p.Save(path);
        Assert.Equal(p, WindowPlacement.Load(path));
        File.WriteAllText(path, "{\"x\": 1,");
        Assert.Null(WindowPlacement.Load(path));
        // Complete JSON this time, unlike the cut-off text above, but with a size of 5 x 99999; it
        // must be refused as well.
        File.WriteAllText(path, "{\"x\":0,\"y\":0,\"width\":5,\"height\":99999,\"fullscreen\":false,\"monitor\":\"a\"}");
        Assert.Null(WindowPlacement.Load(path));
    }
}
