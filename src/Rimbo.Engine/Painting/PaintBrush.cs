using Rimbo.Engine.Rendering;

namespace Rimbo.Engine.Painting;

/// <summary>
/// What one dab lays down: a brush mask (its alpha channel; none means a soft round tip), the
/// dab's half width (its radius) as a share of the canvas width, the dab's height over its width in texture space
/// (so that a dab looks round on a surface whose texture is stretched), and the colour, whose
/// alpha is the opacity of each dab.
/// </summary>
public sealed class PaintBrush
{
    public Image? Mask { get; set; }
    public float Scale { get; set; } = 0.1f;
    public float Aspect { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;

    /// <summary>A soft round tip: full in the middle, fading out over the outer third.</summary>
    public static Image SoftRound(int size = 64)
    {
        var img = new Image(size, size);
        var px = img.Rgba;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float t = Math.Clamp((1f - d) / 0.35f, 0f, 1f);
                float a = t * t * (3f - 2f * t);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255f);
            }
        return img;
    }
}
