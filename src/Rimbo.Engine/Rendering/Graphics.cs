namespace Rimbo.Engine.Rendering;

/// <summary>Texture formats the game asks about.</summary>
public enum GraphicsFormat { R8G8B8A8, R16Float, R16G16B16A16Float, R32Float, R32G32B32A32Float }

/// <summary>What the host's graphics backend does for the game beyond drawing the scene.</summary>
public interface IGraphicsDevice
{
    /// <summary>Name of the renderer (for logs and device information).</summary>
    string Name { get; }

    /// <summary>Whether textures of <paramref name="format"/> can be written at random positions by shaders.</summary>
    bool SupportsRandomWrite(GraphicsFormat format);

    /// <summary>Whether textures of <paramref name="format"/> can be sampled.</summary>
    bool SupportsSampling(GraphicsFormat format);
}

/// <summary>
/// The graphics services of the running host: the device, asynchronous read-back of render
/// targets and screenshots. Both are answered after the frame they were asked in has been drawn,
/// through callbacks on the main thread at the start of the next frame.
/// </summary>
public static class Graphics
{
    public static IGraphicsDevice Device { get; set; } = new HeadlessGraphicsDevice();

    /// <summary>Pending read-backs and screenshots; the host serves and delivers them.</summary>
    public static ReadbackQueue Readbacks { get; } = new();

    /// <summary>Reads <paramref name="target"/>'s pixels after this frame is drawn; <paramref name="done"/> gets them (null on failure) a frame later.</summary>
    public static void RequestReadback(RenderTexture target, Action<Image?> done) => Readbacks.Request(target, done);

    /// <summary>Saves the window's picture of this frame (3D, post-processing and overlays) as PNG; <paramref name="done"/> gets the path or null.</summary>
    public static void CaptureScreenshot(string path, Action<string?>? done = null) => Readbacks.RequestScreenshot(path, done);

    /// <summary>Back to the headless defaults (between tests).</summary>
    public static void Reset()
    {
        Device = new HeadlessGraphicsDevice();
        Readbacks.Clear();
    }
}

/// <summary>The device of the headless host: nothing drawn, nothing random-access writable.</summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    public string Name => "headless";
    public bool SupportsRandomWrite(GraphicsFormat format) => false;
    public bool SupportsSampling(GraphicsFormat format) => format == GraphicsFormat.R8G8B8A8;
}
