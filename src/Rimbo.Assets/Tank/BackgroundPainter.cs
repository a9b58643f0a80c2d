/*
 * Draws one picture back to front on a single Skia canvas, driven by the style entry and a random
 * generator made from the background id. Paint fixes the order of the steps and hands them the
 * shared generator, so a change in how many values one step takes alters what the later steps
 * draw. Layer runs three times, from far to near, deriving colour, blur, size and ground height
 * from its depth and calling a scenery helper for each flag the style sets. The helpers place
 * shapes in fixed design coordinates, which the canvas scale turns into the requested size.
 */
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;
using SkiaSharp;

namespace Rimbo.Assets.Tank;

/// <summary>
/// Paints a background: water colour from the bright surface to the dark depths, caustics near
/// the surface, three layers of scenery that fade into the haze with distance, light shafts
/// falling from above, soft bokeh lights and a gentle vignette.
/// </summary>
public static class BackgroundPainter
{
    /// <summary>
    /// Design space of the drawing code as well as the default output size. Blurs, stroke widths
    /// and many offsets are plain numbers in these units, so changing the constants alters their
    /// proportion to the picture.
    /// </summary>
    public const int Width = 1024, Height = 768;

    /// <summary>
    /// The id indexes the style table without a check here; BackgroundLibrary.Get rejects ids out
    /// of range before it calls this. Another size rescales the same drawing, and another aspect
    /// ratio than 4:3 stretches it.
    /// </summary>
    public static Image Paint(int id, int width = Width, int height = Height)
    {
        var s = BackgroundStyle.All[id];
        var rng = new DetRandom("background", id);
        return ImageCodec.Draw(width, height, c =>
        {
            // Must come before the first step, since everything after draws in design units. An
            // output of 512 by 384 gives a factor of 0.5 both ways.
            c.Scale(width / (float)Width, height / (float)Height);
            Water(c, s);
            Caustics(c, s, id);
            Layer(c, s, rng, depth: 0);
            // Lies between two layers so that the light falls over the far scenery but behind the
            // middle one. Haze likewise veils the far and middle layers and leaves the near one
            // clear.
            Shafts(c, s, rng);
            Layer(c, s, rng, depth: 1);
            Haze(c, s);
            Layer(c, s, rng, depth: 2);
            Bokeh(c, s, rng);
            Vignette(c);
        });
    }

    /// <summary>
    /// Blends each channel linearly: t = 0 gives a, t = 1 gives b, and fractions are cut off, so
    /// 100 and 201 at 0.5 give 150. Keep t within 0 to 1, or a channel can leave the range of a
    /// byte.
    /// </summary>
    private static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    private static void Water(SKCanvas c, BackgroundStyle s)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height),
            new[] { s.Top, s.Middle, s.Bottom }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, Width, Height, p);
        // The bright patch of the surface seen from below.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(Width * 0.45f, -Height * 0.1f), Height * 0.75f,
            new[] { s.Haze.WithAlpha(150), s.Haze.WithAlpha(0) }, SKShaderTileMode.Clamp);
        // Screen can only lighten, so the patch brightens the gradient below without covering it.
        // Its centre lies above the picture and its radius is 576, so it fades out at about y =
        // 499.
        p.BlendMode = SKBlendMode.Screen;
        c.DrawRect(0, 0, Width, Height, p);
    }

    private static void Caustics(SKCanvas c, BackgroundStyle s, int id)
    {
        if (s.Caustics <= 0) return;
        // The separate layer is needed for the DstIn mask below, which multiplies whatever is
        // already there by its alpha. Drawn straight on the canvas, it would wipe out the water
        // too.
        c.SaveLayer();
        using (var p = new SKPaint())
        {
            // The seed comes from the id and not from the shared generator, so this step does not
            // shift the random values of the others. The lower horizontal frequency stretches the
            // pattern sideways.
            p.Shader = SKShader.CreatePerlinNoiseTurbulence(0.012f, 0.03f, 3, id * 7 + 1);
            // Keep only the bright ridges of the turbulence: thin light lines.
            p.ColorFilter = SKColorFilter.CreateColorMatrix(new float[]
            {
                0, 0, 0, 0, 1,
                0, 0, 0, 0, 1,
                0, 0, 0, 0, 1,
                2.4f, 2.4f, 2.4f, 0, -2.1f,
            });
            // Reaches below the point where the mask ends, 0.7 against 0.6 of the height, so the
            // lower edge of the noise is never seen.
            c.DrawRect(0, 0, Width, Height * 0.7f, p);
        }
        using (var mask = new SKPaint { BlendMode = SKBlendMode.DstIn })
        {
            // Strength at the surface, capped at opaque: a Caustics value of 1 gives alpha 140,
            // and the cap is reached at about 1.82.
            mask.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height * 0.6f),
                new[] { SKColors.White.WithAlpha((byte)(255 * MathF.Min(1f, s.Caustics * 0.55f))), SKColors.White.WithAlpha(0) }, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, Width, Height, mask);
        }
        c.Restore();
    }

    private static void Shafts(SKCanvas c, BackgroundStyle s, DetRandom rng)
    {
        // Leaves before taking any random value, so for a style without shafts the middle layer
        // continues directly from where the far one stopped.
        if (s.Shafts <= 0) return;
        using var p = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Plus, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 22) };
        int n = 4 + rng.Range(0, 4);
        // Drawn once for the whole set, so that the shafts all lean the same way. At 0.35 a shaft
        // 768 long ends about 269 to the side.
        float slant = rng.Range(-0.35f, 0.35f);
        for (int i = 0; i < n; i++)
        {
            float x = rng.Range(-0.1f, 1.1f) * Width;
            // Half widths at the top and the bottom; the shaft spreads to between 2.2 and 3.8
            // times its upper width.
            float w0 = rng.Range(18f, 60f), w1 = w0 * rng.Range(2.2f, 3.8f);
            float len = Height * rng.Range(0.6f, 1.0f);
            using var path = new SKPathBuilder();
            path.MoveTo(x - w0, -20); path.LineTo(x + w0, -20);
            path.LineTo(x + w1 + slant * len, len); path.LineTo(x - w1 + slant * len, len); path.Close();
            // With Shafts at 1 this gives about 17 to 40. The product has to stay below 256 to fit
            // the byte.
            byte a = (byte)(255 * s.Shafts * rng.Range(0.07f, 0.16f));
            // Reaches zero alpha exactly at the shaft's length, which hides the lower edge of the
            // shape.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, len),
                new[] { s.Haze.WithAlpha(a), s.Haze.WithAlpha(0) }, SKShaderTileMode.Clamp);
            c.DrawPath(path, p);
        }
    }

    private static void Haze(SKCanvas c, BackgroundStyle s)
    {
        using var p = new SKPaint();
        // Clear down to y = 346, strongest at about y = 641, then passing into a weaker veil of
        // the middle water colour at the bottom.
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, Height * 0.45f), new SKPoint(0, Height),
            new[] { s.Haze.WithAlpha(0), s.Haze.WithAlpha(70), s.Middle.WithAlpha(40) }, new[] { 0f, 0.7f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, Width, Height, p);
    }

    private static void Bokeh(SKCanvas c, BackgroundStyle s, DetRandom rng)
    {
        using var p = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Plus };
        for (int i = 0; i < s.Bokeh; i++)
        {
            float r = rng.Range(2f, 26f) * (rng.Chance(0.7f) ? 0.5f : 1f);
            float x = rng.Range(0f, Width), y = rng.Range(0.05f, 0.9f) * Height;
            // The blur grows with the light: radius 2 gets 2, radius 26 gets 8.
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f + r * 0.25f);
            // Small lights are made stronger and large ones weaker. The highest alpha is 143 for a
            // radius below 8 and 88 above it, so the cast cannot overflow.
            p.Color = s.BokehColor.WithAlpha((byte)(rng.Range(30f, 110f) * (r < 8 ? 1.3f : 0.8f)));
            c.DrawCircle(x, y, r, p);
        }
        p.MaskFilter?.Dispose();
    }

    private static void Vignette(SKCanvas c)
    {
        using var p = new SKPaint();
        // Nothing is darkened within 442 of the centre. As the centre lies above the middle, the
        // bottom corners get more black than the top ones, alpha about 68 against 53.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(Width / 2f, Height * 0.45f), Width * 0.72f,
            new[] { SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(90) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, Width, Height, p);
    }

    /// <summary>One depth layer of scenery: 0 far (pale, soft), 1 middle, 2 near (dark, crisp).</summary>
    private static void Layer(SKCanvas c, BackgroundStyle s, DetRandom rng, int depth)
    {
        // Share of the silhouette colour in the mix with the haze: the far layer is 70 percent
        // haze, the near one only 12.
        float near = depth switch { 0 => 0.3f, 1 => 0.6f, _ => 0.88f };
        var col = Mix(s.Haze, s.Silhouette, near);
        using var p = new SKPaint { IsAntialias = true, Color = col };
        float blur = depth switch { 0 => 5f, 1 => 2.2f, _ => 0.8f };
        // Helpers that need a paint of their own take this filter, and mostly the colour, from p,
        // which keeps their shapes at the same apparent distance.
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        float scale = 0.6f + 0.3f * depth;
        // Ground height and size grow with depth: y = 614, 668 and 722, with scales 0.6, 0.9 and
        // 1.2.
        float baseY = Height * (0.8f + 0.07f * depth);
        var sc = s.Scenery;
        // The flags are independent and can be combined. The order of the tests is both the
        // stacking order, with dunes rearmost, and the order in which random values are taken.
        if (sc.HasFlag(Scenery.Dunes)) Dunes(c, p, rng, baseY, col, depth);
        if (sc.HasFlag(Scenery.Rocks)) Rocks(c, p, rng, baseY, scale);
        if (sc.HasFlag(Scenery.Stones)) Stones(c, p, rng, baseY, scale, col);
        if (sc.HasFlag(Scenery.Moss)) Moss(c, p, rng, baseY, scale);
        if (sc.HasFlag(Scenery.Crystals)) Crystals(c, p, rng, baseY, scale);
        if (sc.HasFlag(Scenery.Coral)) Coral(c, p, rng, baseY, scale);
        if (sc.HasFlag(Scenery.Plants)) Plants(c, p, rng, baseY, scale);
        if (sc.HasFlag(Scenery.Kelp)) Kelp(c, p, rng, baseY, scale);
        if (sc.HasFlag(Scenery.Bamboo)) Bamboo(c, p, rng, baseY, scale, depth);
        if (sc.HasFlag(Scenery.Driftwood) && depth > 0) Driftwood(c, p, rng, baseY, scale);
        if (sc.HasFlag(Scenery.Roots)) Roots(c, p, rng, scale);
        if (sc.HasFlag(Scenery.LilyPads) && depth == 2) LilyPads(c, p, rng);
        // Ground of the layer.
        using var ground = new SKPathBuilder();
        // Comes last and in the same paint, so the feet of the scenery, mostly near baseY + 10,
        // merge into it. Its wavy top stays between baseY - 2 and baseY + 18.
        ground.MoveTo(-10, Height + 10);
        for (int x = -10; x <= Width + 10; x += 32) ground.LineTo(x, baseY + 8 + 10 * MathF.Sin(x * 0.01f + depth * 2f + rng.Next()));
        ground.LineTo(Width + 10, Height + 10); ground.Close();
        c.DrawPath(ground, p);
    }

    private static void Rocks(SKCanvas c, SKPaint p, DetRandom rng, float baseY, float scale)
    {
        int n = rng.Range(2, 5);
        for (int i = 0; i < n; i++)
        {
            float cx = rng.Range(0f, Width), w = rng.Range(90f, 240f) * scale, h = rng.Range(60f, 200f) * scale;
            using var path = new SKPathBuilder();
            const int k = 14;
            for (int j = 0; j <= k; j++)
            {
                // Walks a half ellipse from the left foot over the top to the right foot, with
                // each point pushed in or out by its own factor of 0.82 to 1.12 to roughen the
                // outline.
                float a = MathF.PI * j / k;
                float r = 1f + rng.Range(-0.18f, 0.12f);
                float x = cx - MathF.Cos(a) * w * r, y = baseY + 10 - MathF.Sin(a) * h * r;
                if (j == 0) path.MoveTo(x, baseY + 20); else path.LineTo(x, y);
            }
            path.LineTo(cx + w, baseY + 20); path.Close();
            c.DrawPath(path, p);
        }
    }

    private static void Stones(SKCanvas c, SKPaint p, DetRandom rng, float baseY, float scale, SKColor col)
    {
        int n = rng.Range(4, 9);
        using var hi = new SKPaint { IsAntialias = true, Color = Mix(col, SKColors.White, 0.12f), MaskFilter = p.MaskFilter };
        for (int i = 0; i < n; i++)
        {
            float cx = rng.Range(0f, Width), rx = rng.Range(20f, 60f) * scale, ry = rx * rng.Range(0.5f, 0.8f);
            // The centre sits so that 0.4 of the vertical radius reaches below baseY + 6, where
            // the ground drawn later can bury it. With ry = 20 the stone's bottom is at baseY +
            // 14.
            c.DrawOval(cx, baseY + 6 - ry * 0.6f, rx, ry, p);
            c.DrawOval(cx - rx * 0.2f, baseY + 6 - ry * 1.0f, rx * 0.55f, ry * 0.3f, hi);
        }
    }

    private static void Moss(SKCanvas c, SKPaint p, DetRandom rng, float baseY, float scale)
    {
        int n = rng.Range(3, 6);
        for (int i = 0; i < n; i++)
        {
            float cx = rng.Range(0f, Width), w = rng.Range(60f, 160f) * scale;
            for (int j = 0; j < 24; j++)
            {
                float x = cx + rng.Range(-w, w), r = rng.Range(8f, 26f) * scale;
                // Heaps the circles into a mound: 40 * scale higher in the middle, falling evenly
                // to nothing at distance w.
                float y = baseY + 4 - (w - MathF.Abs(x - cx)) / w * 40f * scale;
                c.DrawCircle(x, y, r, p);
            }
        }
    }

    private static void Crystals(SKCanvas c, SKPaint p, DetRandom rng, float baseY, float scale)
    {
        int groups = rng.Range(2, 4);
        for (int gi = 0; gi < groups; gi++)
        {
            float gx = rng.Range(0f, Width);
            for (int i = 0; i < 6; i++)
            {
                float w = rng.Range(10f, 26f) * scale, h = rng.Range(60f, 220f) * scale, lean = rng.Range(-0.35f, 0.35f);
                float x = gx + rng.Range(-50f, 50f) * scale;
                using var path = new SKPathBuilder();
                // Lean is the sideways shift per unit of height. With h = 200 and lean = 0.3 the
                // shoulders stand 160 up and 48 across, the tip 200 up and 60 across.
                path.MoveTo(x - w, baseY + 10); path.LineTo(x - w + lean * h * 0.8f, baseY - h * 0.8f);
                path.LineTo(x + lean * h, baseY - h); path.LineTo(x + w + lean * h * 0.8f, baseY - h * 0.8f); path.LineTo(x + w, baseY + 10); path.Close();
                c.DrawPath(path, p);
            }
        }
    }

    private static void Coral(SKCanvas c, SKPaint p, DetRandom rng, float baseY, float scale)
    {
        using var stroke = new SKPaint { IsAntialias = true, Color = p.Color, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, MaskFilter = p.MaskFilter };
        // Here depth counts the forks still to come, not the scenery layer. Starting at 4, one
        // coral has 31 segments and 16 round tips. Angles run counterclockwise, with the sine
        // subtracted because y grows downwards.
        void Branch(float x, float y, float ang, float len, float width, int depth)
        {
            float x2 = x + MathF.Cos(ang) * len, y2 = y - MathF.Sin(ang) * len;
            // The stroke paint is shared by the whole recursion, so the width has to be set again
            // before each line.
            stroke.StrokeWidth = width;
            c.DrawLine(x, y, x2, y2, stroke);
            if (depth == 0) { c.DrawCircle(x2, y2, width * 0.7f, p); return; }
            Branch(x2, y2, ang + rng.Range(0.2f, 0.6f), len * 0.75f, width * 0.7f, depth - 1);
            Branch(x2, y2, ang - rng.Range(0.2f, 0.6f), len * 0.75f, width * 0.7f, depth - 1);
        }
        int n = rng.Range(2, 5);
        for (int i = 0; i < n; i++) Branch(rng.Range(0f, Width), baseY + 10, MathF.PI / 2 + rng.Range(-0.3f, 0.3f), rng.Range(40f, 80f) * scale, 16f * scale, 4);
    }

    private static void Plants(SKCanvas c, SKPaint p, DetRandom rng, float baseY, float scale)
    {
        using var stroke = new SKPaint { IsAntialias = true, Color = p.Color, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, MaskFilter = p.MaskFilter };
        int clumps = rng.Range(2, 5);
        for (int k = 0; k < clumps; k++)
        {
            float cx = rng.Range(0f, Width);
            int blades = rng.Range(5, 12);
            for (int i = 0; i < blades; i++)
            {
                float x0 = cx + rng.Range(-40f, 40f) * scale, h = rng.Range(120f, 380f) * scale, bend = rng.Range(-90f, 90f) * scale;
                using var path = new SKPathBuilder();
                float w = rng.Range(7f, 16f) * scale;
                // A ribbon leaf: two curves meeting at the tip.
                path.MoveTo(x0 - w, baseY + 10);
                // The control points take only 0.4 of the bend at about half height, so a leaf
                // rises fairly straight and curves over towards its tip.
                path.QuadTo(x0 - w * 0.5f + bend * 0.4f, baseY - h * 0.55f, x0 + bend, baseY - h);
                path.QuadTo(x0 + w * 0.5f + bend * 0.4f, baseY - h * 0.5f, x0 + w, baseY + 10);
                path.Close();
                c.DrawPath(path, p);
            }
        }
    }

    private static void Kelp(SKCanvas c, SKPaint p, DetRandom rng, float baseY, float scale)
    {
        int n = rng.Range(3, 7);
        for (int i = 0; i < n; i++)
        {
            float x0 = rng.Range(0f, Width), w = rng.Range(10f, 22f) * scale, phase = rng.Next() * 6f, amp = rng.Range(20f, 50f) * scale;
            using var path = new SKPathBuilder();
            const int seg = 24;
            var left = new List<SKPoint>(); var right = new List<SKPoint>();
            for (int j = 0; j <= seg; j++)
            {
                // The height is 95 percent of the picture in each layer; scale affects only the
                // width and the sway.
                float t = j / (float)seg, y = baseY + 10 - t * (Height * 0.95f);
                // Multiplying by t holds the foot at x0 and lets the sway grow towards the tip.
                float x = x0 + amp * MathF.Sin(t * 5f + phase) * t;
                // Tapers to 40 percent at the tip, with a ripple between 0.4 and 1.2. The half
                // width never falls below 0.16 * w, so the two edges cannot cross.
                float ww = w * (1f - 0.6f * t) * (0.8f + 0.4f * MathF.Sin(t * 19f + phase));
                left.Add(new SKPoint(x - ww, y)); right.Add(new SKPoint(x + ww, y));
            }
            path.MoveTo(left[0]);
            foreach (var pt in left) path.LineTo(pt);
            // The right edge is followed from the tip back down, so the outline closes round the
            // blade instead of crossing itself.
            for (int j = right.Count - 1; j >= 0; j--) path.LineTo(right[j]);
            path.Close();
            c.DrawPath(path, p);
        }
    }

    private static void Bamboo(SKCanvas c, SKPaint p, DetRandom rng, float baseY, float scale, int depth)
    {
        int n = rng.Range(3, 7);
        using var ring = new SKPaint { IsAntialias = true, Color = Mix(p.Color, SKColors.Black, 0.25f), MaskFilter = p.MaskFilter };
        for (int i = 0; i < n; i++)
        {
            // Depth widens the stalks beyond the usual scale: the near layer gets 1.2 * 1.6 = 1.92
            // times the drawn value.
            float x = rng.Range(0f, Width), w = rng.Range(10f, 20f) * scale * (1 + depth * 0.3f), lean = rng.Range(-0.08f, 0.08f);
            float top = -20, bottom = baseY + 10;
            using var path = new SKPathBuilder();
            path.MoveTo(x - w, bottom); path.LineTo(x - w + lean * Height, top); path.LineTo(x + w + lean * Height, top); path.LineTo(x + w, bottom); path.Close();
            c.DrawPath(path, p);
            // Each gap between nodes is drawn afresh and is at least 42, even in the far layer, so
            // the loop ends.
            for (float y = bottom - rng.Range(60f, 100f); y > top; y -= rng.Range(70f, 120f) * scale)
            {
                float xx = x + lean * (bottom - y);
                c.DrawRect(xx - w * 1.1f, y - 2.5f, w * 2.2f, 5f, ring);
                if (rng.Chance(0.4f))
                {
                    // A leaf spray from the node.
                    float dir = rng.Chance(0.5f) ? 1 : -1;
                    using var leaf = new SKPathBuilder();
                    leaf.MoveTo(xx, y); leaf.QuadTo(xx + dir * 50 * scale, y - 30 * scale, xx + dir * 110 * scale, y + 10 * scale);
                    leaf.QuadTo(xx + dir * 50 * scale, y - 10 * scale, xx, y); leaf.Close();
                    c.DrawPath(leaf, p);
                }
            }
        }
    }

    private static void Driftwood(SKCanvas c, SKPaint p, DetRandom rng, float baseY, float scale)
    {
        using var stroke = new SKPaint { IsAntialias = true, Color = p.Color, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, MaskFilter = p.MaskFilter };
        float x0 = rng.Range(0.1f, 0.9f) * Width;
        // Points the wood towards the middle of the picture, so a piece rooted in the right half
        // grows to the left.
        float dir = x0 > Width / 2 ? -1 : 1;
        void Limb(float x, float y, float ang, float len, float w, int d)
        {
            var path = new SKPathBuilder();
            float x2 = x + MathF.Cos(ang) * len, y2 = y - MathF.Sin(ang) * len;
            path.MoveTo(x, y); path.QuadTo((x + x2) / 2 + rng.Range(-20f, 20f), (y + y2) / 2 + rng.Range(-20f, 20f), x2, y2);
            stroke.StrokeWidth = w;
            c.DrawPath(path, stroke);
            path.Dispose();
            if (d == 0) return;
            // One child always follows and a second in about 70 percent of cases, so the start
            // value of 3 gives between 4 and 15 limbs.
            Limb(x2, y2, ang + rng.Range(0.2f, 0.7f), len * 0.65f, w * 0.6f, d - 1);
            if (rng.Chance(0.7f)) Limb(x2, y2, ang - rng.Range(0.2f, 0.7f), len * 0.6f, w * 0.55f, d - 1);
        }
        Limb(x0, baseY + 10, dir > 0 ? 0.9f : MathF.PI - 0.9f, 220f * scale, 30f * scale, 3);
    }

    private static void Roots(SKCanvas c, SKPaint p, DetRandom rng, float scale)
    {
        using var stroke = new SKPaint { IsAntialias = true, Color = p.Color, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, MaskFilter = p.MaskFilter };
        int n = rng.Range(3, 6);
        for (int i = 0; i < n; i++)
        {
            float x = rng.Range(0f, Width);
            using var path = new SKPathBuilder();
            path.MoveTo(x, -10);
            // Runs from above the top edge to below the bottom one, so no end shows. The sideways
            // range widens on the way down, from 120 to 260.
            path.CubicTo(x + rng.Range(-120f, 120f), Height * 0.3f, x + rng.Range(-200f, 200f), Height * 0.6f, x + rng.Range(-260f, 260f), Height + 10);
            stroke.StrokeWidth = rng.Range(8f, 22f) * scale;
            c.DrawPath(path, stroke);
        }
    }

    private static void LilyPads(SKCanvas c, SKPaint p, DetRandom rng)
    {
        int n = rng.Range(3, 6);
        using var stem = new SKPaint { IsAntialias = true, Color = p.Color.WithAlpha(180), Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        for (int i = 0; i < n; i++)
        {
            float x = rng.Range(0f, Width), r = rng.Range(50f, 110f);
            // A flat oval at the top edge, like a floating leaf seen from the side. Sizes are not
            // scaled because Layer calls this for the near layer only.
            c.DrawOval(x, 8, r, r * 0.16f, p);
            using var path = new SKPathBuilder();
            path.MoveTo(x, 12); path.QuadTo(x + rng.Range(-60f, 60f), Height * 0.5f, x + rng.Range(-40f, 40f), Height);
            c.DrawPath(path, stem);
        }
    }

    private static void Dunes(SKCanvas c, SKPaint p, DetRandom rng, float baseY, SKColor col, int depth)
    {
        // The dunes are filled with this lighter tone, and p only lends its blur, so they stand
        // out from the darker ground drawn over their lower part.
        using var light = new SKPaint { IsAntialias = true, Color = Mix(col, SKColors.White, 0.15f), MaskFilter = p.MaskFilter };
        using var path = new SKPathBuilder();
        float phase = rng.Next() * 6f, amp = 30f + 15f * depth;
        path.MoveTo(-10, Height + 10);
        // The long wave is shifted by the random phase, while the short ripple stays in the same
        // place in each layer. In the near layer the crest line lies between baseY - 100 and baseY
        // + 40.
        for (int x = -10; x <= Width + 10; x += 16) path.LineTo(x, baseY - 30 + amp * MathF.Sin(x * 0.006f + phase) + 10 * MathF.Sin(x * 0.02f));
        path.LineTo(Width + 10, Height + 10); path.Close();
        c.DrawPath(path, light);
    }
}
