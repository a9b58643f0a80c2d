/*
 * Steps a scene on the host's manual clock and saves the last drawn picture as a PNG. CreateScene
 * attaches a scene to the host, RunFrames draws it into one render target kept between calls, and
 * Save reads that target back. A scene has to be attached before frames run, since the host throws
 * without one. The session releases the target when disposed, but leaves the host to its owner.
 */
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// Renders capture views with a hidden window: each frame is drawn, post-processing and overlays
/// included, into an off-screen target of the asked size, so any size works whatever the screen.
/// </summary>
public sealed class RaylibCaptureSession : ICaptureSession, IDisposable
{
    private readonly RaylibHost _host;
    private RenderTargetHandle? _target;
    /// <summary>
    /// Cleared for each new scene, so Save draws a frame first instead of writing the previous
    /// scene's picture.
    /// </summary>
    private bool _drawn;

    public RaylibCaptureSession(RaylibHost host, string folder)
    {
        _host = host;
        Folder = folder;
        Directory.CreateDirectory(folder);
        Width = host.Width; Height = host.Height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Folder { get; }

    public Scene CreateScene(int seed = 1)
    {
        var scene = new Scene(_host.Time, seed);
        _host.Attach(scene);
        _drawn = false;
        return scene;
    }

    public void RunFrames(int frames)
    {
        EnsureTarget();
        for (int i = 0; i < frames; i++)
        {
            // The host's Frame does not move the clock in capture mode, so it is moved here: 30
            // frames make one second.
            _host.Manual?.Advance(1.0 / 30.0);
            _host.Frame(_target);
            _drawn = true;
        }
    }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width); Height = Math.Max(1, height);
        _host.Resize(Width, Height);
    }

    public string Save(string name)
    {
        if (!_drawn) RunFrames(1);
        var img = _target!.Read();
        // Alpha is each fourth byte, from index 3; forcing 255 makes the PNG opaque whatever
        // blending left there.
        for (int i = 3; i < img.Rgba.Length; i += 4) img.Rgba[i] = 255;
        var path = Path.Combine(Folder, name + ".png");
        Png.Save(img, path);
        Log.Info($"captured {path}");
        return path;
    }

    private void EnsureTarget()
    {
        if (_target is not null && _target.Width == Width && _target.Height == Height) return;
        _target?.Release();
        _target = RenderTargetHandle.Create(Width, Height, depth: true);
        if (!_target.Complete)
        {
            _target.Release();
            _target = null;
            throw new InvalidOperationException($"the graphics device cannot make a {Width}x{Height} picture");
        }
    }

    public void Dispose()
    {
        _target?.Release();
        _target = null;
    }
}
