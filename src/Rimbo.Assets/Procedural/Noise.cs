using System.Runtime.CompilerServices;

namespace Rimbo.Assets.Procedural;

/// <summary>
/// Seeded gradient noise in two dimensions, with an optional period so that textures tile.
/// Values are roughly in [-1, 1].
/// </summary>
public sealed class Noise
{
    private readonly int[] _perm = new int[512];
    private readonly float[] _gx = new float[256], _gy = new float[256];

    public Noise(ulong seed)
    {
        var rng = new DetRandom(seed);
        var p = new int[256];
        for (int i = 0; i < 256; i++) p[i] = i;
        for (int i = 255; i > 0; i--) { int j = rng.Range(0, i + 1); (p[i], p[j]) = (p[j], p[i]); }
        for (int i = 0; i < 512; i++) _perm[i] = p[i & 255];
        for (int i = 0; i < 256; i++)
        {
            float a = rng.Next() * MathF.Tau;
            _gx[i] = MathF.Cos(a); _gy[i] = MathF.Sin(a);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Grad(int ix, int iy, float dx, float dy)
    {
        int h = _perm[(_perm[ix & 255] + iy) & 511] & 255;
        return _gx[h] * dx + _gy[h] * dy;
    }

    /// <summary>Noise at (x, y); with a period p &gt; 0 the lattice wraps every p units on both axes.</summary>
    public float Sample(float x, float y, int period = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int x1 = x0 + 1, y1 = y0 + 1;
        if (period > 0)
        {
            x0 = Mod(x0, period); x1 = Mod(x1, period); y0 = Mod(y0, period); y1 = Mod(y1, period);
        }
        float u = Fade(fx), v = Fade(fy);
        float a = Grad(x0, y0, fx, fy), b = Grad(x1, y0, fx - 1, fy);
        float c = Grad(x0, y1, fx, fy - 1), d = Grad(x1, y1, fx - 1, fy - 1);
        float ab = a + (b - a) * u, cd = c + (d - c) * u;
        return (ab + (cd - ab) * v) * 1.41f;
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> layers, each twice as fine and half as strong.</summary>
    public float Fbm(float x, float y, int octaves, int period = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Sample(x, y, period) * amp;
            norm += amp;
            x *= 2; y *= 2; amp *= 0.5f;
            if (period > 0) period *= 2;
        }
        return sum / norm;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }
}
