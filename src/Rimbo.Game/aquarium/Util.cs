using Rimbo.Engine.Platform;

namespace Rimbo.Game.Aquarium;

public static partial class Util
{
    /// <summary>
    /// <paramref name="count"/> distinct integers from <paramref name="rangeBegin"/> to
    /// <paramref name="rangeEnd"/> in a fixed pseudo-random order: our own generator with the
    /// fixed seed 18, so the order is the same on every machine, start and runtime version.
    /// </summary>
    public static List<int> GetUniqueRandomNumbers(int rangeBegin, int rangeEnd, int count)
    {
        var pool = new List<int>(Math.Max(0, rangeEnd - rangeBegin + 1));
        for (int i = rangeBegin; i <= rangeEnd; i++) pool.Add(i);
        var rng = new RandomSource(18);
        var result = new List<int>(Math.Min(Math.Max(count, 0), pool.Count));
        for (int n = 0; n < count && pool.Count > 0; n++)
        {
            int index = rng.RangeExclusive(0, pool.Count);
            result.Add(pool[index]);
            pool.RemoveAt(index);
        }
        return result;
    }
}
