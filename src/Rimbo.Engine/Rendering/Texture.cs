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
    public void Apply()
    {
        _dirtyWhole = true;
        Version++;
    }

    private bool _dirtyWhole = true;
    private int _dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1;

    /// <summary>
    /// Marks only a rectangle of the pixels as changed (x, y from the top-left, in pixels): the
    /// device copy is refreshed in that part only, unless more was changed since it was last made.
    /// </summary>
    public void Apply(int x, int y, int width, int height)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + width), y1 = Math.Min(Height, y + height);
        if (x0 >= x1 || y0 >= y1) return;
        if (!_dirtyWhole)
        {
            if (_dirtyX1 > _dirtyX0) { x0 = Math.Min(x0, _dirtyX0); y0 = Math.Min(y0, _dirtyY0); x1 = Math.Max(x1, _dirtyX1); y1 = Math.Max(y1, _dirtyY1); }
            (_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1) = (x0, y0, x1, y1);
        }
        Version++;
    }

    /// <summary>
    /// The backend's hand-over after it made its copy: the part changed since the previous copy
    /// (whole = true for all of it), and from now on changes are counted afresh.
    /// </summary>
    public (bool Whole, int X, int Y, int Width, int Height) TakeChangedRegion()
    {
        var r = (_dirtyWhole || _dirtyX1 <= _dirtyX0, _dirtyX0, _dirtyY0, _dirtyX1 - _dirtyX0, _dirtyY1 - _dirtyY0);
        _dirtyWhole = false;
        _dirtyX0 = _dirtyY0 = _dirtyX1 = _dirtyY1 = 0;
        return r;
    }

    public void Replace(Image pixels)
    {
        _generate = null;
        Pixels = pixels;
        _dirtyWhole = true;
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
