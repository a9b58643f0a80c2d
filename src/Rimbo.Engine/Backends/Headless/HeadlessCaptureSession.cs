using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Backends.Headless;

/// <summary>
/// Runs capture views without a window, for tests of a view's scene: frames run on the manual
/// clock, overlays are asked to draw into a painter that records nothing, and a save only
/// records its name (no picture is drawn headless).
/// </summary>
public sealed class HeadlessCaptureSession : ICaptureSession, IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _saved = new();

    public HeadlessCaptureSession(int width = CaptureViews.DefaultWidth, int height = CaptureViews.DefaultHeight, string folder = "")
    {
        Width = width; Height = height; Folder = folder;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Folder { get; }

    /// <summary>Names passed to <see cref="Save"/>, in order.</summary>
    public IReadOnlyList<string> Saved => _saved;

    public Scene CreateScene(int seed = 1)
    {
        var scene = _host.CreateScene(seed);
        ApplySize(scene);
        return scene;
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (_host.Scene is not null) ApplySize(_host.Scene);
            _host.Step();
            Overlays.DrawAll(new NullPainter(Width, Height));
        }
    }

    public void Resize(int width, int height)
    {
        Width = width; Height = height;
        if (_host.Scene is not null) ApplySize(_host.Scene);
    }

    public string Save(string name)
    {
        _saved.Add(name);
        return Path.Combine(Folder, name + ".png");
    }

    private void ApplySize(Scene scene)
    {
        foreach (var c in scene.FindObjectsOfType<Camera>(true)) c.SetScreenSize(Width, Height);
    }

    public void Dispose() => _host.Dispose();

    private sealed class NullPainter(int width, int height) : IPainter2D
    {
        public int Width => width;
        public int Height => height;
        public void DrawTexture(Texture texture, Rect destination, Rect source, Color tint) { }
        public void FillRect(Rect destination, Color color) { }
        public void PushClip(Rect rect) { }
        public void PopClip() { }
    }
}
