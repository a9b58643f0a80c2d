using System.Numerics;
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;
using SkiaSharp;

namespace Rimbo.Assets.Ui;

/// <summary>The paint screen's art: brush buttons, their selection ring, the reset icon, the turntable and the studio backdrop.</summary>
public static class PaintArt
{
    /// <summary>A round glass button with a white dot of <paramref name="dot"/> (share of the button) in the middle.</summary>
    public static Image BrushButton(int size, float dot) => ImageCodec.Draw(size, size, c =>
    {
        float r = size / 2f;
        using var glass = new SKPaint { IsAntialias = true, Color = new SKColor(10, 34, 58, 210) };
        c.DrawCircle(r, r, r * 0.94f, glass);
        using var edge = new SKPaint { IsAntialias = true, Color = new SKColor(170, 225, 255, 160), Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.03f };
        c.DrawCircle(r, r, r * 0.94f, edge);
        using var ink = new SKPaint { IsAntialias = true, Color = SKColors.White };
        ink.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.012f);
        c.DrawCircle(r, r, r * dot, ink);
    });

    /// <summary>The ring that marks the chosen brush.</summary>
    public static Image SelectionRing(int size) => ImageCodec.Draw(size, size, c =>
    {
        float r = size / 2f;
        using var glow = new SKPaint { IsAntialias = true, Color = new SKColor(255, 214, 90, 140), Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.08f };
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.03f);
        c.DrawCircle(r, r, r * 0.88f, glow);
        using var ring = new SKPaint { IsAntialias = true, Color = new SKColor(255, 220, 110), Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.045f };
        c.DrawCircle(r, r, r * 0.88f, ring);
    });

    /// <summary>A round glass button with a circular arrow: start the painting again.</summary>
    public static Image ResetButton(int size) => ImageCodec.Draw(size, size, c =>
    {
        float r = size / 2f;
        using var glass = new SKPaint { IsAntialias = true, Color = new SKColor(10, 34, 58, 210) };
        c.DrawCircle(r, r, r * 0.94f, glass);
        using var edge = new SKPaint { IsAntialias = true, Color = new SKColor(170, 225, 255, 160), Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.03f };
        c.DrawCircle(r, r, r * 0.94f, edge);
        using var ink = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.075f, StrokeCap = SKStrokeCap.Round };
        var arc = new SKRect(r * 0.5f, r * 0.5f, r * 1.5f, r * 1.5f);
        c.DrawArc(arc, -60, 300, false, ink);
        // The arrow head at the arc's start, pointing along it.
        float a = -60f * MathF.PI / 180f;
        var tip = new SKPoint(r + r * 0.5f * MathF.Cos(a), r + r * 0.5f * MathF.Sin(a));
        using var head = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var tri = new SKPathBuilder();
        tri.MoveTo(tip.X + r * 0.22f, tip.Y - r * 0.02f);
        tri.LineTo(tip.X - r * 0.12f, tip.Y - r * 0.22f);
        tri.LineTo(tip.X - r * 0.06f, tip.Y + r * 0.2f);
        tri.Close();
        c.DrawPath(tri, head);
    });

    /// <summary>The brush cursor: a thin white ring with a dark edge on both sides, tinted by the colour.</summary>
    public static Image CursorRing(int size) => ImageCodec.Draw(size, size, c =>
    {
        float r = size / 2f;
        using var dark = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 150), Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.06f };
        c.DrawCircle(r, r, r * 0.9f, dark);
        using var light = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.03f };
        c.DrawCircle(r, r, r * 0.9f, light);
    });

    /// <summary>A soft vertical gradient for the wall behind the turntable: lighter in the middle.</summary>
    public static Image Backdrop(int w, int h) => ImageCodec.Draw(w, h, c =>
    {
        using var p = new SKPaint();
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.5f, h * 0.45f), MathF.Max(w, h) * 0.7f,
            new[] { new SKColor(58, 104, 138), new SKColor(20, 48, 76), new SKColor(8, 22, 40) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, p);
    });

    /// <summary>A drum of <paramref name="radius"/> and <paramref name="height"/> standing on y = 0: side and top, normals out.</summary>
    public static Mesh Turntable(float radius, float height, int segments = 48)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            v.Add(dir * radius); n.Add(dir); uv.Add(new Vector2(i / (float)segments, 0));
            v.Add(dir * radius + new Vector3(0, height, 0)); n.Add(dir); uv.Add(new Vector2(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2;
            t.AddRange(new[] { a, a + 1, a + 2, a + 2, a + 1, a + 3 });
        }
        int centre = v.Count;
        v.Add(new Vector3(0, height, 0)); n.Add(Vector3.UnitY); uv.Add(new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            v.Add(new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius)); n.Add(Vector3.UnitY);
            uv.Add(new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int i = 0; i < segments; i++) t.AddRange(new[] { centre, centre + 2 + i, centre + 1 + i });
        var mesh = new Mesh { Name = "turntable", Vertices = v.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray(), Triangles = t.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }
}
