using System.Numerics;
using System.Runtime.InteropServices;
using Rimbo.Engine.Audio;
using Rimbo.Engine.Input;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Time;
using RC = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rimbo.Backend.Raylib;

/// <summary>How the window host starts.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Rimbo";
    public int TargetFps { get; init; } = 30;
    /// <summary>A hidden window on a manual clock (captures): every frame is 1/30 s of game time.</summary>
    public bool Capture { get; init; }
    /// <summary>Opens the audio device (captures and tests leave it silent).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Writes frame statistics (benchmarks) to this file when the run ends.</summary>
    public string? StatsPath { get; init; }

    /// <summary>Frames of exactly 1/30 s, run as fast as they are drawn (scripted runs of a visible window).</summary>
    public bool FixedSteps { get; init; }

    /// <summary>The pointer and keys come from the caller (scripted runs), not from the devices; focus changes are ignored.</summary>
    public bool ScriptedInput { get; init; }

    /// <summary>
    /// Where the window's place is remembered between runs (the game's window): it opens there,
    /// or on first start at the largest portrait size the monitor under the pointer takes, and
    /// the place is written back when the window closes. Null: the window opens at
    /// <see cref="Width"/> x <see cref="Height"/> where the window manager puts it.
    /// </summary>
    public string? PlacementPath { get; init; }

    /// <summary>The size was asked for (--size): it wins over the remembered and the fitted size.</summary>
    public bool SizeGiven { get; init; }
}

/// <summary>
/// Runs a scene in a raylib window. Each frame, in this order: results of read-backs asked last
/// frame are delivered; window events become pause/resume and input; the scene runs its frame,
/// during which the renderer draws every camera, the post-processing and the overlays; read-backs
/// and screenshots asked this frame are served from the drawn picture; audio streams are fed; the
/// picture is presented (raylib waits here to keep the frame rate).
/// </summary>
public sealed class RaylibHost : Host
{
    private readonly WindowOptions _options;
    private readonly GpuResources _gpu;
    private readonly MemorySettler _settler = MemorySettler.ForProcess();
    private readonly MemoryLog? _memoryLog = MemoryLog.FromEnvironment();
    private readonly SceneRenderer _renderer;
    private readonly RaylibInput _input = new();
    private Scene? _subscribed;
    private RenderTargetHandle? _final;
    private int _width, _height;
    private double _lastTime;
    private readonly FocusWatcher _focus = new();
    private RaylibAudioDevice? _audio;
    private OrientationLock _lock = OrientationLock.Auto;
    private readonly FrameStats? _stats;
    private readonly Func<RenderTexture, Image?> _readTarget;
    private readonly Func<Image?> _readScreen;
    private int _fpsApplied;
    private int _startFrames;
    private const int StartFramesTraced = 12;

    public RaylibHost(WindowOptions options) : base(options.Capture || options.FixedSteps ? new ManualTimeSource() : new StopwatchTimeSource())
    {
        _options = options;
        // raylib does not survive a window system that is not there: say so before asking it.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open the window on (set DISPLAY, or run under xvfb-run -a; --headless runs without a window)");
        RL.SetTraceLogLevel(RC.TraceLogLevel.Warning);
        // Always run: raylib would otherwise stop in its event wait while the window is minimised
        // and not even see a close request until the window is restored. The host slows down by
        // itself while minimised.
        var flags = RC.ConfigFlags.ResizableWindow | RC.ConfigFlags.AlwaysRunWindow;
        bool place = options.PlacementPath is not null && !options.Capture;
        // A window to be placed opens hidden and is shown once it stands where it belongs.
        if (options.Capture || place) flags |= RC.ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        using (StartupTrace.Measure("init_window"))
        using (DisplayHold.Acquire())
        {
            RL.InitWindow(options.Width, options.Height, options.Title);
            if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }
        RL.SetExitKey(RC.KeyboardKey.Null);
        RL.SetWindowMinSize(200, 200);
        if (place) Place();
        _fpsApplied = options.Capture || options.FixedSteps ? 0 : Math.Max(0, options.TargetFps);
        RL.SetTargetFPS(_fpsApplied);
        SetIcon();
        if (!options.Capture && !options.ScriptedInput) _input.Open();
        _gpu = new GpuResources();
        using (StartupTrace.Measure("renderer")) _renderer = new SceneRenderer(_gpu);
        _width = RL.GetScreenWidth();
        _height = RL.GetScreenHeight();
        if (options.Capture) { _width = options.Width; _height = options.Height; }
        // The window manager's answer to the new size comes later: until then the size asked for holds.
        if (_windowed is { } placed) { _width = placed.Width; _height = placed.Height; }
        Graphics.Device = new RaylibGraphicsDevice();
        Device.Window = new WindowControl(this);
        if (!options.Capture) Shell.Clipboard = new RaylibClipboard();
        if (options.Audio)
            using (StartupTrace.Measure("audio_open")) { _audio = RaylibAudioDevice.TryOpen(); if (_audio is not null) Services.Audio = _audio; }
        _lastTime = Time.Seconds;
        _readTarget = ReadTarget;
        _readScreen = ReadScreen;
        if (options.StatsPath is not null) _stats = new FrameStats(options.StatsPath);
    }

    public ManualTimeSource? Manual => Time as ManualTimeSource;

    private WindowPlacement? _windowed;

    /// <summary>The extra wait of a frame while the window is minimised.</summary>
    private const int MinimizedFrameMs = 150;

    private void Place()
    {
        var monitors = Monitors.List();
        var remembered = WindowPlacement.Load(_options.PlacementPath!);
        var chosen = WindowPlacement.Choose(remembered, monitors, Monitors.Pointer(monitors),
            _options.SizeGiven ? (_options.Width, _options.Height) : null);
        float scale = monitors.FirstOrDefault(m => m.Name == chosen.Monitor)?.DpiScale ?? 1f;
        RL.SetWindowMinSize((int)(200 * scale), (int)(200 * scale));
        RL.SetWindowSize(chosen.Width, chosen.Height);
        RL.SetWindowPosition(chosen.X, chosen.Y);
        RL.ClearWindowState(RC.ConfigFlags.HiddenWindow);
        // Asked again once mapped: a window manager busy at the map can frame the window at the
        // size it was created with; a mapped window's request it carries out.
        RL.SetWindowSize(chosen.Width, chosen.Height);
        RL.SetWindowPosition(chosen.X, chosen.Y);
        _windowed = chosen with { Fullscreen = false };
        if (chosen.Fullscreen) ToggleFullscreen();
        Log.Info($"window: {chosen}{(remembered is null ? " (first start)" : "")}, monitors: {string.Join("; ", monitors.Select(m => $"\"{m.Name}\" {m.Bounds.Width}x{m.Bounds.Height} work area {m.WorkArea.Width}x{m.WorkArea.Height}+{m.WorkArea.X}+{m.WorkArea.Y} scale {m.DpiScale:0.##}"))}");
    }

    private bool _fullscreen;
    private bool _ewmhFullscreen;

    /// <summary>Whether the window fills its monitor (F11 or Alt+Enter toggle it).</summary>
    public bool IsFullscreen => _ewmhFullscreen ? _fullscreen : RL.IsWindowState(RC.ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Between a window and its monitor filled. The window manager is asked for full screen as
    /// desktops do it (it puts the window back where it was); where it cannot be asked, the window
    /// itself goes borderless over its monitor.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (_options.Capture) return;
        bool on = !IsFullscreen;
        if (on) _windowed = CurrentWindowed();
        if (X11Window.SetFullscreen(on)) { _ewmhFullscreen = true; _fullscreen = on; }
        else { _ewmhFullscreen = false; RL.ToggleBorderlessWindowed(); }
        Log.Info(on ? "full screen" : "windowed");
    }

    /// <summary>Shows the window (restored if minimised) in front with the focus, as a second start asks.</summary>
    public void BringToFront()
    {
        if (_options.Capture) return;
        if (RL.IsWindowMinimized()) RL.RestoreWindow();
        if (!X11Window.Activate()) RL.SetWindowFocused();
        Log.Info("window brought to the front");
    }

    private WindowPlacement CurrentWindowed()
    {
        var pos = RL.GetWindowPosition();
        return new WindowPlacement((int)pos.X, (int)pos.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), false, Monitors.Current());
    }

    private void RememberPlacement()
    {
        if (_options.PlacementPath is null || _options.Capture) return;
        var p = IsFullscreen ? (_windowed ?? CurrentWindowed()) with { Fullscreen = true } : CurrentWindowed();
        p.Save(_options.PlacementPath);
    }

    /// <summary>The device copies (tests look at what is alive).</summary>
    internal GpuResources Gpu => _gpu;

    /// <summary>The renderer (tests look at its kept layer of still scenery).</summary>
    internal SceneRenderer Renderer => _renderer;

    /// <summary>Size of the picture: the window's, or the capture target's.</summary>
    public int Width => _width;
    public int Height => _height;

    public override void Attach(Scene scene)
    {
        if (_subscribed is not null) _subscribed.FrameRendered -= Draw;
        base.Attach(scene);
        scene.FrameRendered += Draw;
        _subscribed = scene;
        _focus.Reset();
    }

    /// <summary>
    /// Runs frames until the window is closed, the scene quits or <paramref name="maxFrames"/>
    /// frames have run; then quits the scene. False when a screenshot or the frame statistics
    /// were asked for and not written.
    /// </summary>
    public bool Run(int? maxFrames = null, string? screenshotPath = null)
    {
        var scene = Scene ?? throw new InvalidOperationException("No scene attached.");
        int frames = 0;
        bool shotWritten = screenshotPath is null;
        while (!RL.WindowShouldClose() && !scene.HasQuit)
        {
            bool last = maxFrames is { } m && frames + 1 >= m;
            if (last && screenshotPath is not null)
                Graphics.CaptureScreenshot(screenshotPath, p =>
                {
                    shotWritten = p is not null;
                    Log.Info(p is null ? "screenshot failed" : $"screenshot written to {p}");
                });
            Frame(null);
            frames++;
            if (last) break;
        }
        Graphics.Readbacks.Deliver();
        scene.Quit();
        bool statsWritten = _stats?.Write() ?? true;
        PassTimes.Write();
        return shotWritten && statsWritten;
    }

    /// <summary>One frame of the attached scene, drawn into <paramref name="target"/> (null: the window).</summary>
    internal void Frame(RenderTargetHandle? target)
    {
        var scene = Scene ?? throw new InvalidOperationException("No scene attached.");
        Graphics.Readbacks.Deliver();
        if (!_options.Capture)
        {
            if (RL.IsWindowResized() || RL.GetScreenWidth() != _width || RL.GetScreenHeight() != _height)
            {
                _width = Math.Max(1, RL.GetScreenWidth());
                _height = Math.Max(1, RL.GetScreenHeight());
            }
            if (!_options.ScriptedInput)
            {
                WatchFocus(scene);
                _input.Pump(scene.Input, _height);
                var input = scene.Input;
                if (input.GetKeyDown(Key.F11) || (input.GetKeyDown(Key.Enter) && input.AltHeld)) ToggleFullscreen();
            }
        }
        _final = target;
        if (_options.FixedSteps && !_options.Capture) Manual?.Advance(1.0 / 30.0);
        double now = Time.Seconds;
        float dt = (float)Math.Clamp(now - _lastTime, 0, 0.25);
        if (_options.Capture || _options.FixedSteps) dt = 1f / 30f;
        _lastTime = now;
        if (!_options.Capture && !_options.FixedSteps) PaceFrames(scene.Clock.ReducedFrameRate, scene.Clock.UnpacedFrames > 0);
        if (scene.Clock.UnpacedFrames > 0) scene.Clock.UnpacedFrames--;
        // The first frames of a start are timed one by one (they carry the start-up steps).
        using (_startFrames < StartFramesTraced ? StartupTrace.Measure("frame" + _startFrames++) : default)
        {
            RL.BeginDrawing();
            PassTimes.FrameStart();
            scene.RunFrame(dt);
            PassTimes.Mark("late");
            Graphics.Readbacks.Serve(_readTarget, _readScreen);
            _audio?.Update();
            RL.EndDrawing();
            PassTimes.Mark("present");
        }
        _stats?.Presented();
        StartupTrace.FramePresented();
        bool settled = !_options.Capture && _settler.Frame(_gpu.UploadedBytes);
        _memoryLog?.Frame(settled, _gpu.UploadedBytes, _gpu.LiveCounts);
    }

    /// <summary>The frame cap: none for an unpaced frame, else the window's own, or the scene's reduced rate while that is lower.</summary>
    internal static int FrameCap(int own, int reduced, bool unpaced = false) =>
        unpaced ? 0 : reduced > 0 && (own <= 0 || reduced < own) ? reduced : Math.Max(0, own);

    private void PaceFrames(int reduced, bool unpaced)
    {
        int fps = FrameCap(_options.TargetFps, reduced, unpaced);
        if (fps == _fpsApplied) return;
        _fpsApplied = fps;
        RL.SetTargetFPS(fps);
    }

    private void Draw()
    {
        var scene = Scene;
        if (scene is null) return;
        _renderer.Render(scene, _final, _final?.Width ?? _width, _final?.Height ?? _height, scene.Clock.RealtimeSinceStartup);
    }

    private void WatchFocus(Scene scene)
    {
        bool minimized = RL.IsWindowMinimized();
        if (_focus.Update(RL.IsWindowFocused(), minimized) is { } pause)
        {
            scene.Pause(pause);
            if (_audio is not null) _audio.Paused = pause;
            Device.PauseScreenKeeping(pause);
        }
        // Nothing is seen while minimised: a few frames a second keep the close button and the
        // restore answered at a fraction of the work.
        if (minimized) Thread.Sleep(MinimizedFrameMs);
    }

    private Image? ReadTarget(RenderTexture rt) =>
        rt.DeviceHandle is RenderTargetHandle h && h.Fbo != 0 ? h.Read() : null;

    private Image? ReadScreen()
    {
        if (_final is not null)
        {
            var img = _final.Read();
            for (int i = 3; i < img.Rgba.Length; i += 4) img.Rgba[i] = 255;
            return img;
        }
        return ReadWindow();
    }

    private static unsafe Image ReadWindow()
    {
        var shot = RL.LoadImageFromScreen();
        try
        {
            var img = new Image(shot.Width, shot.Height);
            Marshal.Copy((IntPtr)shot.Data, img.Rgba, 0, img.Rgba.Length);
            return img;
        }
        finally { RL.UnloadImage(shot); }
    }

    /// <summary>Changes the size of the picture: the window's, or in capture mode the target's.</summary>
    internal void Resize(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (!_options.Capture)
        {
            // A full-screen window has its monitor's shape: a resize asked meanwhile (the game
            // locking the orientation it sees) would become the size the window manager returns
            // to when full screen ends. A resize to the size the window has changes nothing.
            if (IsFullscreen || (width == RL.GetScreenWidth() && height == RL.GetScreenHeight())) return;
            RL.SetWindowSize(width, height);
        }
        _width = width; _height = height;
    }

    internal void SetOrientationLock(OrientationLock value)
    {
        _lock = value;
        if (value == OrientationLock.Auto || _options.Capture) return;
        int longSide = Math.Max(_width, _height), shortSide = Math.Min(_width, _height);
        if (value == OrientationLock.Portrait) Resize(shortSide, longSide);
        else Resize(longSide, shortSide);
    }

    private sealed class WindowControl(RaylibHost host) : IWindowControl
    {
        public int Width => host._width;
        public int Height => host._height;
        public OrientationLock Lock { get => host._lock; set => host.SetOrientationLock(value); }
        public void Resize(int width, int height) => host.Resize(width, height);
    }

    private static unsafe void SetIcon()
    {
        var icon = AppIcon.Draw(64);
        fixed (byte* p = icon.Rgba)
        {
            var img = new RC.Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = RC.PixelFormat.UncompressedR8G8B8A8 };
            RL.SetWindowIcon(img);
        }
    }

    public override void Dispose()
    {
        if (_subscribed is not null) _subscribed.FrameRendered -= Draw;
        _renderer.Dispose();
        _gpu.Dispose();
        if (_audio is not null) { _audio.Dispose(); Services.Audio = new SilentAudioDevice(); }
        Device.Window = null;
        if (Shell.Clipboard is RaylibClipboard) Shell.Clipboard = new MemoryClipboard();
        Graphics.Reset();
        RememberPlacement();
        // The display may sleep again once the game has gone.
        Os.ScreenSleep.Inhibit(false);
        _input.Close();
        RL.CloseWindow();
        base.Dispose();
    }
}
