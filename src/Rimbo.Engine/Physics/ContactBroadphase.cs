using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rimbo.Engine.Physics;

/// <summary>How the physics step finds candidate pairs of volumes before the exact tests.</summary>
public enum ContactBroadphase
{
    /// <summary>A uniform grid hashed by cell: cost about linear in the number of volumes.</summary>
    Grid,
    /// <summary>Every pair of volumes tested: the quadratic reference the grid is measured against.</summary>
    AllPairs,
}

/// <summary>An axis-aligned box in world space.</summary>
internal readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X &&
        Min.Y <= o.Max.Y && Max.Y >= o.Min.Y &&
        Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>Candidate pairs of overlapping bounding boxes, as indices into the list of boxes given.</summary>
internal sealed class PairBuffer
{
    public int[] Items = new int[256];
    public int Count; // number of ints (two per pair)

    public void Clear() => Count = 0;

    /// <summary>The buffer, grown to hold <paramref name="ints"/> more after <see cref="Count"/>.</summary>
    public int[] Reserve(int ints)
    {
        if (Count + ints > Items.Length) Array.Resize(ref Items, Math.Max(Items.Length * 2, Count + ints));
        return Items;
    }

    public void Add(int a, int b)
    {
        if (Count + 2 > Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count] = a;
        Items[Count + 1] = b;
        Count += 2;
    }
}

/// <summary>
/// A uniform grid over world space. Each box goes into every cell it covers; boxes in the same
/// cell become candidates, and a pair met in several cells is reported only in the cell that
/// holds the lowest corner of the two boxes' intersection, so no pair comes twice. The entries
/// are sorted by bucket with a counting sort: a bucket is the cell itself while the occupied
/// region is small enough for a dense array of cells, else a slot of a hash of the cell (then a
/// bucket can hold entries of several cells, told apart by their key). Boxes covering very many
/// cells are kept aside and tested against all others. The cell edge follows the mean box size
/// (twice the mean box edge) unless it is set. All buffers are reused from step to step.
/// </summary>
internal sealed class GridBroadphase
{
    private const int MaxCellsPerBox = 64;
    private const int CoordLimit = (1 << 20) - 1;
    private const int DenseCellsPerEntry = 4;

    // The automatic cell edge in mean box edges. Larger cells mean fewer entries per box but
    // more boxes per cell to compare; two was the quickest in the contacts benchmark.
    private const float CellsPerMeanBox = 2f;

    private struct CellRange
    {
        public int X0, Y0, Z0, X1, Y1, Z1;
    }

    private CellRange[] _ranges = new CellRange[64];
    private int[] _bucketOfEntry = new int[512];
    private long[] _keyOfEntry = new long[512];
    private int[] _boxOfEntry = new int[512];
    private long[] _sortedKey = new long[512];
    private int[] _sortedBox = new int[512];
    private int[] _bucketStart = new int[1024];
    private int[] _large = new int[16];
    private int _largeCount;
    private float _nextAutoCell;
    private long[] _crowdKey = new long[64];
    private float[] _crowdBox = new float[384];
    private int[] _crowdBefore = new int[64];

    // Cells holding more boxes than this are handled by layer and swept along x.
    private const int CrowdedFrom = 12;

    /// <summary>The cell edge in world units; 0 picks it from the boxes each step.</summary>
    public float CellSize { get; set; }

    /// <summary>The cell edge used by the last step.</summary>
    public float LastCellSize { get; private set; }

    /// <summary>Whether the last step used a dense array of cells (else a hash of them).</summary>
    public bool LastWasDense { get; private set; }

    /// <summary>
    /// Pairs of overlapping boxes whose layers may touch: box i is on layer layers[i] and may
    /// touch the layers whose bits are set in touches[i] (a symmetric relation).
    /// </summary>
    public void FindPairs(ReadOnlySpan<Aabb> boxes, ReadOnlySpan<int> layers, ReadOnlySpan<uint> touches, PairBuffer output)
    {
        output.Clear();
        int n = boxes.Length;
        if (n < 2) return;

        // The automatic cell edge comes from the boxes of the step before (any edge gives the
        // same pairs; it only sets the speed), which saves a pass over the boxes.
        if (!(_nextAutoCell > 0)) _nextAutoCell = AutoCellSize(boxes);
        float cell = CellSize > 0 ? CellSize : _nextAutoCell;
        LastCellSize = cell;
        float inv = 1f / cell;
        _largeCount = 0;
        if (_ranges.Length < n) _ranges = new CellRange[Math.Max(n, _ranges.Length * 2)];

        // The cells each box covers, how many entries that makes, and the region they span.
        int total = 0;
        double edgeSum = 0;
        int edgeCount = 0;
        int gx0 = int.MaxValue, gy0 = int.MaxValue, gz0 = int.MaxValue;
        int gx1 = int.MinValue, gy1 = int.MinValue, gz1 = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            ref var r = ref _ranges[i];
            var lo = boxes[i].Min; var hi = boxes[i].Max;
            var size = hi - lo;
            float edge = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            if (float.IsFinite(edge)) { edgeSum += edge; edgeCount++; }
            r.X0 = ToCell(lo.X, inv); r.Y0 = ToCell(lo.Y, inv); r.Z0 = ToCell(lo.Z, inv);
            r.X1 = ToCell(hi.X, inv); r.Y1 = ToCell(hi.Y, inv); r.Z1 = ToCell(hi.Z, inv);
            long cells = (long)(r.X1 - r.X0 + 1) * (r.Y1 - r.Y0 + 1) * (r.Z1 - r.Z0 + 1);
            if (cells > MaxCellsPerBox || cells <= 0)
            {
                if (_largeCount == _large.Length) Array.Resize(ref _large, _large.Length * 2);
                _large[_largeCount++] = i;
                // Covers no cell: every axis is left empty, since the grid walks z and y before x
                // (an empty x range alone would still walk a plane of up to 2^42 cells).
                r.X1 = r.X0 - 1; r.Y1 = r.Y0 - 1; r.Z1 = r.Z0 - 1;
                continue;
            }
            total += (int)cells;
            if (r.X0 < gx0) gx0 = r.X0;
            if (r.Y0 < gy0) gy0 = r.Y0;
            if (r.Z0 < gz0) gz0 = r.Z0;
            if (r.X1 > gx1) gx1 = r.X1;
            if (r.Y1 > gy1) gy1 = r.Y1;
            if (r.Z1 > gz1) gz1 = r.Z1;
        }

        if (edgeCount > 0) _nextAutoCell = ClampCell((float)(edgeSum / edgeCount * CellsPerMeanBox));

        if (total > 0)
        {
            EnsureEntries(total);
            long dx = (long)gx1 - gx0 + 1, dy = (long)gy1 - gy0 + 1, dz = (long)gz1 - gz0 + 1;
            // Dense when the region has at most a few cells per entry (divisions keep the product
            // of far-apart extents from overflowing).
            long cap = (long)total * DenseCellsPerEntry;
            bool dense = dx <= cap && dy <= cap / dx && dz <= cap / (dx * dy);
            long denseCells = dense ? dx * dy * dz : 0;
            LastWasDense = dense;

            int buckets, shift = 0;
            if (dense) buckets = (int)denseCells;
            else
            {
                int bits = 4;
                while ((1 << bits) < total * 2) bits++;
                buckets = 1 << bits;
                shift = 64 - bits;
            }
            if (_bucketStart.Length < buckets + 1) _bucketStart = new int[Math.Max(buckets + 1, _bucketStart.Length * 2)];
            var start = _bucketStart.AsSpan(0, buckets + 1);
            start.Clear();

            int sx = (int)dx, sxy = (int)(dx * dy);
            var rangesIn = _ranges.AsSpan(0, n);
            var sortedBox = _sortedBox.AsSpan(0, total);
            var sortedKey = _sortedKey.AsSpan(0, dense ? 0 : total);
            if (dense)
            {
                // Counting sort: each entry's cell, counted per cell, then the boxes placed by cell.
                var bucketOf = _bucketOfEntry.AsSpan(0, total);
                var boxOf = _boxOfEntry.AsSpan(0, total);
                int e = 0;
                for (int i = 0; i < n; i++)
                {
                    var r = rangesIn[i];
                    for (int z = r.Z0; z <= r.Z1; z++)
                        for (int y = r.Y0; y <= r.Y1; y++)
                        {
                            int row = (y - gy0) * sx + (z - gz0) * sxy - gx0;
                            for (int x = r.X0; x <= r.X1; x++)
                            {
                                int b = row + x;
                                bucketOf[e] = b;
                                boxOf[e] = i;
                                start[b + 1]++;
                                e++;
                            }
                        }
                }
                for (int b = 0; b < buckets; b++) start[b + 1] += start[b];
                for (int k = 0; k < total; k++) sortedBox[start[bucketOf[k]]++] = boxOf[k];
            }
            else
            {
                // Entries with their hash slots, counted per slot, then sorted by slot.
                var bucketOf = _bucketOfEntry.AsSpan(0, total);
                var boxOf = _boxOfEntry.AsSpan(0, total);
                var keyOf = _keyOfEntry.AsSpan(0, total);
                int e = 0;
                for (int i = 0; i < n; i++)
                {
                    var r = rangesIn[i];
                    for (int z = r.Z0; z <= r.Z1; z++)
                        for (int y = r.Y0; y <= r.Y1; y++)
                            for (int x = r.X0; x <= r.X1; x++)
                            {
                                long key = Key(x, y, z);
                                int b = Slot(key, shift);
                                keyOf[e] = key;
                                bucketOf[e] = b;
                                boxOf[e] = i;
                                start[b + 1]++;
                                e++;
                            }
                }
                for (int b = 0; b < buckets; b++) start[b + 1] += start[b];
                for (int k = 0; k < total; k++)
                {
                    int at = start[bucketOf[k]]++;
                    sortedKey[at] = keyOf[k];
                    sortedBox[at] = boxOf[k];
                }
            }
            // Now start[b] is where bucket b ends (and b + 1 begins).

            // Pairs within each bucket (bucket b now runs from the end of b-1 to the end of b).
            // A pair met in several cells counts in the cell of the lowest corner of the two
            // boxes' intersection: the highest of their first cells on each axis.
            var ranges = rangesIn;
            int from = 0;
            for (int b = 0; b < buckets; b++)
            {
                int to = start[b];
                int length = to - from;
                if (dense)
                {
                    if (length > CrowdedFrom)
                        CrowdedCell(boxes, layers, touches, sortedBox.Slice(from, length), ranges, gx0, gy0, gz0, sx, sxy, b, output);
                    else
                        DenseCellPairs(boxes, layers, touches, sortedBox, ranges, from, to, gx0, gy0, gz0, sx, sxy, b, output);
                    from = to;
                    continue;
                }
                // The hashed grid: a bucket holds several cells, told apart by their keys.
                for (int p = from; p + 1 < to; p++)
                {
                    long key = sortedKey[p];
                    int ba = sortedBox[p];
                    var boxA = boxes[ba];
                    var minA = boxA.Min; var maxA = boxA.Max;
                    ref readonly var ra = ref ranges[ba];
                    uint touchA = touches[ba];
                    for (int q = p + 1; q < to; q++)
                    {
                        if (sortedKey[q] != key) continue;
                        int bb = sortedBox[q];
                        if ((touchA & (1u << layers[bb])) == 0) continue;
                        if (!Overlap(minA, maxA, in boxes[bb])) continue;
                        var (cx, cy, cz) = LowestCommonCell(in ra, in ranges[bb]);
                        if (Key(cx, cy, cz) == key) output.Add(ba, bb);
                    }
                }
                from = to;
            }
        }

        // Boxes too big for the grid, against everything else (each pair of big ones once).
        for (int li = 0; li < _largeCount; li++)
        {
            int a = _large[li];
            int largeIndex = 0;
            for (int b = 0; b < n; b++)
            {
                if (largeIndex < _largeCount && _large[largeIndex] == b)
                {
                    largeIndex++;
                    if (b <= a) continue;
                }
                if ((touches[a] & (1u << layers[b])) != 0 && boxes[a].Overlaps(boxes[b])) output.Add(a, b);
            }
        }
    }
    /// <summary>The pairs of one cell of the dense grid with few boxes (entries from..to), counted in their lowest common cell.</summary>
    private static void DenseCellPairs(ReadOnlySpan<Aabb> boxes, ReadOnlySpan<int> layers, ReadOnlySpan<uint> touches, ReadOnlySpan<int> sortedBox,
        ReadOnlySpan<CellRange> ranges, int from, int to, int gx0, int gy0, int gz0, int sx, int sxy, int cell, PairBuffer output)
    {
        for (int p = from; p + 1 < to; p++)
        {
            int ba = sortedBox[p];
            ref readonly var boxA = ref boxes[ba];
            var minA = boxA.Min; var maxA = boxA.Max;
            ref readonly var ra = ref ranges[ba];
            uint touchA = touches[ba];
            for (int q = p + 1; q < to; q++)
            {
                int bb = sortedBox[q];
                if ((touchA & (1u << layers[bb])) == 0) continue;
                if (!Overlap(minA, maxA, in boxes[bb])) continue;
                var (cx, cy, cz) = LowestCommonCell(in ra, in ranges[bb]);
                if ((cx - gx0) + (cy - gy0) * sx + (cz - gz0) * sxy == cell) output.Add(ba, bb);
            }
        }
    }

    /// <summary>
    /// The pairs of one crowded cell of the dense grid (a school of fish). Its boxes are grouped
    /// by layer and sorted by lowest x within a group; only groups whose layers may touch are
    /// compared, and a box meets only those that begin, along x, where it begins and before it
    /// ends. A pair counts in this cell when, on every axis, at least one of the two boxes begins
    /// in it (it is the cell of the lowest corner of their intersection): two boxes that both
    /// began in an earlier cell on the same axis are passed over.
    /// </summary>
    private void CrowdedCell(ReadOnlySpan<Aabb> boxes, ReadOnlySpan<int> layers, ReadOnlySpan<uint> touches, Span<int> run,
        ReadOnlySpan<CellRange> ranges, int gx0, int gy0, int gz0, int sx, int sxy, int cell, PairBuffer output)
    {
        int length = run.Length;
        if (_crowdKey.Length < length) _crowdKey = new long[Math.Max(length, _crowdKey.Length * 2)];
        var keys = _crowdKey.AsSpan(0, length);
        int cellX = cell % sx + gx0, cellY = cell % sxy / sx + gy0, cellZ = cell / sxy + gz0;
        for (int k = 0; k < length; k++)
        {
            int box = run[k];
            keys[k] = ((long)layers[box] << 32) | SortableBits(boxes[box].Min.X);
        }
        keys.Sort(run);

        Span<int> groupStart = stackalloc int[33];
        int groups = 0;
        for (int k = 0; k < length; k++)
            if (k == 0 || (keys[k] >> 32) != (keys[k - 1] >> 32)) groupStart[groups++] = k;
        groupStart[groups] = length;

        // The boxes in sweep order, one array per side, so that the sweeps read memory in order;
        // with each box the axes on which it began in an earlier cell.
        if (_crowdBox.Length < length * 6) _crowdBox = new float[Math.Max(length * 6, _crowdBox.Length * 2)];
        if (_crowdBefore.Length < length) _crowdBefore = new int[Math.Max(length, _crowdBefore.Length * 2)];
        var lo = _crowdBox.AsSpan(0, length * 3);
        var hi = _crowdBox.AsSpan(length * 3, length * 3);
        var before = _crowdBefore.AsSpan(0, length);
        for (int k = 0; k < length; k++)
        {
            int b = run[k];
            ref readonly var box = ref boxes[b];
            lo[3 * k] = box.Min.X; lo[3 * k + 1] = box.Min.Y; lo[3 * k + 2] = box.Min.Z;
            hi[3 * k] = box.Max.X; hi[3 * k + 1] = box.Max.Y; hi[3 * k + 2] = box.Max.Z;
            ref readonly var r = ref ranges[b];
            before[k] = (r.X0 < cellX ? 1 : 0) | (r.Y0 < cellY ? 2 : 0) | (r.Z0 < cellZ ? 4 : 0);
        }

        for (int gi = 0; gi < groups; gi++)
        {
            int headI = run[groupStart[gi]];
            uint touchRow = touches[headI];
            for (int gj = gi; gj < groups; gj++)
            {
                if ((touchRow & (1u << layers[run[groupStart[gj]]])) == 0) continue;
                if (gi == gj) SweepWithin(lo, hi, before, run, groupStart[gi], groupStart[gi + 1], output);
                else
                {
                    // Each pair once: found from the box that begins first along x (ties: from group i).
                    SweepAcross(lo, hi, before, run, groupStart[gi], groupStart[gi + 1], groupStart[gj], groupStart[gj + 1], true, output);
                    SweepAcross(lo, hi, before, run, groupStart[gj], groupStart[gj + 1], groupStart[gi], groupStart[gi + 1], false, output);
                }
            }
        }
    }

    // Overlap tests in the sweeps: every box is written and then kept or overwritten, without
    // a branch (overlaps come out either way about as often), so the buffer gets room first.

    /// <summary>Pairs within one group sorted by lowest x, each found from the box that begins first.</summary>
    private static void SweepWithin(ReadOnlySpan<float> lo, ReadOnlySpan<float> hi, ReadOnlySpan<int> before, ReadOnlySpan<int> run, int from, int to, PairBuffer output)
    {
        int count = to - from;
        var items = output.Reserve(count * (count - 1));
        int at = output.Count;
        // Indices below stay inside the spans (loop bounds) and the room just reserved.
        ref int dst = ref MemoryMarshal.GetArrayDataReference(items);
        ref float l = ref MemoryMarshal.GetReference(lo), h = ref MemoryMarshal.GetReference(hi);
        ref int bf = ref MemoryMarshal.GetReference(before), rn = ref MemoryMarshal.GetReference(run);
        for (int p = from; p < to; p++)
        {
            float aMinX = lo[3 * p], aMaxX = hi[3 * p], aMinY = lo[3 * p + 1], aMaxY = hi[3 * p + 1], aMinZ = lo[3 * p + 2], aMaxZ = hi[3 * p + 2];
            int boxP = run[p], beforeP = before[p];
            for (int q = p + 1; q < to; q++)
            {
                if (Unsafe.Add(ref l, 3 * q) > aMaxX) break;
                bool overlap = (aMinX <= Unsafe.Add(ref h, 3 * q)) & (aMinY <= Unsafe.Add(ref h, 3 * q + 1)) & (aMaxY >= Unsafe.Add(ref l, 3 * q + 1)) &
                               (aMinZ <= Unsafe.Add(ref h, 3 * q + 2)) & (aMaxZ >= Unsafe.Add(ref l, 3 * q + 2)) & ((beforeP & Unsafe.Add(ref bf, q)) == 0);
                Unsafe.Add(ref dst, at) = boxP;
                Unsafe.Add(ref dst, at + 1) = Unsafe.Add(ref rn, q);
                at += overlap ? 2 : 0;
            }
        }
        output.Count = at;
    }

    /// <summary>
    /// Pairs of a box of group a (from..to) with the boxes of group b (bFrom..bTo) that begin
    /// along x where it begins (<paramref name="ties"/>: or at the same x) and before it ends.
    /// </summary>
    private static void SweepAcross(ReadOnlySpan<float> lo, ReadOnlySpan<float> hi, ReadOnlySpan<int> before, ReadOnlySpan<int> run,
        int from, int to, int bFrom, int bTo, bool ties, PairBuffer output)
    {
        var items = output.Reserve(2 * (to - from) * (bTo - bFrom));
        int at = output.Count;
        // Indices below stay inside the spans (loop bounds) and the room just reserved.
        ref int dst = ref MemoryMarshal.GetArrayDataReference(items);
        ref float l = ref MemoryMarshal.GetReference(lo), h = ref MemoryMarshal.GetReference(hi);
        ref int bf = ref MemoryMarshal.GetReference(before), rn = ref MemoryMarshal.GetReference(run);
        int first = bFrom;
        for (int p = from; p < to; p++)
        {
            float aMinX = lo[3 * p], aMaxX = hi[3 * p], aMinY = lo[3 * p + 1], aMaxY = hi[3 * p + 1], aMinZ = lo[3 * p + 2], aMaxZ = hi[3 * p + 2];
            // Both groups are sorted by lowest x, so the boxes of b that begin before this one
            // (and so before every later one of a) are passed over once.
            if (ties) { while (first < bTo && lo[3 * first] < aMinX) first++; }
            else { while (first < bTo && lo[3 * first] <= aMinX) first++; }
            int boxP = run[p], beforeP = before[p];
            for (int q = first; q < bTo; q++)
            {
                if (Unsafe.Add(ref l, 3 * q) > aMaxX) break;
                bool overlap = (aMinX <= Unsafe.Add(ref h, 3 * q)) & (aMinY <= Unsafe.Add(ref h, 3 * q + 1)) & (aMaxY >= Unsafe.Add(ref l, 3 * q + 1)) &
                               (aMinZ <= Unsafe.Add(ref h, 3 * q + 2)) & (aMaxZ >= Unsafe.Add(ref l, 3 * q + 2)) & ((beforeP & Unsafe.Add(ref bf, q)) == 0);
                Unsafe.Add(ref dst, at) = boxP;
                Unsafe.Add(ref dst, at + 1) = Unsafe.Add(ref rn, q);
                at += overlap ? 2 : 0;
            }
        }
        output.Count = at;
    }

    /// <summary>The bits of a float as an unsigned number that sorts like the float.</summary>
    private static uint SortableBits(float v)
    {
        uint bits = (uint)BitConverter.SingleToInt32Bits(v);
        return (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
    }

    private void EnsureEntries(int total)
    {
        if (_sortedBox.Length >= total) return;
        int size = Math.Max(total, _sortedBox.Length * 2);
        _bucketOfEntry = new int[size];
        _keyOfEntry = new long[size];
        _boxOfEntry = new int[size];
        _sortedKey = new long[size];
        _sortedBox = new int[size];
    }

    private static float AutoCellSize(ReadOnlySpan<Aabb> boxes)
    {
        double sum = 0;
        int counted = 0;
        for (int i = 0; i < boxes.Length; i++)
        {
            var size = boxes[i].Max - boxes[i].Min;
            float edge = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            if (!float.IsFinite(edge)) continue;
            sum += edge;
            counted++;
        }
        return counted > 0 ? ClampCell((float)(sum / counted * CellsPerMeanBox)) : 1f;
    }

    /// <summary>An automatic cell edge kept finite: a mean near the float limit would double to infinity.</summary>
    private static float ClampCell(float edge) => float.IsFinite(edge) ? MathF.Max(1e-4f, edge) : float.MaxValue / 4;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ToCell(float v, float inverseCell)
    {
        float c = MathF.Floor(v * inverseCell);
        if (!(c > -CoordLimit)) return -CoordLimit; // also NaN
        if (c > CoordLimit) return CoordLimit;
        return (int)c;
    }

    /// <summary>
    /// Whether the box from <paramref name="minA"/> to <paramref name="maxA"/> overlaps
    /// <paramref name="b"/>, in one branch for all six comparisons: these come out either way
    /// about as often, so separate branches would mostly be mispredicted.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Overlap(Vector3 minA, Vector3 maxA, in Aabb b)
    {
        var minB = b.Min; var maxB = b.Max;
        return (minA.X <= maxB.X) & (maxA.X >= minB.X) & (minA.Y <= maxB.Y) &
               (maxA.Y >= minB.Y) & (minA.Z <= maxB.Z) & (maxA.Z >= minB.Z);
    }

    /// <summary>The cell of the lowest corner of two boxes' common cells: the one cell in which their pair counts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (int X, int Y, int Z) LowestCommonCell(in CellRange a, in CellRange b) =>
        (Math.Max(a.X0, b.X0), Math.Max(a.Y0, b.Y0), Math.Max(a.Z0, b.Z0));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    /// <summary>Multiplicative hashing: the top bits of the product depend on every bit of the key.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Slot(long key, int shift) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> shift);
}
