namespace Rimbo.Engine.Rendering;

/// <summary>Pixels in memory: 8-bit RGBA, rows from the top, straight (not premultiplied) alpha.</summary>
public sealed class Image
{
    public Image(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match.", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Rgba[i] = r; Rgba[i + 1] = g; Rgba[i + 2] = b; Rgba[i + 3] = a;
    }

    /// <summary>Samples at texture coordinates (u right, v up from the bottom row), nearest pixel, clamped.</summary>
    public Color Sample(float u, float v)
    {
        int x = Math.Clamp((int)(u * Width), 0, Width - 1);
        int y = Math.Clamp((int)((1f - v) * Height), 0, Height - 1);
        return GetPixel(x, y);
    }

    public Image Clone() => new(Width, Height, (byte[])Rgba.Clone());
}
