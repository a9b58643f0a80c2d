namespace Rimbo.Engine.Rendering;

/// <summary>
/// A texture's whole chain of mipmap levels made on the CPU, each level half the one before
/// (rounded down, at least 1) by averaging 2 x 2 blocks, down to 1 x 1, laid one after another
/// as the graphics device takes them. Making the chain here instead of asking the device keeps
/// software renderers from compiling their own mipmap code on the first texture (about 80 ms) and
/// from a slow path for sizes that are not powers of two (about 90 ms for the 1024 x 768 backdrop).
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a full chain of a <paramref name="width"/> x <paramref name="height"/> texture has.</summary>
    public static int Levels(int width, int height)
    {
        int n = 1, m = Math.Max(width, height);
        while (m > 1) { m /= 2; n++; }
        return n;
    }

    /// <summary>The bytes of all levels of RGBA pixels.</summary>
    public static long TotalBytes(int width, int height)
    {
        long total = 0;
        int w = width, h = height;
        for (int i = Levels(width, height); i > 0; i--)
        {
            total += (long)w * h * 4;
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
        }
        return total;
    }

    /// <summary>
    /// Writes every level of <paramref name="image"/> into <paramref name="destination"/>
    /// (<see cref="TotalBytes"/> long), or only the first <paramref name="levels"/> (1: the image
    /// alone, width x height x 4 bytes). With <paramref name="bottomUp"/> the rows of every level
    /// run from the bottom, as the device keeps them.
    /// </summary>
    public static unsafe void Write(Image image, byte* destination, bool bottomUp, int levels = 0)
    {
        int w = image.Width, h = image.Height, stride = w * 4;
        fixed (byte* src = image.Rgba)
            for (int y = 0; y < h; y++)
                Buffer.MemoryCopy(src + (long)y * stride, destination + (long)(bottomUp ? h - 1 - y : y) * stride, stride, stride);
        // Each level comes from the one before; the row order carries over unchanged.
        byte* level = destination;
        if (levels <= 0) levels = Levels(w, h);
        for (int i = 1; i < levels; i++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            byte* next = level + (long)w * h * 4;
            for (int y = 0; y < nh; y++)
            {
                byte* r0 = level + (long)Math.Min(2 * y, h - 1) * w * 4;
                byte* r1 = level + (long)Math.Min(2 * y + 1, h - 1) * w * 4;
                byte* o = next + (long)y * nw * 4;
                for (int x = 0; x < nw; x++)
                {
                    int a = Math.Min(2 * x, w - 1) * 4, b = Math.Min(2 * x + 1, w - 1) * 4;
                    for (int c = 0; c < 4; c++)
                        o[x * 4 + c] = (byte)((r0[a + c] + r0[b + c] + r1[a + c] + r1[b + c] + 2) >> 2);
                }
            }
            level = next;
            w = nw; h = nh;
        }
    }
}
