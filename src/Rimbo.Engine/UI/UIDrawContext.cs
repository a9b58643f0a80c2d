using System.Numerics;
using Rimbo.Engine.Rendering;

namespace Rimbo.Engine.UI;

/// <summary>What a graphic needs to draw itself: the painter, the canvas scale and the group opacity.</summary>
public sealed class UIDrawContext
{
    internal UIDrawContext() { }

    public IPainter2D Painter { get; internal set; } = null!;

    /// <summary>Display pixels per canvas unit.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>Window height in pixels (canvas y runs up, window pixels run down).</summary>
    public float ScreenHeight { get; internal set; }

    /// <summary>Product of the enclosing groups' alpha.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>A rectangle in canvas units as window pixels (top-left origin, y down).</summary>
    public Rect ToScreen(Rect canvasRect) =>
        new(canvasRect.X * Scale, ScreenHeight - canvasRect.YMax * Scale, canvasRect.Width * Scale, canvasRect.Height * Scale);

    public Vector2 ToScreen(Vector2 canvasPoint) => new(canvasPoint.X * Scale, ScreenHeight - canvasPoint.Y * Scale);

    /// <summary>A colour with the group alpha applied.</summary>
    public Color Tint(Color c) => c with { A = c.A * GroupAlpha };
}
