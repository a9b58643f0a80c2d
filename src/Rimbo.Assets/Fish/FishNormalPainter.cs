using System.Numerics;
using Rimbo.Engine.Rendering;

namespace Rimbo.Assets.Fish;

/// <summary>
/// The tangent-space normal map on the <see cref="FishUvLayout"/>: the scale relief on the body
/// and the ridges of the fin rays. Stored the usual way: xyz mapped from [-1, 1] to [0, 255].
/// </summary>
public static class FishNormalPainter
{
    /// <summary>The map's side: as fine as the colour map, so a scale spans enough texels to be round in the highlight.</summary>
    public const int MapSize = FishUvLayout.Size;

    /// <summary>Normal map for a relief strength (dragon scales stand out more).</summary>
    public static Image Paint(float strength, int size = MapSize)
    {
        var heights = new float[size * size];
        Parallel.For(0, size, y =>
        {
            float v = 1f - (y + 0.5f) / size;
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size;
                heights[y * size + x] = Height(u, v);
            }
        });
        var img = new Image(size, size);
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                float hl = heights[y * size + Math.Max(0, x - 1)], hr = heights[y * size + Math.Min(size - 1, x + 1)];
                float hu = heights[Math.Max(0, y - 1) * size + x], hd = heights[Math.Min(size - 1, y + 1) * size + x];
                // Rows run from the top, v runs up: the v slope is (up - down).
                var n = Vector3.Normalize(new Vector3(-(hr - hl) * strength, -(hu - hd) * strength, 1f));
                int i = (y * size + x) * 4;
                img.Rgba[i] = (byte)(n.X * 127.5f + 127.5f);
                img.Rgba[i + 1] = (byte)(n.Y * 127.5f + 127.5f);
                img.Rgba[i + 2] = (byte)(n.Z * 127.5f + 127.5f);
                img.Rgba[i + 3] = 255;
            }
        });
        return img;
    }

    private static float Height(float u, float v)
    {
        var region = FishUvLayout.Locate(u, v, out float a, out float b);
        if (region == FishUvLayout.Region.Body) return FishScales.At(a, b).Height;
        int rays = region switch { FishUvLayout.Region.Caudal => 22, FishUvLayout.Region.Dorsal => 14, FishUvLayout.Region.Anal => 18, _ => 9 };
        float ridge = MathF.Pow(0.5f + 0.5f * MathF.Cos(a * rays * MathF.Tau), 3f);
        // The ridges of the rays run out to the edge of the fin.
        return 0.5f + 0.35f * ridge * (1f - FishScales.Smooth(0.9f, 1f, b));
    }
}
