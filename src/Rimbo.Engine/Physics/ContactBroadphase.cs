using System.Numerics;

namespace Rimbo.Engine.Physics;

/// <summary>How the physics step finds candidate pairs of volumes before the exact tests.</summary>
public enum ContactBroadphase
{
    /// <summary>A uniform grid hashed by cell: cost about linear in the number of volumes.</summary>
    Grid,
    /// <summary>Every pair of volumes tested: the quadratic reference the grid is measured against.</summary>
    AllPairs,
}

/// <summary>Candidate pairs of overlapping bounding boxes, as indices into the list of boxes given.</summary>
internal sealed class PairBuffer
{
    public int[] Items = new int[256];
    public int Count; // number of ints (two per pair)

    public void Clear() => Count = 0;

    public void Add(int a, int b)
    {
        if (Count + 2 > Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count] = a;
        Items[Count + 1] = b;
        Count += 2;
    }
}

/// <summary>
/// A uniform grid over world space, stored as a hash table of the occupied cells. Each box goes
/// into every cell it covers; boxes in the same cell become candidates, and a pair met in
/// several cells is reported only in the cell that holds the lowest corner of the two boxes'
/// intersection, so no pair comes twice. Boxes covering very many cells are kept aside and
/// tested against all others. The cell edge follows the mean box size unless it is set.
/// All buffers are reused from step to step.
/// </summary>
internal sealed class GridBroadphase
{
    private const int MaxCellsPerBox = 64;
    private const int CoordLimit = (1 << 20) - 1;

    private int[] _head = new int[1024];
    private int[] _next = new int[512];
    private long[] _cellKey = new long[512];
    private int[] _box = new int[512];
    private int _entries;
    private int[] _large = new int[16];
    private int _largeCount;
    private float _inverseCell;

    /// <summary>The cell edge in world units; 0 picks it from the boxes each step.</summary>
    public float CellSize { get; set; }

    /// <summary>The cell edge used by the last step.</summary>
    public float LastCellSize { get; private set; }

    public void FindPairs(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, PairBuffer output)
    {
        output.Clear();
        int n = mins.Length;
        if (n < 2) return;

        float cell = CellSize > 0 ? CellSize : AutoCellSize(mins, maxs);
        LastCellSize = cell;
        _inverseCell = 1f / cell;
        _entries = 0;
        _largeCount = 0;

        for (int i = 0; i < n; i++)
        {
            Cell(mins[i], out int x0, out int y0, out int z0);
            Cell(maxs[i], out int x1, out int y1, out int z1);
            long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (cells > MaxCellsPerBox || cells <= 0)
            {
                if (_largeCount == _large.Length) Array.Resize(ref _large, _large.Length * 2);
                _large[_largeCount++] = i;
                continue;
            }
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        AddEntry(Key(x, y, z), i);
        }

        int mask = PrepareTable();
        for (int e = 0; e < _entries; e++)
        {
            int slot = (int)(Hash(_cellKey[e]) & (uint)mask);
            _next[e] = _head[slot];
            _head[slot] = e;
        }

        // Pairs within each cell. A chain holds every entry of its hash slot; entries of other
        // cells that landed in the same slot are skipped by the key check.
        for (int e = 0; e < _entries; e++)
        {
            long key = _cellKey[e];
            int a = _box[e];
            for (int f = _next[e]; f >= 0; f = _next[f])
            {
                if (_cellKey[f] != key) continue;
                int b = _box[f];
                if (!Overlap(mins, maxs, a, b)) continue;
                var corner = Vector3.Max(mins[a], mins[b]);
                Cell(corner, out int cx, out int cy, out int cz);
                if (Key(cx, cy, cz) != key) continue;
                output.Add(a, b);
            }
        }

        // Boxes too big for the grid, against everything else.
        for (int li = 0; li < _largeCount; li++)
        {
            int a = _large[li];
            for (int b = 0; b < n; b++)
            {
                if (b == a) continue;
                if (IsLarge(b, out int bIndex) && bIndex <= li) continue;
                if (Overlap(mins, maxs, a, b)) output.Add(a, b);
            }
        }
    }

    private bool IsLarge(int box, out int index)
    {
        // _large is in ascending order of box index.
        int i = Array.BinarySearch(_large, 0, _largeCount, box);
        index = i;
        return i >= 0;
    }

    private static bool Overlap(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, int a, int b) =>
        mins[a].X <= maxs[b].X && maxs[a].X >= mins[b].X &&
        mins[a].Y <= maxs[b].Y && maxs[a].Y >= mins[b].Y &&
        mins[a].Z <= maxs[b].Z && maxs[a].Z >= mins[b].Z;

    private static float AutoCellSize(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs)
    {
        double sum = 0;
        int counted = 0;
        for (int i = 0; i < mins.Length; i++)
        {
            var size = maxs[i] - mins[i];
            float edge = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            if (!float.IsFinite(edge)) continue;
            sum += edge;
            counted++;
        }
        float mean = counted > 0 ? (float)(sum / counted) : 1f;
        return mean > 1e-4f ? mean : 1e-4f;
    }

    private void Cell(Vector3 p, out int x, out int y, out int z)
    {
        x = ToCell(p.X); y = ToCell(p.Y); z = ToCell(p.Z);
    }

    private int ToCell(float v)
    {
        float c = MathF.Floor(v * _inverseCell);
        if (!(c > -CoordLimit)) return -CoordLimit; // also NaN
        if (c > CoordLimit) return CoordLimit;
        return (int)c;
    }

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    private static uint Hash(long key)
    {
        ulong h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (uint)(h >> 32) ^ (uint)h;
    }

    private void AddEntry(long key, int box)
    {
        if (_entries == _cellKey.Length)
        {
            int size = _cellKey.Length * 2;
            Array.Resize(ref _cellKey, size);
            Array.Resize(ref _box, size);
            Array.Resize(ref _next, size);
        }
        _cellKey[_entries] = key;
        _box[_entries] = box;
        _entries++;
    }

    private int PrepareTable()
    {
        int want = 16;
        while (want < _entries * 2) want <<= 1;
        if (_head.Length < want) _head = new int[want];
        // Use exactly 'want' slots so a once-large table does not slow small steps.
        Array.Fill(_head, -1, 0, want);
        return want - 1;
    }
}
