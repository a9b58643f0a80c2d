namespace Rimbo.Engine.Platform;

/// <summary>
/// The one source of randomness of a scene (xoshiro128** seeded by SplitMix64): the sequence for
/// a seed never changes with the runtime. Float ranges include both ends; integer ranges
/// include both ends unless the method says otherwise.
/// </summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed) { Reseed(seed); }

    public void Reseed(int seed)
    {
        ulong x = (ulong)(uint)seed;
        _s0 = (uint)SplitMix(ref x); _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x); _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>Uniform in [0, 1], both ends possible.</summary>
    public float Value() => (float)(NextUInt() / (double)uint.MaxValue);

    /// <summary>Uniform float in [a, b], both ends possible.</summary>
    public float Range(float a, float b)
    {
        float v = a + (b - a) * Value();
        // Rounding may step one unit past an end; the range is closed, so bring it back.
        return a <= b ? Math.Clamp(v, a, b) : Math.Clamp(v, b, a);
    }

    /// <summary>Uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int RangeInclusive(int min, int max)
    {
        if (max < min) (min, max) = (max, min);
        return min + (int)Below((uint)(max - min) + 1u);
    }

    /// <summary>Uniform integer in [<paramref name="min"/>, <paramref name="maxExclusive"/>).</summary>
    public int RangeExclusive(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        return min + (int)Below((uint)(maxExclusive - min));
    }

    /// <summary>True with probability <paramref name="q"/> (a uniform [0, 1] draw below q).</summary>
    public bool Chance(float q) => Value() < q;

    private uint Below(uint n)
    {
        if (n == 0) return NextUInt();
        // Lemire's nearly divisionless method, without bias.
        ulong m = (ulong)NextUInt() * n;
        uint l = (uint)m;
        if (l < n)
        {
            uint t = (uint)(-(int)n) % n;
            while (l < t) { m = (ulong)NextUInt() * n; l = (uint)m; }
        }
        return (uint)(m >> 32);
    }
}
