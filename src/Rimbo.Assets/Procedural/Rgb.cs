/*
 * Does plain arithmetic on each component without clamping, so a sum, a product or a Lerp with t
 * outside 0 to 1 may leave the 0 to 1 range.
 */
namespace Rimbo.Assets.Procedural;

/// <summary>A colour in display (sRGB-encoded) space, components 0 to 1, for painting textures.</summary>
public readonly record struct Rgb(float R, float G, float B)
{
    public static Rgb Bytes(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    public static Rgb Lerp(Rgb a, Rgb b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    public static Rgb operator *(Rgb a, float k) => new(a.R * k, a.G * k, a.B * k);
    public static Rgb operator +(Rgb a, Rgb b) => new(a.R + b.R, a.G + b.G, a.B + b.B);
    public static Rgb operator *(Rgb a, Rgb b) => new(a.R * b.R, a.G * b.G, a.B * b.B);

    /// <summary>Moves each component towards 1 by <paramref name="t"/>.</summary>
    public Rgb Lighten(float t) => Lerp(this, new Rgb(1, 1, 1), t);

    public Rgb Darken(float t) => this * (1 - t);

    public float Luma => 0.299f * R + 0.587f * G + 0.114f * B;

    public static Rgb FromHsv(float h, float s, float v)
    {
        // Hue counts in turns and wraps: -0.25 becomes 0.75, then 4.5, giving sector 4 and
        // fraction 0.5.
        h = ((h % 1f) + 1f) % 1f * 6f;
        int i = (int)h; float f = h - i;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch { 0 => new(v, t, p), 1 => new(q, v, p), 2 => new(p, v, t), 3 => new(p, q, v), 4 => new(t, p, v), _ => new(v, p, q) };
    }

    public Rimbo.Engine.Rendering.Color ToColor(float a = 1f) => new(R, G, B, a);

    /// <summary>
    /// Adding 0.5 before truncating rounds to nearest: 0.5 gives 128. Clamping the int first keeps
    /// the byte cast from wrapping.
    /// </summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
