using Rimbo.Engine.Rendering;
using SkiaSharp;

namespace Rimbo.Engine.UI.Text;

/// <summary>Draws a laid-out text into RGBA pixels (straight alpha) covering the layout's pixel bounds.</summary>
public static class TextRasterizer
{
    private const int MaxSide = 4096;

    /// <summary>How many labels were rasterized since start (for measurements).</summary>
    public static long Count { get; private set; }

    public static Image Rasterize(TextLayout layout)
    {
        Count++;
        var b = layout.PixelBounds;
        int w = Math.Clamp((int)b.Width, 1, MaxSide), h = Math.Clamp((int)b.Height, 1, MaxSide);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true };
            var glyphs = layout.Glyphs;
            int i = 0;
            var ids = new ushort[glyphs.Length];
            var points = new SKPoint[glyphs.Length];
            while (i < glyphs.Length)
            {
                var g0 = glyphs[i];
                int k = i;
                while (k < glyphs.Length && ReferenceEquals(glyphs[k].Face, g0.Face) && glyphs[k].SizePx == g0.SizePx
                       && glyphs[k].Color == g0.Color && glyphs[k].Italic == g0.Italic)
                {
                    ids[k - i] = glyphs[k].Glyph;
                    points[k - i] = new SKPoint(glyphs[k].X - b.X, glyphs[k].Y - b.Y);
                    k++;
                }
                using var font = new SKFont(g0.Face.Typeface, g0.SizePx)
                {
                    Edging = SKFontEdging.Antialias,
                    Subpixel = true,
                    Hinting = SKFontHinting.Slight,
                    Embolden = g0.Face.FakeBold,
                    SkewX = g0.Italic ? -0.2f : 0f,
                };
                using var builder = new SKTextBlobBuilder();
                builder.AddPositionedRun(ids.AsSpan(0, k - i), font, points.AsSpan(0, k - i));
                using var blob = builder.Build();
                if (blob is not null)
                {
                    var (r, gg, bb, a) = g0.Color.ToBytes();
                    paint.Color = new SKColor(r, gg, bb, a);
                    canvas.DrawText(blob, 0, 0, paint);
                }
                i = k;
            }
        }
        var rgba = new byte[w * h * 4];
        var dst = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            using var pixmap = bitmap.PeekPixels();
            fixed (byte* ptr = rgba) pixmap.ReadPixels(dst, (IntPtr)ptr, w * 4, 0, 0);
        }
        return new Image(w, h, rgba);
    }
}
