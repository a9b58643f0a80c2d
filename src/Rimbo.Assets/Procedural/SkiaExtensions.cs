/*
 * Draws a builder's current outline through a temporary path snapshot, which is disposed once the
 * canvas has drawn it.
 */
using SkiaSharp;

namespace Rimbo.Assets.Procedural;

/// <summary>Drawing helpers over Skia's path builder.</summary>
public static class SkiaExtensions
{
    public static void DrawPath(this SKCanvas canvas, SKPathBuilder builder, SKPaint paint)
    {
        using var path = builder.Snapshot();
        canvas.DrawPath(path, paint);
    }
}
