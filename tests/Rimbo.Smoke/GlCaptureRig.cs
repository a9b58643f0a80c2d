using Rimbo.Backend.Raylib;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Smoke;

/// <summary>
/// A hidden GL window of a given size with a capture session and an empty scene in a folder of
/// its own, for tests that read back what the renderer drew; the folder goes with the rig.
/// </summary>
internal abstract class GlCaptureRig : IDisposable
{
    public readonly RaylibHost Host;
    public readonly RaylibCaptureSession Session;
    public readonly Scene Scene;
    private readonly string _dir;
    private int _shots;

    protected GlCaptureRig(string name, int width, int height)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        _dir = Directory.CreateTempSubdirectory($"rimbo-{name}-").FullName;
        Host = new RaylibHost(new WindowOptions { Capture = true, Audio = false, Width = width, Height = height });
        Session = new RaylibCaptureSession(Host, _dir);
        Session.Resize(width, height);
        Scene = Session.CreateScene();
    }

    /// <summary>Draws one frame and reads it back.</summary>
    public Image Frame()
    {
        Session.RunFrames(1);
        return Png.Load(Session.Save("shot-" + _shots++))!;
    }

    public void Dispose()
    {
        Session.Dispose();
        Host.Dispose();
        Directory.Delete(_dir, true);
    }
}
