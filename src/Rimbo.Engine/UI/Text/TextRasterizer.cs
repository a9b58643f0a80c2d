using Rimbo.Engine.Rendering;
using SkiaSharp;

namespace Rimbo.Engine.UI.Text;

/// <summary>Draws a laid-out text into RGBA pixels (straight alpha) covering the layout's pixel bounds.</summary>
public static class TextRasterizer
{
    private const int MaxSide = 4096;

    // One scratch surface, grown as needed and reused by every label (main thread only).
    private static SKBitmap? _scratch;
    private static SKCanvas? _scratchCanvas;
    private static readonly SKPaint Paint = new() { IsAntialias = true };
    private static ushort[] _ids = new ushort[64];
    private static SKPoint[] _points = new SKPoint[64];
    private static readonly SKTextBlobBuilder Builder = new();

    // Fonts by face, size and style: a label drawn again finds its font made.
    private readonly record struct FontKey(FontFace Face, float SizePx, bool Italic);
    private static readonly Dictionary<FontKey, SKFont> Fonts = new();
    private const int MaxFonts = 64;

    /// <summary>Pictures are made in steps of this many pixels, so a text that changes a little keeps its picture.</summary>
    public const int SizeStep = 16;

    /// <summary>How many labels were rasterized since start (for measurements).</summary>
    public static long Count { get; private set; }

    /// <summary>Rasterizes <paramref name="layout"/>; writes into <paramref name="reuse"/> when it has the right size.</summary>
    public static Image Rasterize(TextLayout layout, Image? reuse = null)
    {
        Count++;
        var b = layout.PixelBounds;
        int w = Math.Clamp(RoundUp((int)b.Width), 1, MaxSide), h = Math.Clamp(RoundUp((int)b.Height), 1, MaxSide);
        var canvas = Scratch(w, h);
        canvas.Save();
        canvas.ClipRect(new SKRect(0, 0, w, h));
        canvas.Clear(SKColors.Transparent);
        var glyphs = layout.Glyphs;
        if (_ids.Length < glyphs.Length)
        {
            _ids = new ushort[glyphs.Length * 2];
            _points = new SKPoint[glyphs.Length * 2];
        }
        int i = 0;
        while (i < glyphs.Length)
        {
            var g0 = glyphs[i];
            int k = i;
            while (k < glyphs.Length && ReferenceEquals(glyphs[k].Face, g0.Face) && glyphs[k].SizePx == g0.SizePx
                   && glyphs[k].Color == g0.Color && glyphs[k].Italic == g0.Italic)
            {
                _ids[k - i] = glyphs[k].Glyph;
                _points[k - i] = new SKPoint(glyphs[k].X - b.X, glyphs[k].Y - b.Y);
                k++;
            }
            var font = FontFor(g0);
            Builder.AddPositionedRun(_ids.AsSpan(0, k - i), font, _points.AsSpan(0, k - i));
            using var blob = Builder.Build();
            if (blob is not null)
            {
                var (r, gg, bb, a) = g0.Color.ToBytes();
                Paint.Color = new SKColor(r, gg, bb, a);
                canvas.DrawText(blob, 0, 0, Paint);
            }
            i = k;
        }
        canvas.Restore();

        var image = reuse is not null && reuse.Width == w && reuse.Height == h ? reuse : new Image(w, h);
        // A plain copy of the premultiplied pixels, then straight alpha by hand: far quicker than
        // asking Skia to convert, since nearly every pixel is fully clear or fully opaque.
        int stride = _scratch!.RowBytes;
        unsafe
        {
            byte* src = (byte*)_scratch.GetPixels();
            fixed (byte* ptr = image.Rgba)
                for (int y = 0; y < h; y++)
                    Buffer.MemoryCopy(src + (long)y * stride, ptr + (long)y * w * 4, (long)w * 4, (long)w * 4);
        }
        Unpremultiply(image.Rgba);
        return image;
    }

    private static int RoundUp(int v) => (v + SizeStep - 1) / SizeStep * SizeStep;

    private static SKFont FontFor(in PlacedGlyph g)
    {
        var key = new FontKey(g.Face, g.SizePx, g.Italic);
        if (Fonts.TryGetValue(key, out var font)) return font;
        if (Fonts.Count >= MaxFonts)
        {
            foreach (var f in Fonts.Values) f.Dispose();
            Fonts.Clear();
        }
        font = new SKFont(g.Face.Typeface, g.SizePx)
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
            Hinting = SKFontHinting.Slight,
            Embolden = g.Face.FakeBold,
            SkewX = g.Italic ? -0.2f : 0f,
        };
        Fonts[key] = font;
        return font;
    }

    // Pixels are RGBA bytes; read as little-endian words, alpha is the high byte.
    private static void Unpremultiply(byte[] rgba)
    {
        var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        for (int p = 0; p < px.Length; p++)
        {
            uint v = px[p];
            uint a = v >> 24;
            if (a == 0 || a == 255) continue;
            uint half = a / 2;
            uint r = Math.Min(255u, ((v & 0xFF) * 255 + half) / a);
            uint g = Math.Min(255u, (((v >> 8) & 0xFF) * 255 + half) / a);
            uint b = Math.Min(255u, (((v >> 16) & 0xFF) * 255 + half) / a);
            px[p] = r | (g << 8) | (b << 16) | (a << 24);
        }
    }

    private static SKCanvas Scratch(int w, int h)
    {
        if (_scratch is null || _scratch.Width < w || _scratch.Height < h)
        {
            int sw = Math.Max(w, _scratch?.Width ?? 0), sh = Math.Max(h, _scratch?.Height ?? 0);
            _scratchCanvas?.Dispose();
            _scratch?.Dispose();
            _scratch = new SKBitmap(new SKImageInfo(sw, sh, SKColorType.Rgba8888, SKAlphaType.Premul));
            _scratchCanvas = new SKCanvas(_scratch);
        }
        return _scratchCanvas!;
    }
}
