namespace Rimbo.Engine.Rendering;

public enum TextureWrap { Repeat, Clamp }
public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>
/// A texture: its pixels in memory (readable) and, once drawn, a copy on the graphics device that
/// the backend keeps in step. Change <see cref="Pixels"/> and call <see cref="Apply"/> to upload again.
/// </summary>
public class Texture : IDisposable
{
    public Texture(Image pixels, string name = "")
    {
        Pixels = pixels;
        Name = name;
    }

    protected Texture(int width, int height, string name)
    {
        Pixels = null;
        Name = name;
        _width = width;
        _height = height;
    }

    /// <summary>
    /// A texture whose pixels are made by <paramref name="generate"/> the first time anyone reads
    /// <see cref="Pixels"/> (the backend does so when it first draws it). Its size is known at once.
    /// </summary>
    public Texture(int width, int height, Func<Image> generate, string name = "")
    {
        Name = name;
        _width = width;
        _height = height;
        _generate = generate;
    }

    private readonly int _width, _height;
    private readonly object _generateGate = new();
    private Func<Image>? _generate;
    private Image? _pixels;

    public string Name { get; set; }

    /// <summary>The readable pixels; null for a texture that lives on the device only (render targets).</summary>
    public Image? Pixels
    {
        get
        {
            if (_pixels is null && _generate is not null)
            {
                lock (_generateGate)
                {
                    if (_generate is not null)
                    {
                        _pixels = _generate();
                        _generate = null;
                    }
                }
            }
            return _pixels;
        }
        private set => _pixels = value;
    }

    /// <summary>False while the pixels of a lazily made texture have not been made yet.</summary>
    public bool IsGenerated => _generate is null;

    public int Width => _pixels?.Width ?? _width;
    public int Height => _pixels?.Height ?? _height;

    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public TextureFilter Filter { get; set; } = TextureFilter.Trilinear;
    public bool MipMaps { get; set; } = true;

    /// <summary>Counts changes; the backend uploads again when it differs from what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's device copy (opaque to everyone else).</summary>
    public object? DeviceHandle { get; set; }

    public bool IsReleased { get; private set; }

    /// <summary>Marks the pixels as changed so that the device copy is refreshed before the next draw.</summary>
    public void Apply() => Version++;

    public void Replace(Image pixels)
    {
        _generate = null;
        Pixels = pixels;
        Version++;
    }

    /// <summary>Raised when the texture is released, so that the backend frees its device copy.</summary>
    public static event Action<Texture>? Released;

    public void Dispose()
    {
        if (IsReleased) return;
        IsReleased = true;
        Released?.Invoke(this);
        DeviceHandle = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>An off-screen colour target of any size that cameras can draw into.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "render target") : base(width, height, name) { }

    /// <summary>Whether a depth-and-normals texture is produced along with the colour.</summary>
    public bool WithDepthNormals { get; set; }
}
