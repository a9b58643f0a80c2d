using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Rimbo.Smoke.Desktop;

/// <summary>
/// A desktop of its own for window tests: a virtual X server of the given size with a window
/// manager (openbox) on it, and helpers to start the app there, script the pointer and keys with
/// xdotool and read window properties. The tools come from the Debian packages CI installs.
/// </summary>
public sealed partial class DesktopSession : IDisposable
{
    private readonly Process _server;
    private readonly Process _windowManager;
    private readonly List<AppProcess> _apps = new();

    public string Display { get; }
    public string Folder { get; } = Directory.CreateTempSubdirectory("rimbo-desktop-").FullName;

    /// <param name="dpi">With a value, the screen has that density and the desktop says so the
    /// way desktops do, in the X resources (<c>Xft.dpi</c>), before any app starts.</param>
    public DesktopSession(int width = 1280, int height = 1024, int dpi = 0)
    {
        (_server, Display) = StartServer(width, height, dpi);
        if (dpi > 0)
        {
            var resources = Path.Combine(Folder, "resources");
            File.WriteAllText(resources, $"Xft.dpi: {dpi}\n");
            var (code, output) = Run("xrdb", "-nocpp", "-merge", resources);
            if (code != 0) throw new InvalidOperationException("xrdb failed: " + output);
        }
        var config = Path.Combine(Folder, "openbox.xml");
        File.WriteAllText(config, OpenboxConfig);
        _windowManager = Start("openbox", ["--config-file", config]);
        if (!WaitUntil(() => Run("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Output.Contains("window id"), TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("openbox did not come up on " + Display);
    }

    /// <summary>
    /// Openbox as a desktop sets it up, less its mouse and key bindings inside windows: with those
    /// it grabs every click on a window to focus and raise it, and under load it drops some of the
    /// clicks it hands on, before the app can see them. Title bar, frame and focus stay as they are.
    /// </summary>
    private const string OpenboxConfig = """
        <?xml version="1.0" encoding="UTF-8"?>
        <openbox_config xmlns="http://openbox.org/3.4/rc">
          <focus><focusNew>yes</focusNew><followMouse>no</followMouse></focus>
          <placement><policy>Smart</policy></placement>
          <desktops><number>1</number></desktops>
          <keyboard/>
          <mouse>
            <context name="Titlebar">
              <mousebind button="Left" action="Drag"><action name="Move"/></mousebind>
            </context>
          </mouse>
        </openbox_config>
        """;

    private static int _sessions;

    private static (Process, string) StartServer(int width, int height, int dpi)
    {
        // Display numbers taken by other runs have a lock file; Xvfb refuses those and we try on.
        // The server is ours once its lock file names its process.
        int first = 300 + (Environment.ProcessId % 100) * 4 + Interlocked.Increment(ref _sessions) * 401 % 997;
        for (int n = first; n < first + 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-noreset", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            if (dpi > 0) { psi.ArgumentList.Add("-dpi"); psi.ArgumentList.Add(dpi.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine(); p.BeginOutputReadLine();
            bool Ours()
            {
                try { return File.Exists($"/tmp/.X11-unix/X{n}") && int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) && pid == p.Id; }
                catch (IOException) { return false; }
            }
            if (WaitUntil(() => p.HasExited || Ours(), TimeSpan.FromSeconds(20)) && !p.HasExited)
                return (p, $":{n}");
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("no free display for Xvfb");
    }

    private Process Start(string file, string[] args, Dictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        return p;
    }

    /// <summary>Runs a tool on this display to its end.</summary>
    public (int Code, string Output) Run(string file, params string[] args)
    {
        using var p = Start(file, args);
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); return (-1, "timed out"); }
        return (p.ExitCode, o.Result + e.Result);
    }

    /// <summary>xdotool with these arguments (commands can be chained, e.g. "click 1 sleep 0.01 key Escape").</summary>
    public string XDoTool(params string[] args)
    {
        var (code, output) = Run("xdotool", args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {output}");
        return output;
    }

    /// <summary>Starts the app on this display with data and cache folders inside this session's folder.</summary>
    public AppProcess StartApp(string dataName, params string[] args) => StartApp(dataName, true, args);

    /// <summary>Starts the app as <see cref="StartApp(string, string[])"/> does, for a player who has not yet been asked the consent question.</summary>
    public AppProcess StartAppAskingConsent(string dataName, params string[] args) => StartApp(dataName, false, args);

    private AppProcess StartApp(string dataName, bool consentAnswered, string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Rimbo.App.dll");
        // A player who answered the consent question on an earlier start.
        if (consentAnswered)
            new Rimbo.Game.PlatformServices.ConsentStore(Path.Combine(Folder, dataName, "consent.json"))
                .Write(Rimbo.Game.PlatformServices.ConsentStatus.Obtained, false, DateTime.UtcNow);
        var env = new Dictionary<string, string>
        {
            ["RIMBO_DATA_DIR"] = Path.Combine(Folder, dataName),
            ["RIMBO_CACHE_DIR"] = Path.Combine(Folder, "cache"),
            ["RIMBO_NTP_SERVERS"] = "127.0.0.1:9",
            ["RIMBO_DAYTIME_SERVER"] = "127.0.0.1:9",
            ["XDG_STATE_HOME"] = Path.Combine(Folder, "state"),
            ["XDG_CONFIG_HOME"] = Path.Combine(Folder, "config"),
        };
        var a = new AppProcess(this, Start("dotnet", [app, .. args], env));
        _apps.Add(a);
        return a;
    }

    /// <summary>Where the window's content stands on the screen and its size (the frame not counted).</summary>
    public (int X, int Y, int Width, int Height) Geometry(string window)
    {
        var (_, text) = Run("xwininfo", "-id", window);
        int Value(string key) => int.Parse(Regex.Match(text, key + @":\s*(-?\d+)").Groups[1].Value);
        return (Value("Absolute upper-left X"), Value("Absolute upper-left Y"), Value("Width"), Value("Height"));
    }

    /// <summary>The window manager's frame round the window: left, right, top (the title bar), bottom.</summary>
    public (int Left, int Right, int Top, int Bottom) FrameExtents(string window)
    {
        var (_, text) = Run("xprop", "-id", window, "_NET_FRAME_EXTENTS");
        var m = Regex.Match(text, @"=\s*(\d+),\s*(\d+),\s*(\d+),\s*(\d+)");
        return m.Success ? (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value)) : (0, 0, 0, 0);
    }

    /// <summary>The run log of the app started with <paramref name="dataName"/> (for failure messages).</summary>
    public string LogOf(string dataName)
    {
        var path = Path.Combine(Folder, dataName, "logs", "Rimbo.log");
        try { return File.Exists(path) ? File.ReadAllText(path) : "(no log)"; } catch (IOException) { return "(log not readable)"; }
    }

    /// <summary>The lines the app started with <paramref name="dataName"/> has logged so far.</summary>
    public string[] LogLinesOf(string dataName)
    {
        var path = Path.Combine(Folder, dataName, "logs", "Rimbo.log");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (IOException) { return []; }
    }

    /// <summary>What the window shows now, as the X server holds it (taken with xwd).</summary>
    public XwdPicture Grab(string window)
    {
        var file = Path.Combine(Folder, "grab.xwd");
        var (code, output) = Run("xwd", "-silent", "-id", window, "-out", file);
        if (code != 0) throw new InvalidOperationException("xwd failed: " + output);
        return XwdPicture.Read(File.ReadAllBytes(file));
    }

    /// <summary>Asks the window manager to close the window, as its close button does.</summary>
    public void Close(string window) => Run("wmctrl", "-i", "-c", window);

    public static bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    public void Dispose()
    {
        foreach (var a in _apps) a.Dispose();
        foreach (var p in new[] { _windowManager, _server })
        {
            try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One run of the app on a <see cref="DesktopSession"/>, its output collected line by line.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly DesktopSession _session;
    private readonly List<string> _lines = new();

    public Process Process { get; }

    internal AppProcess(DesktopSession session, Process process)
    {
        _session = session;
        Process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string[] Lines { get { lock (_lines) return _lines.ToArray(); } }
    public string Output => string.Join('\n', Lines);
    public int Count(string line) => Lines.Count(l => l == line);

    /// <summary>Waits until the app has printed <paramref name="line"/> (or exited).</summary>
    public bool WaitForLine(string line, TimeSpan timeout) =>
        DesktopSession.WaitUntil(() => Lines.Contains(line) || Process.HasExited, timeout) && Lines.Contains(line);

    /// <summary>The app's top-level window, once it is mapped.</summary>
    public string Window(TimeSpan timeout)
    {
        string? id = null;
        DesktopSession.WaitUntil(() =>
        {
            var (code, output) = _session.Run("xdotool", "search", "--onlyvisible", "--pid", Process.Id.ToString());
            id = code == 0 ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() : null;
            return id is not null || Process.HasExited;
        }, timeout);
        return id ?? throw new InvalidOperationException("the app showed no window:\n" + Output);
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!Process.WaitForExit((int)timeout.TotalMilliseconds)) return false;
        // The timed wait can return before the last lines of the redirected output have been
        // read; the wait without a limit returns once they have.
        Process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        try { if (!Process.HasExited) { Process.Kill(true); Process.WaitForExit(10_000); } } catch (InvalidOperationException) { }
        Process.Dispose();
    }
}
