/*
 * Paints the floor's images from layered noise. Albedo and Normal both take their relief from
 * Height and must use the same seeds, 9001 and 9002, or the shading would not line up with the
 * painted pebbles. Variation stands apart, with its own seeds and size. Rows are painted in
 * parallel, each writing only its own pixels.
 */
using System.Numerics;
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;

namespace Rimbo.Assets.Tank;

/// <summary>The tileable sand-and-gravel texture of the tank floor and its normal map.</summary>
public static class SandPainter
{
    private const int Size = 512, Period = 8;

    private static float Height(Noise n, Noise g, float u, float v)
    {
        // Three whole waves across u, bent by noise that repeats with the tile, so the ripples
        // meet at the borders.
        float ripple = 0.5f + 0.5f * MathF.Sin((u * 3 + 0.3f * n.Fbm(u * Period, v * Period, 2, Period)) * MathF.Tau);
        float grain = g.Sample(u * 64, v * 64, 64) * 0.5f + 0.5f;
        // Only noise above 0.35 makes a pebble: 0.75 gives 1. Albedo repeats this formula to
        // colour the stones, so change both together.
        float pebble = MathF.Max(0, n.Sample(u * 16 + 3, v * 16 + 7, 16) - 0.35f) * 2.5f;
        return ripple * 0.35f + grain * 0.25f + MathF.Min(1, pebble) * 0.6f;
    }

    public static Image Albedo()
    {
        var n = new Noise(9001); var g = new Noise(9002); var tint = new Noise(9003);
        var img = new Image(Size, Size);
        Parallel.For(0, Size, y =>
        {
            for (int x = 0; x < Size; x++)
            {
                float u = x / (float)Size, v = y / (float)Size;
                float h = Height(n, g, u, v);
                float t = 0.5f + 0.5f * tint.Fbm(u * Period, v * Period, 3, Period);
                var sand = Rgb.Lerp(Rgb.Bytes(196, 176, 140), Rgb.Bytes(222, 206, 172), t);
                float pebble = MathF.Max(0, n.Sample(u * 16 + 3, v * 16 + 7, 16) - 0.35f) * 2.5f;
                var stone = Rgb.Lerp(Rgb.Bytes(120, 112, 104), Rgb.Bytes(170, 150, 128), 0.5f + 0.5f * g.Sample(u * 16, v * 16, 16));
                var c = Rgb.Lerp(sand, stone, Math.Clamp(pebble * 1.5f, 0, 1));
                // Raised grains come out lighter: the factor goes from 0.82 at height 0 to 1.18 at
                // 1.2, the greatest height.
                c = c * (0.82f + 0.3f * h);
                img.SetPixel(x, y, c.ToColor());
            }
        });
        return img;
    }

    public const int VariationSize = 256;

    /// <summary>
    /// Slow changes of colour across the whole floor, laid once over all the tiles of the sand
    /// (grey 0.5 leaves it as it is): lighter and darker drifts, warmer and cooler patches and
    /// a few damp hollows, so that the tiling of the fine texture does not show.
    /// </summary>
    public static Image Variation()
    {
        var broad = new Noise(9011); var mid = new Noise(9012); var warm = new Noise(9013);
        var img = new Image(VariationSize, VariationSize);
        Parallel.For(0, VariationSize, y =>
        {
            for (int x = 0; x < VariationSize; x++)
            {
                float u = x / (float)VariationSize, v = y / (float)VariationSize;
                // No period is passed, since this image is stretched once over the floor and need
                // not tile.
                float light = 0.13f * broad.Fbm(u * 5f, v * 4f, 3) + 0.07f * mid.Fbm(u * 23f, v * 17f, 2);
                float damp = MathF.Max(0f, broad.Sample(u * 9f + 40f, v * 7f + 11f) - 0.45f) * 0.35f;
                float t = 0.06f * warm.Fbm(u * 4f, v * 3f, 2);
                float k = 0.5f + light - damp;
                // Positive t adds red and takes away blue, for a warmer patch; negative t cools
                // it.
                img.SetPixel(x, y, new Color(Math.Clamp(k + t, 0f, 1f), Math.Clamp(k + t * 0.3f, 0f, 1f), Math.Clamp(k - t, 0f, 1f)));
            }
        });
        return img;
    }

    public static Image Normal()
    {
        var n = new Noise(9001); var g = new Noise(9002);
        var img = new Image(Size, Size);
        Parallel.For(0, Size, y =>
        {
            for (int x = 0; x < Size; x++)
            {
                float u = x / (float)Size, v = y / (float)Size, e = 1f / Size;
                // At the borders u ± e steps outside 0 to 1, which works because Height repeats
                // there.
                float hx = Height(n, g, u + e, v) - Height(n, g, u - e, v);
                // Taken the other way round from hx because image rows run downwards.
                float hy = Height(n, g, u, v - e) - Height(n, g, u, v + e);
                var nn = Vector3.Normalize(new Vector3(-hx * 6, -hy * 6, 1));
                img.SetPixel(x, y, new Color(nn.X * 0.5f + 0.5f, nn.Y * 0.5f + 0.5f, nn.Z * 0.5f + 0.5f));
            }
        });
        return img;
    }
}
