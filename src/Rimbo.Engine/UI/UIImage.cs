using Rimbo.Engine.Rendering;

namespace Rimbo.Engine.UI;

/// <summary>
/// A picture filling its rectangle: a texture (or a part of it), tinted by <see cref="UIGraphic.Color"/>;
/// without a texture a plain rectangle of the tint colour. <see cref="PreserveAspect"/> fits the
/// picture inside the rectangle without stretching it; <see cref="Border"/> draws it nine-sliced
/// (corners kept, edges and middle stretched).
/// </summary>
public sealed class UIImage : UIGraphic
{
    /// <summary>The texture; null draws a flat colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>A texture that replaces <see cref="Texture"/> while set (a button's state look).</summary>
    public Texture? StateTexture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates from the top-left (0..1).</summary>
    public Rect Source { get; set; } = Rect.Unit;

    public bool PreserveAspect { get; set; }

    /// <summary>Nine-slice borders in texture pixels (left, bottom, right, top); zero draws the picture whole.</summary>
    public (float Left, float Bottom, float Right, float Top) Border { get; set; }

    /// <summary>Canvas units per texture pixel of the nine-slice borders.</summary>
    public float BorderScale { get; set; } = 1f;

    /// <summary>Sets the texture and shows all of it.</summary>
    public void SetTexture(Texture? texture)
    {
        Texture = texture;
        Source = Rect.Unit;
    }

    /// <summary>The rectangle actually covered, in this node's own space (smaller than the rect with <see cref="PreserveAspect"/>).</summary>
    public Rect DrawnRect()
    {
        var r = RectTransform.Rect;
        if (!PreserveAspect || Texture is null || r.Width <= 0 || r.Height <= 0) return r;
        float texAspect = Source.Width * Texture.Width / MathF.Max(1e-6f, Source.Height * Texture.Height);
        float rectAspect = r.Width / r.Height;
        if (texAspect > rectAspect)
        {
            float h = r.Width / texAspect;
            return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
        }
        float w = r.Height * texAspect;
        return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
    }

    protected internal override void Draw(UIDrawContext ctx)
    {
        var tint = ctx.Tint(EffectiveColor);
        if (tint.A <= 0f) return;
        var dest = ctx.ToScreen(RectTransform.ToWorld(DrawnRect()));
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var tex = StateTexture ?? Texture;
        if (tex is null) { ctx.Painter.FillRect(dest, tint); return; }
        var b = Border;
        if (b.Left + b.Right + b.Top + b.Bottom <= 0) { ctx.Painter.DrawTexture(tex, dest, Source, tint); return; }
        DrawSliced(ctx, tex, dest, tint, b);
    }

    private void DrawSliced(UIDrawContext ctx, Texture tex, Rect dest, Color tint, (float Left, float Bottom, float Right, float Top) b)
    {
        var scale = RectTransform.WorldScale;
        float k = ctx.Scale * BorderScale;
        // Border sizes on screen, shrunk together when the rectangle is smaller than both borders.
        float l = b.Left * k * MathF.Abs(scale.X), r = b.Right * k * MathF.Abs(scale.X);
        float t = b.Top * k * MathF.Abs(scale.Y), bo = b.Bottom * k * MathF.Abs(scale.Y);
        if (l + r > dest.Width && l + r > 0) { float f = dest.Width / (l + r); l *= f; r *= f; }
        if (t + bo > dest.Height && t + bo > 0) { float f = dest.Height / (t + bo); t *= f; bo *= f; }
        float[] xs = { dest.X, dest.X + l, dest.XMax - r, dest.XMax };
        float[] ys = { dest.Y, dest.Y + t, dest.YMax - bo, dest.YMax };
        var s = Source;
        float[] us = { s.X, s.X + b.Left / tex.Width, s.XMax - b.Right / tex.Width, s.XMax };
        float[] vs = { s.Y, s.Y + b.Top / tex.Height, s.YMax - b.Bottom / tex.Height, s.YMax };
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                var d = new Rect(xs[xi], ys[yi], xs[xi + 1] - xs[xi], ys[yi + 1] - ys[yi]);
                if (d.Width <= 0 || d.Height <= 0) continue;
                var src = new Rect(us[xi], vs[yi], us[xi + 1] - us[xi], vs[yi + 1] - vs[yi]);
                ctx.Painter.DrawTexture(tex, d, src, tint);
            }
    }
}
