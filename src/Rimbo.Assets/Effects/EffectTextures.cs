/*
 * Paints the effects' textures in code, as white or coloured shapes with alpha. Each property goes
 * through Get, which keeps one Texture per name and hands it a callback that fetches the image
 * from AssetCache, with the painter as its source. Round shapes share Radial, which turns a
 * pixel's distance from the centre into alpha or colour; the others fill or draw their own image.
 */
using System.Numerics;
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;
using SkiaSharp;

namespace Rimbo.Assets.Effects;

/// <summary>The small textures of the effects, each made once, lazily, and cached.</summary>
public static class EffectTextures
{
    private static readonly Dictionary<string, Texture> Made = new();

    /// <summary>
    /// The name keys both the dictionary and the cached image, so it must be unique per texture: a
    /// later call with a known name gets the first texture, and its size, painter and wrap are
    /// ignored.
    /// </summary>
    private static Texture Get(string name, int w, int h, Func<Image> paint, TextureWrap wrap = TextureWrap.Clamp)
    {
        // Lookup and insert share one lock, so two threads asking at once cannot create the same
        // texture twice.
        lock (Made)
        {
            if (Made.TryGetValue(name, out var t)) return t;
            t = new Texture(w, h, () => AssetCache.GetImage("effects", name, paint), name) { Wrap = wrap };
            Made[name] = t;
            return t;
        }
    }

    /// <summary>A soft round glow, white, alpha falling off from the centre.</summary>
    public static Texture Glow => Get("glow", 64, 64, () => Radial(64, d => MathF.Pow(MathF.Max(0, 1 - d), 2.2f)));

    /// <summary>A thin bright ring (ripples).</summary>
    public static Texture Ring => Get("ring", 128, 128, () => Radial(128, d => MathF.Exp(-MathF.Pow((d - 0.82f) / 0.07f, 2)) + 0.15f * MathF.Exp(-MathF.Pow((d - 0.6f) / 0.12f, 2))));

    /// <summary>A four-pointed twinkle with a soft core (sparkles, glints).</summary>
    public static Texture Star => Get("star", 64, 64, () =>
    {
        var img = new Image(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Pixel centres map to -0.984 to 0.984, symmetric about zero.
                float dx = (x + 0.5f) / 32f - 1, dy = (y + 0.5f) / 32f - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Each ray is thin across its axis (exponential) and fades linearly to nothing at
                // the image's edge.
                float rays = MathF.Exp(-MathF.Abs(dx) * 18) * MathF.Max(0, 1 - MathF.Abs(dy)) + MathF.Exp(-MathF.Abs(dy) * 18) * MathF.Max(0, 1 - MathF.Abs(dx));
                // The core ends at d = 1 / 2.2, about 0.45; the clamp is needed because rays and
                // core add up to more than 1 in the middle.
                float a = Math.Clamp(rays * 0.9f + MathF.Pow(MathF.Max(0, 1 - d * 2.2f), 2), 0, 1);
                img.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return img;
    });

    /// <summary>A bubble: clear body, bright rim and a highlight.</summary>
    public static Texture Bubble => Get("bubble", 64, 64, () => ImageCodec.Draw(64, 64, c =>
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(32, 32), 30, new[] { new SKColor(255, 255, 255, 20), new SKColor(255, 255, 255, 40), new SKColor(255, 255, 255, 200) }, new[] { 0f, 0.75f, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(32, 32, 29, p);
        // The shader would otherwise go on supplying the colour, and the highlight would take the
        // gradient.
        p.Shader = null;
        p.Color = new SKColor(255, 255, 255, 230);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
        c.DrawOval(23, 21, 7, 4, p);
    }));

    /// <summary>A soft irregular flake of dirt (the cleaning particles), greenish brown.</summary>
    public static Texture Flake => Get("flake", 64, 64, () =>
    {
        var n = new Noise(501);
        // The alpha function is only a placeholder here, since Radial ignores it when given a
        // colour function.
        return Radial(64, d => 0, (x, y, d) =>
        {
            float edge = 0.7f + 0.25f * n.Sample(x * 0.15f, y * 0.15f);
            // With noise 0 the edge lies at 0.7, so d = 0.6 gives 0.1 * 6 * 0.85 = 0.51.
            float a = Math.Clamp((edge - d) * 6f, 0, 1) * 0.85f;
            var c = Rgb.Lerp(Rgb.Bytes(90, 96, 50), Rgb.Bytes(140, 130, 80), 0.5f + 0.5f * n.Sample(x * 0.3f + 9, y * 0.3f));
            return c.ToColor(a);
        });
    });

    /// <summary>The food pellet's surface: warm brown grains.</summary>
    public static Texture Pellet => Get("pellet", 64, 64, () =>
    {
        var n = new Noise(601);
        var img = new Image(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // 64 pixels span 8 noise units, matching the period of 8, so the grain joins up
                // under the repeat wrap.
                float g = 0.5f + 0.5f * n.Fbm(x / 8f, y / 8f, 3, 8);
                img.SetPixel(x, y, Rgb.Lerp(Rgb.Bytes(120, 60, 24), Rgb.Bytes(200, 120, 50), g).ToColor());
            }
        return img;
    }, TextureWrap.Repeat);

    private static Image Radial(int size, Func<float, float> alpha, Func<int, int, float, Color>? colour = null)
    {
        var img = new Image(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / (size / 2f) - 1, dy = (y + 0.5f) / (size / 2f) - 1;
                // Reaches 1 at the middle of each side and about 1.4 in the corners, so alpha
                // functions must handle d above 1.
                float d = MathF.Sqrt(dx * dx + dy * dy);
                img.SetPixel(x, y, colour is null ? new Color(1, 1, 1, Math.Clamp(alpha(d), 0, 1)) : colour(x, y, d));
            }
        return img;
    }

}
