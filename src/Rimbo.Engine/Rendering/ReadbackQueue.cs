namespace Rimbo.Engine.Rendering;

/// <summary>
/// Read-backs and screenshots asked for during a frame. After drawing the frame the host calls
/// <see cref="Serve"/>, which reads each target through the function it is given; the results are
/// delivered by <see cref="Deliver"/> at the start of the next frame, in the order they were asked,
/// on the main thread. A request made while results are delivered waits for the next frame.
/// The lists are guarded, so several headless hosts (parallel tests) may share the queue.
/// </summary>
public sealed class ReadbackQueue
{
    private readonly List<Pending> _asked = new();
    private readonly List<Pending> _ready = new();
    private readonly object _gate = new();

    private sealed class Pending
    {
        public RenderTexture? Target;
        public string? ScreenshotPath;
        public Action<Image?>? OnImage;
        public Action<string?>? OnScreenshot;
        public Image? Image;
        public string? SavedPath;
    }

    public int PendingCount { get { lock (_gate) return _asked.Count + _ready.Count; } }

    public void Request(RenderTexture target, Action<Image?> done)
    {
        lock (_gate) _asked.Add(new Pending { Target = target, OnImage = done });
    }

    public void RequestScreenshot(string path, Action<string?>? done)
    {
        lock (_gate) _asked.Add(new Pending { ScreenshotPath = path, OnScreenshot = done });
    }

    /// <summary>
    /// Runs after the frame is drawn: reads every target asked so far (<paramref name="readTarget"/>
    /// returns null for a released or unreadable one) and the window picture for screenshots
    /// (<paramref name="readScreen"/>, once for all of them), and saves the screenshots.
    /// </summary>
    public void Serve(Func<RenderTexture, Image?> readTarget, Func<Image?> readScreen)
    {
        Pending[] serving;
        lock (_gate)
        {
            if (_asked.Count == 0) return;
            serving = _asked.ToArray();
            _asked.Clear();
        }
        Image? screen = null;
        bool screenRead = false;
        foreach (var r in serving)
        {
            if (r.Target is not null)
            {
                r.Image = r.Target.IsReleased ? null : SafeRead(readTarget, r.Target);
            }
            else if (r.ScreenshotPath is not null)
            {
                if (!screenRead) { screen = Safe(readScreen); screenRead = true; }
                if (screen is not null)
                {
                    try { Png.Save(screen, r.ScreenshotPath); r.SavedPath = r.ScreenshotPath; }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        Platform.Log.Warning($"screenshot {r.ScreenshotPath} could not be written: {ex.Message}");
                    }
                }
            }
        }
        lock (_gate) _ready.AddRange(serving);
    }

    /// <summary>Hands the results served after the last frame to their callbacks, oldest first.</summary>
    public void Deliver()
    {
        Pending[] delivering;
        lock (_gate)
        {
            if (_ready.Count == 0) return;
            delivering = _ready.ToArray();
            _ready.Clear();
        }
        foreach (var r in delivering)
        {
            try
            {
                if (r.OnImage is not null) r.OnImage(r.Image);
                else r.OnScreenshot?.Invoke(r.SavedPath);
            }
            catch (Exception ex) { Platform.Log.Exception(ex); }
        }
    }

    public void Clear()
    {
        lock (_gate) { _asked.Clear(); _ready.Clear(); }
    }

    // Separate from Serve so that no closure over its parameters is made on every call.
    private static Image? SafeRead(Func<RenderTexture, Image?> read, RenderTexture target)
    {
        try { return read(target); }
        catch (Exception ex) { Platform.Log.Exception(ex); return null; }
    }

    private static Image? Safe(Func<Image?> read)
    {
        try { return read(); }
        catch (Exception ex) { Platform.Log.Exception(ex); return null; }
    }
}
