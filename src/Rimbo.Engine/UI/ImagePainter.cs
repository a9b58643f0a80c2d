/*
 * Draws textured and plain rectangles into a bitmap in memory through a Skia canvas, and hands the
 * result out as an image or a PNG. Draw calls take effect in call order and are cut by the clips
 * pushed at that moment. Textures become Skia images once per version and are kept until the
 * painter is disposed. All drawing shares one paint object, so each call sets the paint state it
 * depends on.
 */
using Rimbo.Engine.Rendering;
using SkiaSharp;

namespace Rimbo.Engine.UI;

/// <summary>
/// A painter that draws into pixels in memory instead of a window: previews of UI screens
/// without a graphics device (headless captures, visual checks). Textures are drawn from their
/// readable pixels with bilinear filtering.
/// </summary>
public sealed class ImagePainter : IPainter2D, IDisposable
{
    private readonly SKBitmap _bitmap;
    private readonly SKCanvas _canvas;
    /// <summary>
    /// Keyed by texture identity, not equality. The version tells whether the copied pixels are
    /// still current; the painter owns the images.
    /// </summary>
    private readonly Dictionary<Texture, (int Version, SKImage Image)> _images = new(ReferenceEqualityComparer.Instance);
    private readonly SKPaint _paint = new() { IsAntialias = false };

    public ImagePainter(int width, int height, Color? background = null)
    {
        Width = width;
        Height = height;
        _bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);
        _canvas.Clear(ToSk(background ?? Color.Clear));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Clears the whole picture to a colour.</summary>
    public void Fill(Color color) => _canvas.Clear(ToSk(color));

    public void DrawTexture(Texture texture, Rect destination, Rect source, Color tint)
    {
        var img = ImageOf(texture);
        // A texture without readable pixels shows as a solid rectangle in the tint.
        if (img is null) { FillRect(destination, tint); return; }
        // The source is in fractions of the texture: X 0.5 and XMax 1 on a 64-pixel-wide image
        // select columns 32 to 64.
        var src = new SKRect(source.X * img.Width, source.Y * img.Height, source.XMax * img.Width, source.YMax * img.Height);
        var dst = new SKRect(destination.X, destination.Y, destination.XMax, destination.YMax);
        // The filter multiplies colour only. Its alpha is forced to 1 because the paint below
        // applies the tint's alpha, which would otherwise count twice.
        using var filter = SKColorFilter.CreateBlendMode(ToSk(tint with { A = 1 }), SKBlendMode.Modulate);
        _paint.ColorFilter = tint.R == 1 && tint.G == 1 && tint.B == 1 ? null : filter;
        _paint.Color = new SKColor(255, 255, 255, (byte)Math.Clamp((int)MathF.Round(tint.A * 255), 0, 255));
        _canvas.DrawImage(img, src, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), _paint);
        // The paint outlives this call but the filter does not, and FillRect would be tinted by
        // it.
        _paint.ColorFilter = null;
    }

    public void FillRect(Rect destination, Color color)
    {
        _paint.Color = ToSk(color);
        _canvas.DrawRect(new SKRect(destination.X, destination.Y, destination.XMax, destination.YMax), _paint);
    }

    public void PushClip(Rect rect)
    {
        // Saving first lets PopClip bring back the previous clip; ClipRect intersects, so a nested
        // clip can only shrink the area.
        _canvas.Save();
        _canvas.ClipRect(new SKRect(rect.X, rect.Y, rect.XMax, rect.YMax));
    }

    public void PopClip() => _canvas.Restore();

    /// <summary>The picture so far as straight-alpha RGBA pixels.</summary>
    public Image ToImage()
    {
        _canvas.Flush();
        var rgba = new byte[Width * Height * 4];
        // Reading as Unpremul divides the alpha back out: stored (128, 0, 0, 128) becomes (255, 0,
        // 0, 128).
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var pixmap = _bitmap.PeekPixels();
        unsafe
        {
            fixed (byte* p = rgba) pixmap.ReadPixels(info, (IntPtr)p, Width * 4, 0, 0);
        }
        return new Image(Width, Height, rgba);
    }

    /// <summary>Writes the picture as a PNG file.</summary>
    public void SavePng(string path)
    {
        _canvas.Flush();
        using var image = SKImage.FromBitmap(_bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    private SKImage? ImageOf(Texture texture)
    {
        if (_images.TryGetValue(texture, out var cached) && cached.Version == texture.Version) return cached.Image;
        if (texture.Pixels is not { } px) return null;
        // Only a stale entry has an image here; on a cache miss the tuple is default and its image
        // null.
        cached.Image?.Dispose();
        var info = new SKImageInfo(px.Width, px.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var img = SKImage.FromPixelCopy(info, px.Rgba);
        _images[texture] = (texture.Version, img);
        return img;
    }

    private static SKColor ToSk(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var (_, v) in _images) v.Image.Dispose();
        _images.Clear();
        _paint.Dispose();
        _canvas.Dispose();
        _bitmap.Dispose();
    }
}
