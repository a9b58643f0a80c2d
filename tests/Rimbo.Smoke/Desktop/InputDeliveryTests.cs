namespace Rimbo.Smoke.Desktop;

/// <summary>Presses and releases that come faster than frames all reach the scene, on a desktop with a window manager.</summary>
public sealed class InputDeliveryTests : IDisposable
{
    private readonly DesktopSession _desktop = new();

    public void Dispose() => _desktop.Dispose();

    [Fact]
    public void Every_zero_length_click_and_key_tap_reaches_the_scene_once()
    {
        using var app = _desktop.StartApp("probe", "--scene", "input-probe", "--fps", "30");
        var window = app.Window(TimeSpan.FromSeconds(60));
        Assert.True(app.WaitForLine("ready", TimeSpan.FromSeconds(60)), app.Output);
        _desktop.XDoTool("mousemove", "--window", window, "120", "200", "sleep", "0.3");

        // Twenty clicks, each a press and release with nothing between them, 5 ms apart: several
        // land within one frame of 33 ms.
        _desktop.XDoTool("click", "--repeat", "20", "--delay", "5", "1");
        Assert.True(DesktopSession.WaitUntil(() => app.Lines.Count(l => l.StartsWith("pointer up", StringComparison.Ordinal)) >= 20, TimeSpan.FromSeconds(30)), app.Output);

        var taps = new List<string>();
        for (int i = 0; i < 20; i++) taps.AddRange(["key", "--delay", "0", "Escape", "sleep", "0.005"]);
        _desktop.XDoTool([.. taps]);
        Assert.True(DesktopSession.WaitUntil(() => app.Count("key up Back") >= 20, TimeSpan.FromSeconds(30)), app.Output);
        Thread.Sleep(500);

        var lines = app.Lines;
        Assert.Equal(20, lines.Count(l => l.StartsWith("pointer down", StringComparison.Ordinal)));
        Assert.Equal(20, lines.Count(l => l.StartsWith("pointer up", StringComparison.Ordinal)));
        Assert.Equal(20, app.Count("key down Back"));
        Assert.Equal(20, app.Count("key up Back"));
        // Each click is seen where it was made: the window's point (120, 200) from the top.
        var size = _desktop.Geometry(window);
        Assert.All(lines.Where(l => l.StartsWith("pointer", StringComparison.Ordinal)), l => Assert.EndsWith($" 120 {size.Height - 200}", l));
    }
}
