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
        _remake = generate;
    }

    private readonly int _width, _height;
    private readonly object _generateGate = new();
    private Func<Image>? _generate;
    // The maker of a lazily made texture, kept so that its pixels can be let go and made again.
    private Func<Image>? _remake;
    private bool _made;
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
                        _made = true;
                    }
                }
            }
            return _pixels;
        }
        private set => _pixels = value;
    }

    /// <summary>False while the pixels of a lazily made texture have not been made yet (once made, it stays true).</summary>
    public bool IsGenerated => _made || _generate is null;

    /// <summary>Whether the pixels are in memory now (a lazily made texture not yet made, or let go, has none).</summary>
    public bool HoldsPixels => _pixels is not null;

    /// <summary>
    /// Whether the pixels in memory may be let go once the device holds its copy: only those of a
    /// lazily made texture that nobody changed (no <see cref="Apply()"/>, no <see cref="Replace"/>),
    /// which reading <see cref="Pixels"/> makes again, the same, from the asset cache.
    /// </summary>
    public bool CanReleasePixels => _remake is not null && _pixels is not null && Version == 0;

    /// <summary>
    /// Lets the pixels in memory go when <see cref="CanReleasePixels"/> (the backend does so after
    /// each upload: a texture on the device need not be kept twice); the next reader makes them again.
    /// </summary>
    public void ReleasePixels()
    {
        lock (_generateGate)
        {
            if (!CanReleasePixels) return;
            // The maker first: a reader that sees no pixels finds it under the gate.
            _generate = _remake;
            _pixels = null;
        }
    }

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
        _remake = null;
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
