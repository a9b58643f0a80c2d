using Rimbo.Engine.SceneGraph;
namespace Rimbo.Engine.Platform;

/// <summary>
/// What a capture view is given while it runs: the picture size, a fresh scene on a clock that
/// moves 1/30 s per frame, frames that are run and drawn like the app's, and saving the picture
/// (the 3D view, post-processing and overlays) as a PNG in the capture folder.
/// </summary>
public interface ICaptureSession
{
    /// <summary>Picture size in pixels (from --size, else the view's default, else 540 x 960).</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>The folder the pictures go to.</summary>
    string Folder { get; }

    /// <summary>Builds an empty scene on the capture clock and makes it the one that is run and drawn.</summary>
    Scene CreateScene(int seed = 1);

    /// <summary>Runs (and draws) <paramref name="frames"/> frames of 1/30 s of the current scene.</summary>
    void RunFrames(int frames);

    /// <summary>Changes the picture size (a landscape shot after a portrait one); cameras follow.</summary>
    void Resize(int width, int height);

    /// <summary>Writes the last drawn picture to <c>name.png</c> in <see cref="Folder"/>; returns the path.</summary>
    string Save(string name);
}

/// <summary>A named view that <c>--capture</c> renders.</summary>
public sealed record CaptureView(string Name, Action<ICaptureSession> Run, int DefaultWidth, int DefaultHeight);

/// <summary>
/// The views <c>--capture DIR [--scene NAME]</c> can render. Each project registers its own at
/// start-up, one line each:
/// <code>CaptureViews.Register("fish-gallery", s => BuildGallery(s));</code>
/// The simple form builds a scene, runs some frames and saves <c>NAME.png</c>; the script form
/// drives the session itself (several shots, sizes or languages).
/// </summary>
public static class CaptureViews
{
    private static readonly List<CaptureView> Views = new();

    public const int DefaultWidth = 540, DefaultHeight = 960, DefaultFrames = 30;

    /// <summary>
    /// Registers a view that builds its scene (use <see cref="ICaptureSession.CreateScene"/>),
    /// after which <paramref name="frames"/> frames are run and the picture is saved as NAME.png.
    /// </summary>
    public static void Register(string name, Func<ICaptureSession, Scene> build, int frames = DefaultFrames,
        int width = DefaultWidth, int height = DefaultHeight)
    {
        RegisterScript(name, s =>
        {
            build(s);
            s.RunFrames(frames);
            s.Save(name);
        }, width, height);
    }

    /// <summary>Registers a view that runs frames and saves pictures itself.</summary>
    public static void RegisterScript(string name, Action<ICaptureSession> script,
        int width = DefaultWidth, int height = DefaultHeight)
    {
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('*'))
            throw new ArgumentException($"capture view name \"{name}\" must be usable as a file name", nameof(name));
        lock (Views)
        {
            Views.RemoveAll(v => v.Name == name);
            Views.Add(new CaptureView(name, script, width, height));
        }
    }

    /// <summary>Every registered view, in the order they were registered.</summary>
    public static IReadOnlyList<CaptureView> All
    {
        get { lock (Views) return Views.ToArray(); }
    }

    /// <summary>
    /// The views a --scene argument picks: every view for null, the one named for a plain name,
    /// every view whose name starts with the prefix for "prefix*".
    /// </summary>
    public static IReadOnlyList<CaptureView> Select(string? pattern)
    {
        var all = All;
        if (string.IsNullOrEmpty(pattern)) return all;
        if (pattern.EndsWith('*'))
        {
            var prefix = pattern[..^1];
            return all.Where(v => v.Name.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
        }
        return all.Where(v => v.Name == pattern).ToArray();
    }

    public static void Clear()
    {
        lock (Views) Views.Clear();
    }
}
