using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// A tileable normal map of soft ripples for the water effect: the slopes of a sum of waves
/// whose frequencies are whole numbers of cycles across the tile, so the edges meet.
/// </summary>
public static class WaterNormals
{
    public static Texture Create(int size, int seed = 9)
    {
        var rnd = new RandomSource(seed);
        var waves = new (int Fx, int Fy, float Amp, float Phase)[10];
        for (int i = 0; i < waves.Length; i++)
            waves[i] = (rnd.RangeInclusive(-4, 4), rnd.RangeInclusive(1, 5), rnd.Range(0.4f, 1f) / (1 + i * 0.3f), rnd.Range(0f, MathF.Tau));
        var img = new Image(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size, dx = 0, dy = 0;
                foreach (var (fx, fy, amp, phase) in waves)
                {
                    float c = MathF.Cos(MathF.Tau * (fx * u + fy * v) + phase) * amp;
                    dx += c * fx;
                    dy += c * fy;
                }
                dx *= 0.06f; dy *= 0.06f;
                img.SetPixel(x, y, new Color(Math.Clamp(0.5f + dx, 0f, 1f), Math.Clamp(0.5f + dy, 0f, 1f), 1f));
            }
        return new Texture(img, "water-normals") { Wrap = TextureWrap.Repeat, Filter = TextureFilter.Bilinear };
    }
}
