/*
 * Supplies the shop's pictures as textures whose pixels come from a callback. Decoration turns an
 * id into a kind, and Picture builds the texture, whose callback asks AssetCache for the image
 * under a key of kind and size, with Render as the producer. Render picks the draw methods for the
 * kind; decorations get their sand mound first. The draw methods place their shapes by shares of
 * the picture's width and height, and share small helpers for paints, gradients and tints.
 */
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;
using SkiaSharp;

namespace Rimbo.Assets.Ui;

/// <summary>What the shop's offers show: a glass tank, and each decoration as it stands in the sand.</summary>
public enum ShopArtKind { Tank, WaterPlants, Crystal, Stones, Gems }

/// <summary>
/// The pictures of the shop's offers, drawn as vector shapes with soft gradients in the colours
/// of the 3D pieces they stand for, on a transparent background. Drawn once per size and kept in
/// the asset cache.
/// </summary>
public static class ShopArt
{
    /// <summary>The picture of decoration <paramref name="id"/> (1 to 4), or null for none.</summary>
    public static Texture? Decoration(int id, int w, int h) => id switch
    {
        1 => Picture(ShopArtKind.WaterPlants, w, h),
        2 => Picture(ShopArtKind.Crystal, w, h),
        3 => Picture(ShopArtKind.Stones, w, h),
        4 => Picture(ShopArtKind.Gems, w, h),
        _ => null,
    };

    /// <summary>A texture of the picture, drawn when it is first shown.</summary>
    public static Texture Picture(ShopArtKind kind, int w, int h) =>
        new(w, h, () => AssetCache.GetImage("shop", $"{kind}-{w}x{h}", () => Render(kind, w, h)), kind.ToString())
        { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear, MipMaps = false };

    /// <summary>
    /// The result may depend on nothing but kind, width and height, since the cache key in Picture
    /// holds just these. A new input that changes the drawing must go into that key too. A kind
    /// without a case draws nothing.
    /// </summary>
    public static Image Render(ShopArtKind kind, int width, int height) => ImageCodec.Draw(width, height, c =>
    {
        // Floats keep the half pixel when the draw methods divide by two: a width of 101 has its
        // middle at 50.5.
        float w = width, h = height;
        switch (kind)
        {
            case ShopArtKind.Tank: Tank(c, w, h); break;
            // Sand goes first, so that the feet of the decoration cover the mound rather than sink
            // behind it.
            case ShopArtKind.WaterPlants: Sand(c, w, h); Plants(c, w, h); break;
            case ShopArtKind.Crystal: Sand(c, w, h); Crystal(c, w, h); break;
            case ShopArtKind.Stones: Sand(c, w, h); Stones(c, w, h); break;
            case ShopArtKind.Gems: Sand(c, w, h); Gems(c, w, h); break;
        }
    });

    /// <summary>
    /// Returns a new paint that the caller must dispose. When a shader is set on it afterwards, the
    /// shader supplies the colour, but the paint's alpha still multiplies the shader's.
    /// </summary>
    private static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };
    /// <summary>
    /// Round caps and joins close the corners where separately drawn lines meet; they also carry a
    /// line half its width past its end points.
    /// </summary>
    private static SKPaint Stroke(SKColor c, float width) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// The colour depends on y alone. Above top and below bottom, clamping holds the end colours,
    /// so a shape may reach outside the range.
    /// </summary>
    private static SKShader Vertical(float top, float bottom, SKColor a, SKColor b) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), new[] { a, b }, SKShaderTileMode.Clamp);

    // ---------------------------------------------------------------- the tank

    private static void Tank(SKCanvas c, float w, float h)
    {
        // Measuring by the shorter side keeps the tank's proportions in a wide or tall picture. At
        // 200 by 100, s is 100 and the front pane runs from x 58 to 142 and y 20 to 80.
        float s = MathF.Min(w, h);
        float l = w / 2 - s * 0.42f, r = w / 2 + s * 0.42f, top = h / 2 - s * 0.3f, bottom = h / 2 + s * 0.3f;
        float depth = s * 0.12f; // the back edge, up and to the right
        var body = new SKRect(l, top, r, bottom);
        using (var shadow = Fill(new SKColor(0, 0, 0, 70)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.03f);
            c.DrawOval(new SKRect(l, bottom - s * 0.03f, r + depth * 0.6f, bottom + s * 0.07f), shadow);
        }
        // The water with a light surface band, the sand with a soft dune.
        float surface = top + s * 0.08f;
        // The water begins 0.08 s below the top edge, which leaves a strip of air under the rim.
        using (var water = Fill(new SKColor(70, 170, 220)))
        {
            water.Shader = Vertical(surface, bottom, new SKColor(110, 205, 240, 235), new SKColor(20, 90, 160, 245));
            c.DrawRect(new SKRect(l, surface, r, bottom), water);
        }
        using (var sand = Fill(new SKColor(230, 205, 150)))
        {
            // The dune's crest rises to about 0.1 s above the bottom, within the gradient's 0.12
            // s, so its slopes show the change from light to dark.
            sand.Shader = Vertical(bottom - s * 0.12f, bottom, new SKColor(240, 220, 170), new SKColor(200, 170, 110));
            using var b = new SKPathBuilder();
            b.MoveTo(l, bottom - s * 0.07f);
            b.QuadTo(l + (r - l) * 0.35f, bottom - s * 0.13f, l + (r - l) * 0.6f, bottom - s * 0.08f);
            b.QuadTo(l + (r - l) * 0.85f, bottom - s * 0.04f, r, bottom - s * 0.09f);
            b.LineTo(r, bottom); b.LineTo(l, bottom); b.Close();
            c.DrawPath(b, sand);
        }
        // A small fish in the water.
        using (var fish = Fill(new SKColor(255, 140, 70)))
        {
            // fs is half the body's length. The fish looks left: its eye is at -0.5 fs, and the
            // tail starts at 0.8 fs, inside the body, so the two shapes join without a gap.
            float fx = l + (r - l) * 0.45f, fy = top + (bottom - top) * 0.48f, fs = s * 0.09f;
            c.DrawOval(new SKRect(fx - fs, fy - fs * 0.55f, fx + fs, fy + fs * 0.55f), fish);
            using var b = new SKPathBuilder();
            b.MoveTo(fx + fs * 0.8f, fy); b.LineTo(fx + fs * 1.6f, fy - fs * 0.6f); b.LineTo(fx + fs * 1.6f, fy + fs * 0.6f); b.Close();
            c.DrawPath(b, fish);
            using var eye = Fill(new SKColor(30, 30, 40));
            c.DrawCircle(fx - fs * 0.5f, fy - fs * 0.1f, fs * 0.12f, eye);
        }
        using (var bubble = Stroke(new SKColor(255, 255, 255, 170), s * 0.01f))
        {
            // Both bubbles float ahead of the fish. With s = 100 its nose is 28.8 right of the
            // left pane edge, and they are centred at 21 and 23.5.
            c.DrawCircle(l + (r - l) * 0.25f, top + (bottom - top) * 0.4f, s * 0.025f, bubble);
            c.DrawCircle(l + (r - l) * 0.28f, top + (bottom - top) * 0.28f, s * 0.018f, bubble);
        }
        // The glass: a light edge all round, the back edges fainter, a sheen on the front.
        using (var back = Stroke(new SKColor(200, 235, 255, 120), s * 0.012f))
        {
            // These lines outline the top and the right side of the box. The rear left upright and
            // the rear bottom edge are left out, as they would lie behind the front pane.
            c.DrawLine(l, top, l + depth, top - depth * 0.6f, back);
            c.DrawLine(r, top, r + depth, top - depth * 0.6f, back);
            c.DrawLine(l + depth, top - depth * 0.6f, r + depth, top - depth * 0.6f, back);
            c.DrawLine(r + depth, top - depth * 0.6f, r + depth, bottom - depth * 0.6f, back);
            c.DrawLine(r, bottom, r + depth, bottom - depth * 0.6f, back);
        }
        using (var sheen = Fill(new SKColor(255, 255, 255, 40)))
        {
            using var b = new SKPathBuilder();
            // The sheen narrows from 0.1 s at the top to 0.04 s at the bottom and slants to the
            // left, like a reflection across the pane.
            b.MoveTo(l + s * 0.05f, top + s * 0.03f); b.LineTo(l + s * 0.15f, top + s * 0.03f);
            b.LineTo(l + s * 0.07f, bottom - s * 0.03f); b.LineTo(l + s * 0.03f, bottom - s * 0.03f); b.Close();
            c.DrawPath(b, sheen);
        }
        using (var edge = Stroke(new SKColor(220, 245, 255, 235), s * 0.016f))
            c.DrawRoundRect(body, s * 0.015f, s * 0.015f, edge);
        using (var rim = Fill(new SKColor(60, 70, 85)))
        {
            // The gradient spans just the upper rail. The lower rail uses the same paint far below
            // that range, so clamping gives it the plain dark end colour.
            rim.Shader = Vertical(top - s * 0.02f, top + s * 0.02f, new SKColor(120, 130, 145), new SKColor(45, 52, 64));
            c.DrawRoundRect(new SKRect(l - s * 0.015f, top - s * 0.025f, r + s * 0.015f, top + s * 0.015f), s * 0.01f, s * 0.01f, rim);
            c.DrawRoundRect(new SKRect(l - s * 0.015f, bottom - s * 0.015f, r + s * 0.015f, bottom + s * 0.025f), s * 0.01f, s * 0.01f, rim);
        }
    }

    // ---------------------------------------------------------------- decorations

    /// <summary>A low mound of sand the decoration stands on.</summary>
    private static void Sand(SKCanvas c, float w, float h)
    {
        using var sand = Fill(new SKColor(230, 205, 150));
        // The mound's sides lie at 0.46 w, close to the gradient's radius of 0.48 w, so the sand
        // has faded to an alpha of about 28 there and blends into the transparent background.
        sand.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h * 0.86f), w * 0.48f,
            new[] { new SKColor(238, 218, 170, 255), new SKColor(214, 186, 130, 200), new SKColor(214, 186, 130, 0) }, new[] { 0f, 0.7f, 1f }, SKShaderTileMode.Clamp);
        c.DrawOval(new SKRect(w * 0.04f, h * 0.76f, w * 0.96f, h * 0.97f), sand);
    }

    private static void Plants(SKCanvas c, float w, float h)
    {
        // Near the middle of the mound's height, so the blades are rooted in the sand and not on
        // its upper edge.
        float baseY = h * 0.86f;
        // X and Lean are shares of the width, Height of the picture's height. Later blades cover
        // earlier ones, so the order sets which stand in front.
        var blades = new (float X, float Height, float Lean, SKColor Tip, SKColor Root)[]
        {
            (0.30f, 0.62f, -0.16f, new SKColor(120, 196, 92), new SKColor(30, 88, 44)),
            (0.62f, 0.58f, 0.18f, new SKColor(128, 200, 96), new SKColor(32, 92, 46)),
            (0.42f, 0.78f, -0.05f, new SKColor(140, 210, 104), new SKColor(34, 96, 48)),
            (0.52f, 0.70f, 0.08f, new SKColor(104, 184, 84), new SKColor(26, 80, 40)),
            (0.72f, 0.42f, 0.22f, new SKColor(150, 214, 110), new SKColor(38, 100, 50)),
            (0.22f, 0.40f, -0.22f, new SKColor(146, 210, 106), new SKColor(36, 98, 48)),
        };
        foreach (var (x0, height, lean, tip, root) in blades)
        {
            // For the third blade in a 200 by 200 picture, x is 84, the foot is at y 172, the tip
            // at y 16 and x 74, and half is 7.
            float x = w * x0, topY = baseY - h * height, half = w * 0.035f;
            float tipX = x + w * lean;
            using var leaf = Fill(tip);
            // The gradient is fitted to the blade's own height, so a short blade also runs through
            // its full range from tip to root colour.
            leaf.Shader = Vertical(topY, baseY, tip, root);
            using var b = new SKPathBuilder();
            b.MoveTo(x - half, baseY);
            // The control points lie more than two half-widths out from the root, which makes the
            // blade swell above the sand before it narrows to the tip.
            b.CubicTo(x - half * 2.2f, baseY - h * height * 0.45f, tipX - half * 1.6f, topY + h * height * 0.25f, tipX, topY);
            b.CubicTo(tipX + half * 1.6f, topY + h * height * 0.3f, x + half * 2.4f, baseY - h * height * 0.4f, x + half, baseY);
            b.Close();
            c.DrawPath(b, leaf);
            // At least one pixel wide, so the vein stays visible in pictures under 200 pixels
            // across.
            using var vein = Stroke(tip.WithAlpha(150), MathF.Max(1f, w * 0.005f));
            using var v = new SKPathBuilder();
            v.MoveTo(x, baseY);
            v.QuadTo(x + (tipX - x) * 0.3f, baseY - h * height * 0.6f, tipX, topY + h * 0.02f);
            c.DrawPath(v, vein);
        }
    }

    private static void Crystal(SKCanvas c, float w, float h)
    {
        float baseY = h * 0.86f;
        // Back to front: two pale prisms leaning outwards, the tall violet one, then two short
        // ones before it. Tilt is in radians, and a negative tilt leans left.
        var prisms = new (float X, float Height, float Width, float Tilt, bool Pale)[]
        {
            (0.34f, 0.48f, 0.13f, -0.28f, true),
            (0.66f, 0.44f, 0.12f, 0.3f, true),
            (0.50f, 0.72f, 0.17f, 0.02f, false),
            (0.40f, 0.34f, 0.10f, -0.12f, false),
            (0.60f, 0.30f, 0.09f, 0.16f, false),
        };
        foreach (var (x0, height, width, tilt, pale) in prisms)
        {
            var light = pale ? new SKColor(226, 238, 255, 235) : new SKColor(200, 170, 250, 235);
            var dark = pale ? new SKColor(140, 160, 215, 235) : new SKColor(110, 70, 190, 235);
            c.Save();
            // Turning about the foot keeps the prism planted in the sand whatever its tilt. The
            // shapes below are laid out upright, and Restore undoes the turn before the next
            // prism.
            c.RotateRadians(tilt, w * x0, baseY);
            // top is the shoulder and point the apex, 1.1 half-widths higher. The tall prism at
            // 200 by 200 has x 100, hw 17, its shoulder at y 28 and its apex near 9.3.
            float x = w * x0, hw = w * width / 2, top = baseY - h * height, point = top - hw * 1.1f;
            using (var left = Fill(light))
            {
                // The paint's alpha of 235 multiplies the shader's 235, giving about 217, so the
                // sand and the prisms behind show through a little.
                left.Shader = Vertical(point, baseY, light, dark);
                using var b = new SKPathBuilder();
                b.MoveTo(x - hw, baseY); b.LineTo(x - hw, top); b.LineTo(x, point); b.LineTo(x, baseY); b.Close();
                c.DrawPath(b, left);
            }
            using (var right = Fill(dark))
            {
                // The same two colours as on the left face, with different alphas; the dark paint
                // colour itself adds nothing but its alpha.
                right.Shader = Vertical(point, baseY, light.WithAlpha(200), dark.WithAlpha(250));
                using var b = new SKPathBuilder();
                b.MoveTo(x, baseY); b.LineTo(x, point); b.LineTo(x + hw, top); b.LineTo(x + hw, baseY); b.Close();
                c.DrawPath(b, right);
            }
            using (var edge = Stroke(new SKColor(255, 255, 255, 170), MathF.Max(1f, w * 0.006f)))
            {
                c.DrawLine(x, point, x, baseY, edge);
                c.DrawLine(x - hw, top, x, point, edge);
            }
            using (var glint = Fill(new SKColor(255, 255, 255, 120)))
                c.DrawRect(new SKRect(x - hw * 0.7f, top + h * 0.03f, x - hw * 0.45f, baseY - h * 0.08f), glint);
            c.Restore();
        }
    }

    private static void Stones(SKCanvas c, float w, float h)
    {
        // Centres and radii are shares of the width for X and Rx, and of the height for Y and Ry,
        // so the stones stretch with the picture. The upper stones come last and rest on the lower
        // ones.
        var stones = new (float X, float Y, float Rx, float Ry, SKColor Tint)[]
        {
            (0.30f, 0.74f, 0.20f, 0.13f, new SKColor(190, 184, 178)),
            (0.66f, 0.76f, 0.22f, 0.12f, new SKColor(140, 133, 127)),
            (0.48f, 0.58f, 0.17f, 0.12f, new SKColor(235, 228, 214)),
            (0.74f, 0.60f, 0.11f, 0.08f, new SKColor(214, 196, 170)),
            (0.22f, 0.56f, 0.09f, 0.07f, new SKColor(110, 104, 100)),
        };
        foreach (var (x, y, rx, ry, tint) in stones)
        {
            // The first stone at 200 by 100 covers x 20 to 100 and y 61 to 87.
            var rect = new SKRect(w * (x - rx), h * (y - ry), w * (x + rx), h * (y + ry));
            using (var shadow = Fill(new SKColor(60, 45, 20, 70)))
            {
                shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.015f);
                // Painted before its own stone but after the earlier ones, so it darkens the
                // stones beneath as well as the sand.
                c.DrawOval(new SKRect(rect.Left, rect.Bottom - rect.Height * 0.25f, rect.Right, rect.Bottom + rect.Height * 0.12f), shadow);
            }
            using var stone = Fill(tint);
            // The bright centre sits up and to the left, which shades the stone towards its lower
            // right side.
            stone.Shader = SKShader.CreateRadialGradient(new SKPoint(rect.Left + rect.Width * 0.38f, rect.Top + rect.Height * 0.3f), rect.Width * 0.75f,
                new[] { Lighten(tint, 0.35f), tint, Darken(tint, 0.4f) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
            c.DrawOval(rect, stone);
        }
    }

    private static void Gems(SKCanvas c, float w, float h)
    {
        var gems = new (float X, float Y, float R, SKColor Tint)[]
        {
            (0.30f, 0.72f, 0.12f, new SKColor(218, 20, 52)),
            (0.52f, 0.64f, 0.15f, new SKColor(26, 78, 230)),
            (0.72f, 0.74f, 0.11f, new SKColor(14, 178, 90)),
            (0.40f, 0.80f, 0.08f, new SKColor(255, 180, 26)),
            (0.62f, 0.82f, 0.08f, new SKColor(154, 52, 216)),
        };
        foreach (var (x0, y0, r0, tint) in gems)
        {
            // Positions spread with both sides, but the radius follows the shorter one, so gems
            // are never stretched. At 200 by 100 the first gem has x 60, y 72 and r 12.
            float x = w * x0, y = h * y0, r = MathF.Min(w, h) * r0;
            // A brilliant seen from the side: a flat table, a crown and a pointed pavilion.
            var table = new SKPoint[] { new(x - r * 0.45f, y - r * 0.6f), new(x + r * 0.45f, y - r * 0.6f) };
            // The widest line, shared by crown and pavilion; both build on these two points, so
            // the parts meet exactly.
            var girdle = new SKPoint[] { new(x - r, y - r * 0.15f), new(x + r, y - r * 0.15f) };
            var culet = new SKPoint(x, y + r * 0.85f);
            using (var crown = Fill(Lighten(tint, 0.3f)))
            {
                using var b = new SKPathBuilder();
                b.MoveTo(girdle[0]); b.LineTo(table[0]); b.LineTo(table[1]); b.LineTo(girdle[1]); b.Close();
                c.DrawPath(b, crown);
            }
            using (var left = Fill(tint))
            {
                using var b = new SKPathBuilder();
                b.MoveTo(girdle[0]); b.LineTo(new SKPoint(x, girdle[0].Y)); b.LineTo(culet); b.Close();
                c.DrawPath(b, left);
            }
            // The right half is darker than the left, as if lit from the left; both halves meet on
            // the vertical line through the culet.
            using (var right = Fill(Darken(tint, 0.35f)))
            {
                using var b = new SKPathBuilder();
                b.MoveTo(new SKPoint(x, girdle[0].Y)); b.LineTo(girdle[1]); b.LineTo(culet); b.Close();
                c.DrawPath(b, right);
            }
            // Drawn after the faces so that the lines cover their seams. The width stays at one
            // pixel until r passes 20.
            using (var facet = Stroke(new SKColor(255, 255, 255, 150), MathF.Max(1f, r * 0.05f)))
            {
                c.DrawLine(table[0], new SKPoint(x - r * 0.2f, girdle[0].Y), facet);
                c.DrawLine(table[1], new SKPoint(x + r * 0.2f, girdle[0].Y), facet);
                c.DrawLine(girdle[0], girdle[1], facet);
            }
            using (var sparkle = Fill(new SKColor(255, 255, 255, 220)))
                c.DrawCircle(x - r * 0.25f, y - r * 0.42f, r * 0.09f, sparkle);
        }
    }

    /// <summary>
    /// Moves the channels a share k of the way to 255 and cuts off the fraction: 190 with k = 0.35
    /// gives 212.75, stored as 212. k must stay within 0 to 1 for the result to fit a byte. Alpha
    /// is kept.
    /// </summary>
    private static SKColor Lighten(SKColor c, float k) =>
        new((byte)(c.Red + (255 - c.Red) * k), (byte)(c.Green + (255 - c.Green) * k), (byte)(c.Blue + (255 - c.Blue) * k), c.Alpha);

    /// <summary>
    /// Scales the channels towards black and keeps alpha, again cutting off the fraction: 230 with
    /// k = 0.35 gives 149.5, stored as 149. The same range of k applies.
    /// </summary>
    private static SKColor Darken(SKColor c, float k) =>
        new((byte)(c.Red * (1 - k)), (byte)(c.Green * (1 - k)), (byte)(c.Blue * (1 - k)), c.Alpha);
}
