using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;
using SkiaSharp;

namespace Rimbo.Assets.Effects;

/// <summary>
/// The lucky coin's face: gold with a raised rim, a ring of beads and a small fish in relief.
/// The relief is drawn once as a height map; the colour map and the normal map both come from it.
/// </summary>
public static class CoinArt
{
    public const int Size = 256;

    /// <summary>Height of the coin face (0 to 1) as a grey image.</summary>
    public static Image Height() => ImageCodec.Draw(Size, Size, c =>
    {
        float m = Size / 2f;
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(90, 90, 90) };
        c.DrawCircle(m, m, m * 0.98f, p);
        p.Color = new SKColor(200, 200, 200); p.Style = SKPaintStyle.Stroke; p.StrokeWidth = Size * 0.06f;
        c.DrawCircle(m, m, m * 0.9f, p);
        p.Style = SKPaintStyle.Fill; p.Color = new SKColor(170, 170, 170);
        for (int i = 0; i < 28; i++)
        {
            float a = MathF.Tau * i / 28;
            c.DrawCircle(m + MathF.Cos(a) * m * 0.74f, m + MathF.Sin(a) * m * 0.74f, Size * 0.018f, p);
        }
        // A fish in relief, swimming to the left, with a long flowing tail.
        p.Color = new SKColor(230, 230, 230);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.2f);
        using var fish = new SKPathBuilder();
        fish.MoveTo(m - 52, m);
        fish.QuadTo(m - 20, m - 34, m + 22, m - 10);
        fish.QuadTo(m + 50, m - 46, m + 58, m - 30);
        fish.QuadTo(m + 44, m, m + 58, m + 36);
        fish.QuadTo(m + 46, m + 46, m + 22, m + 12);
        fish.QuadTo(m - 20, m + 32, m - 52, m);
        fish.Close();
        c.DrawPath(fish, p);
        p.Color = new SKColor(120, 120, 120); p.MaskFilter = null;
        c.DrawCircle(m - 34, m - 4, 4, p);
    });

    public static Image Albedo()
    {
        var h = Height();
        var img = new Image(Size, Size);
        for (int i = 0; i < Size * Size; i++)
        {
            float v = h.Rgba[i * 4] / 255f, a = h.Rgba[i * 4 + 3] / 255f;
            var c = Rgb.Lerp(Rgb.Bytes(176, 118, 24), Rgb.Bytes(255, 214, 96), v);
            var (r, g, b, _) = c.ToColor().ToBytes();
            img.Rgba[i * 4] = r; img.Rgba[i * 4 + 1] = g; img.Rgba[i * 4 + 2] = b; img.Rgba[i * 4 + 3] = (byte)(a * 255);
        }
        return img;
    }

    public static Image Normal()
    {
        var h = Height();
        var img = new Image(Size, Size);
        float H(int x, int y) => h.Rgba[(Math.Clamp(y, 0, Size - 1) * Size + Math.Clamp(x, 0, Size - 1)) * 4] / 255f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (H(x + 1, y) - H(x - 1, y)) * 4f, dy = (H(x, y - 1) - H(x, y + 1)) * 4f;
                var n = System.Numerics.Vector3.Normalize(new(-dx, -dy, 1));
                img.SetPixel(x, y, new Color(n.X * 0.5f + 0.5f, n.Y * 0.5f + 0.5f, n.Z * 0.5f + 0.5f));
            }
        return img;
    }
}
