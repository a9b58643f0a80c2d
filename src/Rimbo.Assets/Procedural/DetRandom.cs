namespace Rimbo.Assets.Procedural;

/// <summary>
/// A small deterministic generator (SplitMix64) seeded from a name, so that every asset made from
/// the same id has the same pixels and samples on every machine and every run.
/// </summary>
public sealed class DetRandom
{
    private ulong _state;

    public DetRandom(ulong seed) { _state = seed; }

    public DetRandom(string name, int salt = 0) { _state = StableHash(name) ^ ((ulong)(uint)salt * 0x9E3779B97F4A7C15UL); }

    /// <summary>FNV-1a over the UTF-16 code units: stable across runs, unlike string.GetHashCode.</summary>
    public static ulong StableHash(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in s)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h;
    }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) / (float)(1UL << 24);

    /// <summary>Uniform in [a, b).</summary>
    public float Range(float a, float b) => a + (b - a) * Next();

    /// <summary>Uniform integer in [a, b).</summary>
    public int Range(int a, int b) => b <= a ? a : a + (int)(NextULong() % (ulong)(b - a));

    public bool Chance(float p) => Next() < p;
}
