/*
 * Draws a promotional card into an Image of the requested size, painting from back to front:
 * water, light shafts, bubbles, a halo and then the card's subject. Render is the way in; it picks
 * the colours by kind and hands the canvas to PaintedFish or Scenes, or pastes in a clock icon
 * that UiArt rendered beforehand. Both helpers take a centre and a size in pixels and work out
 * their shapes as shares of that size. Nothing is kept between calls.
 */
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
    /// <summary>
    /// The subject and halo are sized by the width alone, while their centre sits at 42% of the
    /// height. At 600 by 400 the halo has radius 216 around y = 168, so it runs past the top edge.
    /// </summary>
    public static Image Render(HouseAdKind kind, int width, int height)
    {
        // The glow has alpha 90 of 255, about 35%, so the water still shows through the halo at
        // its brightest point.
        var (top, bottom, glow) = kind switch
        {
            HouseAdKind.Paint => (new SKColor(40, 120, 170), new SKColor(12, 30, 70), new SKColor(255, 150, 200, 90)),
            HouseAdKind.Clock => (new SKColor(20, 70, 120), new SKColor(4, 14, 36), new SKColor(140, 220, 255, 90)),
            _ => (new SKColor(30, 130, 120), new SKColor(8, 40, 50), new SKColor(190, 255, 170, 90)),
        };
        // Rendered before the card's own drawing begins, and just for the clock; the last switch
        // below relies on it being non-null there. The integer division drops the odd pixel: a
        // width of 601 gives an icon of 300.
        var icon = kind == HouseAdKind.Clock ? UiArt.Render(UiArtKind.IconClock, width / 2, width / 2) : null;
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
                // One generator feeds the shafts and then the bubbles: two numbers per shaft,
                // three per bubble. Adding a shaft or reordering the calls therefore moves the
                // bubbles as well.
                var rng = new DetRandom("house-ad", (int)kind);
                for (int i = 0; i < 6; i++)
                {
                    float x = w * (0.1f + 0.8f * rng.Next()), spread = w * (0.05f + 0.08f * rng.Next());
                    // The white fades out at 80% of the height, exactly where the shaft's outline
                    // ends, so no lower edge shows.
                    ray.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.8f),
                        new[] { new SKColor(255, 255, 255, 46), SKColors.Transparent }, SKShaderTileMode.Clamp);
                    using var path = new SKPathBuilder();
                    // A shaft widens from 0.6 to 3.4 times its spread and drifts right by half a
                    // spread. With spread 50 it is 30 pixels wide at the surface, 170 at its foot,
                    // and its middle moves 25 to the right.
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
                    // Even bubbles go left and odd ones right, 14 to a side, which keeps the
                    // middle clear for the subject.
                    float side = i % 2 == 0 ? 0.12f : 0.88f;
                    float x = w * (side + 0.08f * (rng.Next() - 0.5f)), y = h * rng.Next(), r = w * (0.006f + 0.016f * rng.Next());
                    c.DrawCircle(x, y, r, bubble);
                }
            }
            // A halo behind the feature's icon.
            float cx = w / 2, cy = h * 0.42f, radius = w * 0.36f;
            using (var halo = new SKPaint { IsAntialias = true })
            {
                // The gradient's radius equals the circle's, so the glow reaches zero at the rim
                // instead of ending in a visible edge.
                halo.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), radius, new[] { glow, SKColors.Transparent }, SKShaderTileMode.Clamp);
                c.DrawCircle(cx, cy, radius, halo);
            }
            // Drawn last so that the subject lies over the halo. The clock falls to the default
            // case, where the icon is pasted at its own pixel size around the centre, without
            // scaling.
            switch (kind)
            {
                case HouseAdKind.Paint: PaintedFish(c, cx, cy, w * 0.62f); break;
                case HouseAdKind.Backgrounds: Scenes(c, cx, cy, w * 0.7f); break;
                default:
                    using (var bitmap = ImageCodec.ToBitmap(icon!))
                    using (var picture = SKImage.FromBitmap(bitmap))
                        c.DrawImage(picture, new SKRect(cx - icon!.Width / 2f, cy - icon.Height / 2f, cx + icon.Width / 2f, cy + icon.Height / 2f),
                            new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
                    break;
            }
        });
    }

    /// <summary>A fish in profile, striped in bright paint, with a brush still touching its flank.</summary>
    private static void PaintedFish(SKCanvas c, float cx, float cy, float size)
    {
        // All offsets are shares of these two lengths. The nose lies 0.42 l left of the centre and
        // the tail tips 0.5 l right of it, so the fish spans 0.92 of the given size.
        float l = size, h = size * 0.42f;
        using var body = new SKPathBuilder();
        // The outline starts at the nose, follows the back to the tail, and returns along the
        // belly. The lower half mirrors the upper one about cy, so a change to one control point
        // needs the same change in its partner.
        body.MoveTo(cx - l * 0.42f, cy);
        body.CubicTo(cx - l * 0.3f, cy - h * 0.62f, cx + l * 0.18f, cy - h * 0.66f, cx + l * 0.3f, cy - h * 0.08f);
        body.LineTo(cx + l * 0.5f, cy - h * 0.55f);
        body.CubicTo(cx + l * 0.46f, cy - h * 0.1f, cx + l * 0.46f, cy + h * 0.1f, cx + l * 0.5f, cy + h * 0.55f);
        body.LineTo(cx + l * 0.3f, cy + h * 0.08f);
        body.CubicTo(cx + l * 0.18f, cy + h * 0.66f, cx - l * 0.3f, cy + h * 0.62f, cx - l * 0.42f, cy);
        body.Close();
        using var path = body.Snapshot();
        using (var paint = new SKPaint { IsAntialias = true })
        {
            // The gradient runs from nose to tail tips, and without given positions the five
            // colours are spaced evenly, at every quarter of that length.
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(cx - l * 0.42f, cy), new SKPoint(cx + l * 0.5f, cy),
                new[] { new SKColor(255, 110, 160), new SKColor(255, 190, 80), new SKColor(120, 230, 170), new SKColor(90, 170, 255), new SKColor(190, 120, 255) },
                SKShaderTileMode.Clamp);
            c.DrawPath(path, paint);
        }
        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.012f, Color = new SKColor(255, 255, 255, 200) })
            c.DrawPath(path, edge);
        using (var eye = new SKPaint { IsAntialias = true, Color = new SKColor(20, 30, 50) })
            c.DrawCircle(cx - l * 0.3f, cy - h * 0.08f, size * 0.025f, eye);
        // The brush: a handle across the top right with a loaded tip on the flank.
        c.Save();
        // The brush is laid out upright and then turned. The pivot lies inside the tip, so the tip
        // stays on the flank while the handle swings; a negative angle is anticlockwise here,
        // which leans the handle up to the left.
        c.RotateDegrees(-38f, cx + l * 0.05f, cy - h * 0.1f);
        using (var handle = new SKPaint { IsAntialias = true, Color = new SKColor(240, 240, 250) })
            c.DrawRoundRect(new SKRect(cx + l * 0.02f, cy - h * 1.55f, cx + l * 0.09f, cy - h * 0.42f), size * 0.03f, size * 0.03f, handle);
        // Handle, ferrule and tip overlap slightly, by 0.03 h and 0.02 h, so no gap opens between
        // them.
        using (var ferrule = new SKPaint { IsAntialias = true, Color = new SKColor(180, 190, 205) })
            c.DrawRect(new SKRect(cx + l * 0.015f, cy - h * 0.45f, cx + l * 0.095f, cy - h * 0.3f), ferrule);
        using (var tip = new SKPaint { IsAntialias = true, Color = new SKColor(255, 110, 160) })
            c.DrawOval(new SKRect(cx + l * 0.02f, cy - h * 0.32f, cx + l * 0.09f, cy - h * 0.05f), tip);
        c.Restore();
    }

    /// <summary>Three scenes fanned out like cards: a reef by day, a sunset, a glowing night.</summary>
    private static void Scenes(SKCanvas c, float cx, float cy, float size)
    {
        // Top colour, bottom colour, angle in degrees and sideways shift as a share of size. The
        // order is the stacking order: the upright middle card comes last and covers the inner
        // edges of the other two.
        var looks = new[]
        {
            (new SKColor(255, 170, 110), new SKColor(120, 50, 90), -14f, -0.22f),
            (new SKColor(120, 70, 200), new SKColor(20, 10, 60), 12f, 0.22f),
            (new SKColor(80, 200, 230), new SKColor(10, 70, 110), 0f, 0f),
        };
        float w = size * 0.56f, h = size * 0.4f;
        foreach (var (top, bottom, angle, dx) in looks)
        {
            c.Save();
            // Turning about the card's own centre keeps the shift independent of the angle. Save
            // and Restore enclose the turn, so the next card starts from an unturned canvas.
            c.RotateDegrees(angle, cx + dx * size, cy);
            var rect = new SKRect(cx + dx * size - w / 2, cy - h / 2, cx + dx * size + w / 2, cy + h / 2);
            using (var fill = new SKPaint { IsAntialias = true })
            {
                fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom), new[] { top, bottom }, SKShaderTileMode.Clamp);
                c.DrawRoundRect(rect, size * 0.03f, size * 0.03f, fill);
            }
            // Sand and a few blades of weed along the bottom.
            using (var sand = new SKPaint { IsAntialias = true, Color = new SKColor(235, 210, 160, 220) })
                c.DrawOval(new SKRect(rect.Left - w * 0.1f, rect.Bottom - h * 0.16f, rect.Right + w * 0.1f, rect.Bottom + h * 0.2f), sand);
            using (var weed = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.012f, StrokeCap = SKStrokeCap.Round, Color = new SKColor(60, 160, 90) })
                for (int i = 0; i < 4; i++)
                {
                    // The blades stand at 15, 37, 59 and 81% of the card's width, and their tips
                    // alternate between 35 and 45% of its height.
                    float x = rect.Left + w * (0.15f + 0.22f * i);
                    c.DrawLine(x, rect.Bottom - h * 0.08f, x + w * 0.03f, rect.Bottom - h * (0.35f + 0.1f * (i % 2)), weed);
                }
            // Painted after the fill, sand and weed, so the white border runs unbroken over them.
            using (var frame = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.012f, Color = new SKColor(255, 255, 255, 220) })
                c.DrawRoundRect(rect, size * 0.03f, size * 0.03f, frame);
            c.Restore();
        }
    }
}
