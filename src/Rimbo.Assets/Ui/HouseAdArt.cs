using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;
using SkiaSharp;

namespace Rimbo.Assets.Ui;

/// <summary>What a built-in promotional card shows off.</summary>
public enum HouseAdKind { Paint, Clock, Backgrounds }

/// <summary>
/// The pictures of the built-in promotional cards: deep water with light from above, rising
/// bubbles, and the feature's own icon large in the middle, each card in its own colours.
/// </summary>
public static class HouseAdArt
{
    public static Image Render(HouseAdKind kind, int width, int height)
    {
        var (top, bottom, glow) = kind switch
        {
            HouseAdKind.Paint => (new SKColor(40, 120, 170), new SKColor(12, 30, 70), new SKColor(255, 150, 200, 90)),
            HouseAdKind.Clock => (new SKColor(20, 70, 120), new SKColor(4, 14, 36), new SKColor(140, 220, 255, 90)),
            _ => (new SKColor(30, 130, 120), new SKColor(8, 40, 50), new SKColor(190, 255, 170, 90)),
        };
        var icon = UiArt.Render(kind switch
        {
            HouseAdKind.Paint => UiArtKind.IconShop,
            HouseAdKind.Clock => UiArtKind.IconClock,
            _ => UiArtKind.IconOptions,
        }, width / 2, width / 2);
        return ImageCodec.Draw(width, height, c =>
        {
            float w = width, h = height;
            using (var water = new SKPaint())
            {
                water.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { top, bottom }, SKShaderTileMode.Clamp);
                c.DrawRect(0, 0, w, h, water);
            }
            // Light falling from the surface in soft shafts.
            using (var ray = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Screen })
            {
                var rng = new DetRandom("house-ad", (int)kind);
                for (int i = 0; i < 6; i++)
                {
                    float x = w * (0.1f + 0.8f * rng.Next()), spread = w * (0.05f + 0.08f * rng.Next());
                    ray.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.8f),
                        new[] { new SKColor(255, 255, 255, 46), SKColors.Transparent }, SKShaderTileMode.Clamp);
                    using var path = new SKPathBuilder();
                    path.MoveTo(x - spread * 0.3f, 0);
                    path.LineTo(x + spread * 0.3f, 0);
                    path.LineTo(x + spread * 2.2f, h * 0.8f);
                    path.LineTo(x - spread * 1.2f, h * 0.8f);
                    path.Close();
                    c.DrawPath(path, ray);
                }
                // Bubbles rising on the left and right.
                using var bubble = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1.5f, w / 300f), Color = new SKColor(220, 245, 255, 120) };
                for (int i = 0; i < 28; i++)
                {
                    float side = i % 2 == 0 ? 0.12f : 0.88f;
                    float x = w * (side + 0.08f * (rng.Next() - 0.5f)), y = h * rng.Next(), r = w * (0.006f + 0.016f * rng.Next());
                    c.DrawCircle(x, y, r, bubble);
                }
            }
            // A halo behind the feature's icon.
            float cx = w / 2, cy = h * 0.42f, radius = w * 0.36f;
            using (var halo = new SKPaint { IsAntialias = true })
            {
                halo.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), radius, new[] { glow, SKColors.Transparent }, SKShaderTileMode.Clamp);
                c.DrawCircle(cx, cy, radius, halo);
            }
            using var bitmap = ImageCodec.ToBitmap(icon);
            using var picture = SKImage.FromBitmap(bitmap);
            c.DrawImage(picture, new SKRect(cx - icon.Width / 2f, cy - icon.Height / 2f, cx + icon.Width / 2f, cy + icon.Height / 2f),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        });
    }
}
