using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;

namespace Rimbo.Assets.Effects;

/// <summary>
/// The caustic network light makes under rippled water: the borders of wavy cells, bright and
/// thin, on black. It tiles, so the shading can drift it for as long as the program runs.
/// </summary>
public static class CausticPattern
{
    public const int Size = 256;
    private const int Cells = 5;

    private static readonly Lazy<Texture> Made = new(() =>
        new Texture(Size, Size, () => AssetCache.GetImage("effects", "caustics", () => Paint()), "caustics")
        {
            // Bilinear without mip levels: the full-screen pass reads it for every sand pixel,
            // and a mipmapped read costs the software rasterizer far more.
            Wrap = TextureWrap.Repeat, MipMaps = false, Filter = TextureFilter.Bilinear,
        });

    public static Texture Texture => Made.Value;

    /// <summary>The light the aquarium's key light casts through the surface.</summary>
    public static Caustics Create() => new() { Pattern = Texture, Strength = 1.3f, Scale = 15f, Period = 90f };

    public static Image Paint(int size = Size)
    {
        var rng = new DetRandom(7311);
        var px = new float[Cells, Cells];
        var py = new float[Cells, Cells];
        for (int j = 0; j < Cells; j++)
            for (int i = 0; i < Cells; i++)
            {
                px[i, j] = i + 0.15f + 0.7f * rng.Next();
                py[i, j] = j + 0.15f + 0.7f * rng.Next();
            }
        var warp = new Noise(7312);
        var img = new Image(size, size);
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size * Cells, v = y / (float)size * Cells;
                // A gentle warp bends the cell borders into the soft curves of refracted light.
                u += 0.35f * warp.Fbm(u * 0.8f, v * 0.8f, 2, 4);
                v += 0.35f * warp.Fbm(u * 0.8f + 19f, v * 0.8f + 7f, 2, 4);
                float f1 = float.MaxValue, f2 = float.MaxValue;
                int cu = (int)MathF.Floor(u), cv = (int)MathF.Floor(v);
                for (int dj = -2; dj <= 2; dj++)
                    for (int di = -2; di <= 2; di++)
                    {
                        int ci = cu + di, cj = cv + dj;
                        int wi = ((ci % Cells) + Cells) % Cells, wj = ((cj % Cells) + Cells) % Cells;
                        float fx = px[wi, wj] + (ci - wi), fy = py[wi, wj] + (cj - wj);
                        float d = MathF.Sqrt((fx - u) * (fx - u) + (fy - v) * (fy - v));
                        if (d < f1) { f2 = f1; f1 = d; }
                        else if (d < f2) f2 = d;
                    }
                float edge = f2 - f1;
                // A bright core on the border and a faint glow around it.
                float line = MathF.Exp(-edge * edge / 0.006f);
                float glow = MathF.Exp(-edge / 0.22f) * 0.45f;
                float c = Math.Clamp(line * 0.8f + glow, 0f, 1f);
                img.SetPixel(x, y, new Color(c, c, c));
            }
        });
        return img;
    }
}
