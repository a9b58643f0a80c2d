/*
 * Draws each piece of interface art in code, at whatever pixel size the caller gives, and returns
 * it as an image. Render is the entry point: it hands ImageCodec.Draw a callback that picks one
 * drawing method by kind. The icons pass through Icon, which sets up a centred square, a badge and
 * a soft shadow and then calls the shape's own method twice. Measures are mostly fractions of the
 * height or the shorter side, so the shapes scale with the picture. Fingertip and HandAnimation
 * draw nothing: they give the numbers for placing and moving the hand pictures, and Fingertip must
 * stay in step with the outline in Hand.
 */
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;
using SkiaSharp;

namespace Rimbo.Assets.Ui;

/// <summary>The pieces of interface art, each drawn from vector shapes at the size asked for.</summary>
public enum UiArtKind
{
    /// <summary>
    /// Each value has a case in UiArt.Render, whose switch has no default, so a value added here
    /// without a case there gives a picture with nothing drawn on it.
    /// </summary>
    PopupPanel, ButtonOk, ButtonCancel, ButtonReward, Coin,
    IconCleanUp, IconShop, IconClock, IconOptions, IconShare,
    ArrowLeft, ArrowRight, StatusPanel, BatteryFrame, BatteryCharging,
    HandTapButton, HandTapWater,
    // The popup's own panel (the same glass, opaque), and the tutorial hand turned to point down
    // at a button from above, or right at it from its left with the palm above the fingertip.
    PopupPanelSolid, HandPointDown, HandPointRight,
}

/// <summary>
/// Interface art drawn as vector shapes with Skia, so that it is crisp at every window size:
/// ask for the pixel size it will be shown at. One calm style: deep-sea glass panels with a thin
/// light edge, rounded pill buttons, white line icons with a soft shadow, a gold coin.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// The two glass colours differ mainly in alpha: 200 lets the scene show through a panel, 252
    /// all but hides it. Panel derives its gradient from whichever it is given.
    /// </summary>
    private static readonly SKColor Glass = new(10, 34, 58, 200);
    private static readonly SKColor SolidGlass = new(12, 38, 64, 252);

    /// <summary>
    /// Where the fingertip of each tutorial hand lies in its picture, as fractions of its width
    /// and height from the top-left corner: the point the hand is placed by.
    /// </summary>
    public static (float X, float Y) Fingertip(UiArtKind kind) => kind switch
    {
        UiArtKind.HandPointDown => (0.65f, 0.86f),
        UiArtKind.HandPointRight => (0.86f, 0.65f),
        _ => (0.35f, 0.14f),
    };

    /// <summary>Draws turned by <paramref name="degrees"/> clockwise, then, with <paramref name="mirror"/>, flipped upside down.</summary>
    private static void Turned(SKCanvas c, float w, float h, float degrees, Action draw, bool mirror = false)
    {
        // Save and Restore bracket the turn, so the transform affects only what the callback
        // draws.
        c.Save();
        // Canvas transforms apply to the shape in reverse order of the calls, so the flip set here
        // acts after the rotation below. Swapping the two calls would make the sideways hand point
        // left instead of right.
        if (mirror) c.Scale(1f, -1f, w / 2, h / 2);
        c.RotateDegrees(degrees, w / 2, h / 2);
        draw();
        c.Restore();
    }
    private static readonly SKColor Edge = new(170, 225, 255, 150);
    private static readonly SKColor Ink = new(255, 255, 255, 245);

    /// <summary>
    /// The callback works in pixels, with x from 0 to width and y from 0 to height. The sizes are
    /// copied to floats first so that the fractions below do not fall into integer division.
    /// </summary>
    public static Image Render(UiArtKind kind, int width, int height) => ImageCodec.Draw(width, height, c =>
    {
        float w = width, h = height;
        switch (kind)
        {
            case UiArtKind.PopupPanel: Panel(c, w, h, MathF.Min(w, h) * 0.08f, Glass); break;
            // A radius of half the full height is more than the inset rectangle can hold, so Skia
            // scales it down and a wide panel gets fully round ends. At 300 by 100 the rectangle
            // is 96 high and the radius of 50 becomes 48.
            case UiArtKind.StatusPanel: Panel(c, w, h, h * 0.5f, new SKColor(8, 28, 48, 150)); break;
            case UiArtKind.ButtonOk: Pill(c, w, h, new SKColor(60, 200, 170), new SKColor(20, 140, 130)); break;
            case UiArtKind.ButtonCancel: Pill(c, w, h, new SKColor(150, 170, 190), new SKColor(90, 110, 135)); break;
            case UiArtKind.ButtonReward:
                Pill(c, w, h, new SKColor(255, 200, 80), new SKColor(230, 130, 30));
                // The play mark is placed by the height alone, so it stays at the left end however
                // wide the button is. At a height of 100 it spans x from 43 to 75 and y from 30 to
                // 70, and it must come after the pill to lie on top.
                Play(c, h * 0.55f, h * 0.5f, h * 0.2f);
                break;
            case UiArtKind.Coin: Coin(c, w, h); break;
            case UiArtKind.IconCleanUp: Icon(c, w, h, CleanUp); break;
            case UiArtKind.IconShop: Icon(c, w, h, Shop); break;
            case UiArtKind.IconClock: Icon(c, w, h, Clock); break;
            case UiArtKind.IconOptions: Icon(c, w, h, Gear); break;
            case UiArtKind.IconShare: Icon(c, w, h, Share); break;
            case UiArtKind.ArrowLeft: Arrow(c, w, h, -1); break;
            case UiArtKind.ArrowRight: Arrow(c, w, h, 1); break;
            case UiArtKind.BatteryFrame: Battery(c, w, h, charging: false); break;
            case UiArtKind.BatteryCharging: Battery(c, w, h, charging: true); break;
            case UiArtKind.HandTapButton: Hand(c, w, h, water: false); break;
            case UiArtKind.HandTapWater: Hand(c, w, h, water: true); break;
            case UiArtKind.PopupPanelSolid: Panel(c, w, h, MathF.Min(w, h) * 0.08f, SolidGlass); break;
            // A half turn about the centre takes the fingertip from (0.35, 0.14) to (0.65, 0.86),
            // the value Fingertip returns for this kind. The fractions match for a square picture,
            // since Hand draws in a centred square.
            case UiArtKind.HandPointDown: Turned(c, w, h, 180f, () => Hand(c, w, h, water: false)); break;
            // The quarter turn takes the fingertip from (0.35, 0.14) to (0.86, 0.35), and the flip
            // then takes it to (0.86, 0.65), which puts the palm above it and matches Fingertip.
            case UiArtKind.HandPointRight: Turned(c, w, h, 90f, () => Hand(c, w, h, water: false), mirror: true); break;
        }
    });

    /// <summary>
    /// The tutorial hands' small tap animation at time <paramref name="t"/> seconds: a 1.2 s loop
    /// in which the hand dips and presses (offset in hand heights, scale) and a ring spreads from
    /// the fingertip (ring scale and opacity).
    /// </summary>
    public static (float OffsetY, float Scale, float RingScale, float RingAlpha) HandAnimation(float t)
    {
        // The phase runs from 0 up to 1 over each loop. The remainder of a negative number is
        // negative in C#, hence the added 1.2 and second remainder: t = -0.3 gives 0.9, and so a
        // phase of 0.75.
        float u = ((t % 1.2f) + 1.2f) % 1.2f / 1.2f;
        // The press rises until phase 0.25, holds until 0.4, falls back to 0 at 0.7 and rests for
        // the remainder of the loop. The Max keeps it from going below 0 during that rest.
        float press = u < 0.25f ? u / 0.25f : u < 0.4f ? 1f : MathF.Max(0f, 1f - (u - 0.4f) / 0.3f);
        // Smoothstep easing: the ends 0 and 1 stay put, but the speed there becomes zero, so the
        // hand starts and stops softly. A press of 0.25 becomes about 0.16.
        press = press * press * (3 - 2 * press);
        // The ring waits until phase 0.3, when the hand is already fully pressed, and is fully
        // spread at 0.8.
        float ring = u < 0.3f ? 0 : MathF.Min(1, (u - 0.3f) / 0.5f);
        // At phase 0.55 both press and ring are 0.5, giving offset -0.04, scale 0.96, ring scale
        // 0.95 and opacity 0.4. The test for ring <= 0 hides the ring before it starts; the
        // formula alone would show it at its strongest, 0.8, through that time.
        return (-0.08f * press, 1f - 0.08f * press, 0.4f + 1.1f * ring, ring <= 0 ? 0 : (1 - ring) * 0.8f);
    }

    /// <summary>
    /// Fill and Stroke make a new paint on each call, and the caller owns it. Callers can therefore
    /// set a shader or blur on it without affecting other shapes, and must dispose it.
    /// </summary>
    private static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };
    /// <summary>
    /// A stroke is centred on its path, so half its width falls outside the shape. The insets in
    /// the methods below leave room for that.
    /// </summary>
    private static SKPaint Stroke(SKColor c, float width) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    private static void Panel(SKCanvas c, float w, float h, float r, SKColor glass)
    {
        // The inset keeps the outline and most of the shadow within the picture. At 400 by 200 it
        // is 4 pixels and the outline is 2 wide, so the outline reaches only 1 pixel beyond the
        // rectangle.
        float m = MathF.Max(2f, MathF.Min(w, h) * 0.02f);
        var rect = new SKRect(m, m, w - m, h - m);
        using (var shadow = Fill(new SKColor(0, 0, 0, 90)))
        {
            // The layers go from back to front: blurred shadow, glass body, sheen, then the
            // outline, which covers the seams of the others.
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, m * 0.8f);
            c.DrawRoundRect(new SKRect(rect.Left, rect.Top + m * 0.5f, rect.Right, rect.Bottom + m * 0.5f), r, r, shadow);
        }
        using (var body = Fill(glass))
        {
            // The top is slightly denser than the bottom. Without the Min, the solid glass would
            // reach 252 + 20 = 272 and wrap to 16 in the byte cast, leaving the top nearly clear.
            // Skia also multiplies a shader by its paint's alpha, so Glass ends at about 220 * 200
            // / 255 = 173 at the top.
            body.Shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom),
                new[] { glass.WithAlpha((byte)Math.Min(255, glass.Alpha + 20)), glass }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(rect, r, r, body);
        }
        using (var sheen = Fill(new SKColor(255, 255, 255, 22)))
        {
            // The sheen sits one more inset inside the body and fades to nothing at 35% of its
            // height, so its lower border does not show as a line.
            var top = new SKRect(rect.Left + m, rect.Top + m, rect.Right - m, rect.Top + rect.Height * 0.35f);
            sheen.Shader = SKShader.CreateLinearGradient(new SKPoint(0, top.Top), new SKPoint(0, top.Bottom),
                new[] { new SKColor(255, 255, 255, 30), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(top, r * 0.8f, r * 0.8f, sheen);
        }
        using var edge = Stroke(Edge, MathF.Max(1.5f, m * 0.5f));
        c.DrawRoundRect(rect, r, r, edge);
    }

    private static void Pill(SKCanvas c, float w, float h, SKColor top, SKColor bottom)
    {
        // The bottom inset is 1.6 times the others because the shadow falls downwards. At a height
        // of 100 the pill runs from 6 to 90.4, and its shadow from 12 to 94 before blurring.
        float m = MathF.Max(2f, h * 0.06f);
        var rect = new SKRect(m, m, w - m, h - m * 1.6f);
        // Half the height of the inset rectangle, not of the picture, makes each end an exact half
        // circle.
        float r = rect.Height / 2;
        using (var shadow = Fill(new SKColor(0, 0, 0, 80)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, m * 0.6f);
            c.DrawRoundRect(new SKRect(rect.Left, rect.Top + m, rect.Right, rect.Bottom + m * 0.6f), r, r, shadow);
        }
        using (var body = Fill(top))
        {
            body.Shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom), new[] { top, bottom }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(rect, r, r, body);
        }
        using (var gloss = Fill(new SKColor(255, 255, 255, 60)))
        {
            // The gloss is pulled in by half a radius at each side to stay clear of the round
            // ends, and it stops at 45% of the height so that only the upper half looks lit.
            var g = new SKRect(rect.Left + r * 0.5f, rect.Top + rect.Height * 0.08f, rect.Right - r * 0.5f, rect.Top + rect.Height * 0.45f);
            c.DrawRoundRect(g, g.Height / 2, g.Height / 2, gloss);
        }
        using var edge = Stroke(new SKColor(255, 255, 255, 110), MathF.Max(1f, m * 0.4f));
        c.DrawRoundRect(rect, r, r, edge);
    }

    private static void Play(SKCanvas c, float x, float cy, float s)
    {
        using var p = Fill(Ink);
        using var b = new SKPathBuilder();
        // The point x is not the middle of the triangle: the back edge lies 0.6 s to its left and
        // the tip a full s to its right.
        b.MoveTo(x - s * 0.6f, cy - s); b.LineTo(x + s, cy); b.LineTo(x - s * 0.6f, cy + s); b.Close();
        c.DrawPath(b, p);
    }

    private static void Coin(SKCanvas c, float w, float h)
    {
        // The radius of 46% of the shorter side leaves a margin of 4% of it around the coin, which
        // is centred in a picture of any shape.
        float r = MathF.Min(w, h) * 0.46f, cx = w / 2, cy = h / 2;
        using var rim = Fill(new SKColor(200, 130, 20));
        // The shader replaces the paint's plain colour. The darkest stop lies at 60% along the
        // diagonal, with lighter gold on both sides, so the rim looks like rounded metal.
        rim.Shader = SKShader.CreateLinearGradient(new SKPoint(cx - r, cy - r), new SKPoint(cx + r, cy + r),
            new[] { new SKColor(255, 226, 120), new SKColor(205, 130, 25), new SKColor(255, 200, 80) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(cx, cy, r, rim);
        using var face = Fill(new SKColor(240, 180, 50));
        // The bright centre is moved up and to the left, as if lit from there. The face is drawn
        // at 0.8 of the radius, which leaves the outer fifth of the rim visible.
        face.Shader = SKShader.CreateRadialGradient(new SKPoint(cx - r * 0.3f, cy - r * 0.35f), r * 1.1f,
            new[] { new SKColor(255, 232, 140), new SKColor(232, 160, 40) }, SKShaderTileMode.Clamp);
        c.DrawCircle(cx, cy, r * 0.8f, face);
        // The fish emblem.
        using var emb = Fill(new SKColor(190, 120, 20, 220));
        float s = r * 0.55f;
        using var b = new SKPathBuilder();
        // The outline starts at the nose on the left, follows the back to the narrow tail root,
        // goes round the notched tail fin and returns along the belly. The points depend on this
        // order; s is about half the fish's length.
        b.MoveTo(cx - s, cy);
        b.QuadTo(cx - s * 0.3f, cy - s * 0.6f, cx + s * 0.35f, cy - s * 0.15f);
        b.QuadTo(cx + s * 0.8f, cy - s * 0.75f, cx + s * 0.95f, cy - s * 0.5f);
        b.QuadTo(cx + s * 0.7f, cy, cx + s * 0.95f, cy + s * 0.55f);
        b.QuadTo(cx + s * 0.75f, cy + s * 0.7f, cx + s * 0.35f, cy + s * 0.18f);
        b.QuadTo(cx - s * 0.3f, cy + s * 0.55f, cx - s, cy);
        b.Close();
        c.DrawPath(b, emb);
        using var shine = Fill(new SKColor(255, 255, 255, 120));
        // The shine comes last so that it lies over both face and emblem. The last two numbers are
        // the radii of the oval, not its width and height.
        c.DrawOval(cx - r * 0.35f, cy - r * 0.45f, r * 0.22f, r * 0.1f, shine);
    }

    private static void Icon(SKCanvas c, float w, float h, Action<SKCanvas, SKPaint, SKPaint, float> draw)
    {
        // Shape methods get only the side s and draw in a square from 0 to s, which the shift
        // below centres. At 120 by 80 the square is 80 wide and starts at x = 20.
        float s = MathF.Min(w, h);
        c.Save();
        c.Translate((w - s) / 2, (h - s) / 2);
        // A round glass badge behind every icon, so it reads over any water colour.
        using (var badge = Fill(new SKColor(8, 30, 50, 130)))
            c.DrawCircle(s / 2, s / 2, s * 0.47f, badge);
        // The ring's outer edge reaches 0.47 + 0.01 = 0.48 of the side, just inside the square's
        // half of 0.5, so it is not cut off.
        using (var ring = Stroke(new SKColor(190, 235, 255, 120), s * 0.02f))
            c.DrawCircle(s / 2, s / 2, s * 0.47f, ring);
        using var line = Stroke(Ink, s * 0.06f);
        using var fill = Fill(Ink);
        using var shadow = Stroke(new SKColor(0, 0, 0, 70), s * 0.06f);
        shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.015f);
        // The first pass draws the shape blurred and a little lower as its shadow. The same
        // stroking paint serves as line and as fill, so filled parts cast the shadow of their
        // outline. The inner Restore undoes the shift before the sharp pass.
        c.Save(); c.Translate(0, s * 0.015f); draw(c, shadow, shadow, s); c.Restore();
        draw(c, line, fill, s);
        c.Restore();
    }

    private static void CleanUp(SKCanvas c, SKPaint line, SKPaint fill, float s)
    {
        // A sponge with bubbles and a sparkle.
        var sponge = new SKRect(s * 0.26f, s * 0.46f, s * 0.66f, s * 0.72f);
        c.DrawRoundRect(sponge, s * 0.06f, s * 0.06f, line);
        c.DrawCircle(s * 0.68f, s * 0.34f, s * 0.07f, line);
        c.DrawCircle(s * 0.52f, s * 0.3f, s * 0.045f, line);
        Sparkle(c, fill, s * 0.34f, s * 0.31f, s * 0.08f);
    }

    private static void Sparkle(SKCanvas c, SKPaint fill, float x, float y, float r)
    {
        using var b = new SKPathBuilder();
        // Each curve joins two neighbouring tips with its control point at the centre, which pulls
        // the sides inwards and leaves a slender star with four points.
        b.MoveTo(x, y - r); b.QuadTo(x, y, x + r, y); b.QuadTo(x, y, x, y + r); b.QuadTo(x, y, x - r, y); b.QuadTo(x, y, x, y - r); b.Close();
        c.DrawPath(b, fill);
    }

    private static void Shop(SKCanvas c, SKPaint line, SKPaint fill, float s)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(s * 0.28f, s * 0.4f); b.LineTo(s * 0.72f, s * 0.4f); b.LineTo(s * 0.68f, s * 0.74f); b.LineTo(s * 0.32f, s * 0.74f); b.Close();
        c.DrawPath(b, line);
        using var handle = new SKPathBuilder();
        // The handle starts and ends at 0.44, a little below the bag's upper edge at 0.4, so it
        // looks attached. The curve climbs three quarters of the way to its control points, to
        // about 0.275. It is left open, as closing it would draw a bar between its ends.
        handle.MoveTo(s * 0.4f, s * 0.44f); handle.CubicTo(s * 0.4f, s * 0.22f, s * 0.6f, s * 0.22f, s * 0.6f, s * 0.44f);
        c.DrawPath(handle, line);
    }

    private static void Clock(SKCanvas c, SKPaint line, SKPaint fill, float s)
    {
        c.DrawCircle(s / 2, s / 2, s * 0.25f, line);
        c.DrawLine(s / 2, s / 2, s / 2, s * 0.34f, line);
        // The shorter hand, about 0.13 s long against 0.16 s for the upright one, points some 122
        // degrees clockwise from the top, just past four o'clock.
        c.DrawLine(s / 2, s / 2, s * 0.61f, s * 0.57f, line);
    }

    private static void Gear(SKCanvas c, SKPaint line, SKPaint fill, float s)
    {
        float cx = s / 2, cy = s / 2, r0 = s * 0.2f, r1 = s * 0.27f;
        using var b = new SKPathBuilder();
        const int teeth = 8;
        for (int i = 0; i < teeth * 2; i++)
        {
            // The circle is cut into 16 sectors of 22.5 degrees, with the outer radius on even
            // ones and the inner on odd ones.
            float a0 = MathF.Tau * i / (teeth * 2), a1 = MathF.Tau * (i + 1) / (teeth * 2);
            float r = i % 2 == 0 ? r1 : r0;
            var p0 = new SKPoint(cx + MathF.Cos(a0) * r, cy + MathF.Sin(a0) * r);
            if (i == 0) b.MoveTo(p0); else b.LineTo(p0);
            // Each sector adds a straight edge at its own radius. The next sector starts at the
            // same angle but the other radius, so the line to it forms the flank of a tooth; Close
            // draws the last flank.
            b.LineTo(cx + MathF.Cos(a1) * r, cy + MathF.Sin(a1) * r);
        }
        b.Close();
        c.DrawPath(b, line);
        c.DrawCircle(cx, cy, s * 0.08f, line);
    }

    private static void Share(SKCanvas c, SKPaint line, SKPaint fill, float s)
    {
        var a = new SKPoint(s * 0.34f, s * 0.5f); var b = new SKPoint(s * 0.66f, s * 0.32f); var d = new SKPoint(s * 0.66f, s * 0.68f);
        // The lines come before the dots, so that the dots cover their ends.
        c.DrawLine(a, b, line); c.DrawLine(a, d, line);
        foreach (var p in new[] { a, b, d }) c.DrawCircle(p, s * 0.065f, fill);
    }

    private static void Arrow(SKCanvas c, float w, float h, int dir)
    {
        float s = MathF.Min(w, h), cx = w / 2, cy = h / 2;
        using var badge = Fill(new SKColor(8, 30, 50, 110));
        c.DrawCircle(cx, cy, s * 0.46f, badge);
        using var line = Stroke(Ink, s * 0.09f);
        using var b = new SKPathBuilder();
        // Only the horizontal offsets are multiplied by dir, so 1 points right, -1 points left,
        // and any other value would stretch the arrow. The path stays open to form a chevron.
        b.MoveTo(cx - dir * s * 0.08f, cy - s * 0.2f); b.LineTo(cx + dir * s * 0.12f, cy); b.LineTo(cx - dir * s * 0.08f, cy + s * 0.2f);
        c.DrawPath(b, line);
    }

    private static void Battery(SKCanvas c, float w, float h, bool charging)
    {
        float m = h * 0.12f;
        // The right side gives up a further 0.14 of the height for the contact. At 100 by 50 the
        // body runs from x = 6 to 87 and the contact from 88.5 to 93.5.
        var body = new SKRect(m, m, w - m - h * 0.14f, h - m);
        using var line = Stroke(Ink, h * 0.09f);
        c.DrawRoundRect(body, h * 0.14f, h * 0.14f, line);
        using var nub = Fill(Ink);
        // The gap of 0.03 h to the body is narrower than the 0.045 h by which the outline extends
        // beyond it, so the contact and the frame join.
        c.DrawRoundRect(new SKRect(body.Right + h * 0.03f, h * 0.36f, body.Right + h * 0.13f, h * 0.64f), h * 0.04f, h * 0.04f, nub);
        if (!charging) return;
        using var bolt = Fill(new SKColor(255, 220, 90));
        // The bolt is centred on the body rather than the picture, because the contact on the
        // right moves the body's middle to the left.
        float cx = (body.Left + body.Right) / 2, cy = h / 2, s = body.Height * 0.42f;
        using var b = new SKPathBuilder();
        b.MoveTo(cx + s * 0.15f, cy - s); b.LineTo(cx - s * 0.45f, cy + s * 0.12f); b.LineTo(cx - s * 0.02f, cy + s * 0.12f);
        b.LineTo(cx - s * 0.2f, cy + s); b.LineTo(cx + s * 0.45f, cy - s * 0.15f); b.LineTo(cx + s * 0.02f, cy - s * 0.15f); b.Close();
        c.DrawPath(b, bolt);
    }

    /// <summary>A hand pointing up-left with the index finger, the fingertip at the top-left quarter.</summary>
    private static void Hand(SKCanvas c, float w, float h, bool water)
    {
        float s = MathF.Min(w, h);
        c.Save();
        c.Translate((w - s) / 2, (h - s) / 2);
        using var skin = Fill(new SKColor(255, 236, 220));
        using var outline = Stroke(new SKColor(70, 90, 110), s * 0.025f);
        using var shadow = Fill(new SKColor(0, 0, 0, 70));
        shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.02f);
        using var b = new SKPathBuilder();
        // Index finger up from the palm, curled fingers, thumb to the left.
        b.MoveTo(s * 0.30f, s * 0.20f);
        // This curve is the fingertip. It climbs three quarters of the way to its control points,
        // to y = 0.155, and half the outline's width brings the visible edge to about 0.14, the
        // height given by Fingertip. Moving the finger means changing Fingertip too.
        b.CubicTo(s * 0.30f, s * 0.14f, s * 0.40f, s * 0.14f, s * 0.40f, s * 0.20f);
        b.LineTo(s * 0.41f, s * 0.46f);
        b.CubicTo(s * 0.47f, s * 0.42f, s * 0.53f, s * 0.45f, s * 0.53f, s * 0.50f);
        b.CubicTo(s * 0.59f, s * 0.46f, s * 0.65f, s * 0.50f, s * 0.65f, s * 0.55f);
        b.CubicTo(s * 0.71f, s * 0.52f, s * 0.76f, s * 0.57f, s * 0.75f, s * 0.62f);
        b.LineTo(s * 0.73f, s * 0.76f);
        b.CubicTo(s * 0.71f, s * 0.88f, s * 0.62f, s * 0.94f, s * 0.50f, s * 0.94f);
        b.CubicTo(s * 0.38f, s * 0.94f, s * 0.30f, s * 0.86f, s * 0.25f, s * 0.76f);
        b.LineTo(s * 0.15f, s * 0.58f);
        b.CubicTo(s * 0.12f, s * 0.52f, s * 0.2f, s * 0.48f, s * 0.25f, s * 0.54f);
        b.LineTo(s * 0.31f, s * 0.62f);
        b.Close();
        using var path = b.Snapshot();
        // One path serves for shadow, skin and outline, so the three cannot drift apart. The
        // shadow's shift is undone before the skin is drawn over it.
        c.Save(); c.Translate(s * 0.015f, s * 0.02f); c.DrawPath(path, shadow); c.Restore();
        c.DrawPath(path, skin);
        c.DrawPath(path, outline);
        using var crease = Stroke(new SKColor(70, 90, 110, 140), s * 0.015f);
        // The creases start at the notches where the curled fingers meet, so they must follow any
        // change to those points of the outline.
        c.DrawLine(s * 0.53f, s * 0.5f, s * 0.53f, s * 0.6f, crease);
        c.DrawLine(s * 0.65f, s * 0.55f, s * 0.65f, s * 0.64f, crease);
        if (water)
        {
            // Little waves under the fingertip: this hand taps the water.
            using var wave = Stroke(new SKColor(150, 220, 255, 220), s * 0.02f);
            // Skia measures angles clockwise from the right, so 200 degrees with a sweep of 140
            // runs over the top of the oval to 340. The arc arches above the fingertip, between
            // about 0.04 and 0.08 of the side.
            c.DrawArc(new SKRect(s * 0.2f, s * 0.04f, s * 0.5f, s * 0.16f), 200, 140, false, wave);
        }
        c.Restore();
    }
}
