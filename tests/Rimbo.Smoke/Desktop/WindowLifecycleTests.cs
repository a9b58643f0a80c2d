using System.Diagnostics;
using System.Text.Json;

namespace Rimbo.Smoke.Desktop;

/// <summary>The game's window as a desktop program: minimised, raised by a second start, closed by the window manager.</summary>
public sealed class WindowLifecycleTests : IDisposable
{
    private readonly DesktopSession _desktop = new();

    public void Dispose() => _desktop.Dispose();

    private string State(string window) => _desktop.Run("xprop", "-id", window, "WM_STATE").Output;

    [Fact]
    public void A_second_start_raises_the_minimised_first_and_exits_0_and_a_close_while_minimised_quits_at_once_with_the_save()
    {
        using var app = _desktop.StartApp("game");
        var window = app.Window(TimeSpan.FromSeconds(90));
        var save = Path.Combine(_desktop.Folder, "game", "RimboData.json");
        Assert.True(DesktopSession.WaitUntil(() => File.Exists(save), TimeSpan.FromSeconds(60)), "no save file\n" + app.Output);

        _desktop.XDoTool("windowminimize", window);
        Assert.True(DesktopSession.WaitUntil(() => State(window).Contains("Iconic"), TimeSpan.FromSeconds(10)), State(window));

        using (var second = _desktop.StartApp("game"))
        {
            Assert.True(second.WaitForExit(TimeSpan.FromSeconds(60)), "the second start did not end\n" + second.Output);
            Assert.Equal(0, second.Process.ExitCode);
            Assert.Equal(["Rimbo is already running; its window was brought to the front."], second.Lines);
        }
        Assert.True(DesktopSession.WaitUntil(() => State(window).Contains("Normal"), TimeSpan.FromSeconds(10)), "not restored: " + State(window));
        Assert.True(DesktopSession.WaitUntil(() => _desktop.Run("xdotool", "getactivewindow").Output.Trim() == window, TimeSpan.FromSeconds(10)), "not the active window");

        _desktop.XDoTool("windowminimize", window);
        Assert.True(DesktopSession.WaitUntil(() => State(window).Contains("Iconic"), TimeSpan.FromSeconds(10)), State(window));
        Thread.Sleep(500);
        var closing = Stopwatch.StartNew();
        _desktop.Close(window);
        // It takes well under a second on an idle machine (before, it waited for the window to be
        // restored, however long); the bound leaves room for a machine under heavy load.
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), $"a close request while minimised did not end the game ({State(window)})\n{app.Output}\n{_desktop.LogOf("game")}");
        closing.Stop();
        Assert.Equal(0, app.Process.ExitCode);
        using var saved = JsonDocument.Parse(File.ReadAllText(save));
        Assert.Equal(JsonValueKind.Object, saved.RootElement.ValueKind);
        Assert.False(File.Exists(Path.Combine(_desktop.Folder, "game", "Rimbo.sock")));
    }
    // SIGTERM: the session logs out or the machine shuts down. SIGINT and SIGHUP take the same
    // path, but are not sent here: a test run started as a background job of a script inherits
    // SIGINT ignored, and a signal ignored at start stays ignored for the game as well.
    [Fact]
    public void A_quit_signal_ends_the_game_as_its_close_button_does()
    {
        const string signal = "TERM";
        using var app = _desktop.StartApp("game");
        var window = app.Window(TimeSpan.FromSeconds(90));
        var folder = Path.Combine(_desktop.Folder, "game");
        Assert.True(DesktopSession.WaitUntil(() => File.Exists(Path.Combine(folder, "RimboData.json")), TimeSpan.FromSeconds(60)), "no save file\n" + app.Output);

        _desktop.Run("kill", "-" + signal, app.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), $"SIG{signal} did not end the game\n{app.Output}\n{_desktop.LogOf("game")}");
        Assert.Equal(0, app.Process.ExitCode);
        // The orderly quit: the window's place is kept and the instance socket is gone.
        Assert.True(File.Exists(Path.Combine(folder, "window.json")), "the window's place was not kept\n" + _desktop.LogOf("game"));
        Assert.False(File.Exists(Path.Combine(folder, "Rimbo.sock")));
        Assert.Contains($"SIG{signal} received: quitting", _desktop.LogOf("game"), StringComparison.Ordinal);
    }
}
