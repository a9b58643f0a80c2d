namespace Rimbo.Engine.Physics;

/// <summary>Two volumes in contact; A has the lower registration number.</summary>
internal struct ContactPair
{
    public Collider A, B;
    public int IdA, IdB;

    /// <summary>Found by a step but never begun, because a callback switched a volume off first.</summary>
    public bool Dead;

    public static long KeyOf(int idA, int idB) => ((long)idA << 32) | (uint)idB;
}

/// <summary>A change found by a step: an exit (Index -1) or an enter of the pair at Index in the new list.</summary>
internal readonly record struct ContactEvent(ContactPair Pair, int Index);

/// <summary>Contact pairs with their sort keys, grown as needed and reused.</summary>
internal sealed class PairList
{
    public long[] Keys = new long[64];
    public ContactPair[] Items = new ContactPair[64];
    public int Count;

    public void Add(Collider a, Collider b) => Add(a, a.PhysicsId, b, b.PhysicsId);

    /// <summary>Adds the pair of volumes a and b with their registration numbers (a's the lower).</summary>
    public void Add(Collider a, int idA, Collider b, int idB)
    {
        if (Count == Keys.Length || Count == Items.Length)
        {
            Array.Resize(ref Keys, Count * 2);
            Array.Resize(ref Items, Count * 2);
        }
        Keys[Count] = ContactPair.KeyOf(idA, idB);
        Items[Count] = new ContactPair { A = a, B = b, IdA = idA, IdB = idB };
        Count++;
    }

    private long[] _keysScratch = Array.Empty<long>();
    private int[] _order = Array.Empty<int>();
    private int[] _orderScratch = Array.Empty<int>();
    private ContactPair[] _itemsScratch = Array.Empty<ContactPair>();

    /// <summary>
    /// Sorts by key. Many pairs (a crowded school) are radix-sorted on the bytes in which the
    /// keys differ, moving only keys and positions; the pairs themselves move once at the end.
    /// </summary>
    public void Sort()
    {
        int n = Count;
        if (n < 2) return;
        if (n <= 64)
        {
            Keys.AsSpan(0, n).Sort(Items.AsSpan(0, n));
            return;
        }
        if (_keysScratch.Length < Keys.Length)
        {
            _keysScratch = new long[Keys.Length];
            _order = new int[Keys.Length];
            _orderScratch = new int[Keys.Length];
            _itemsScratch = new ContactPair[Keys.Length];
        }
        long all = -1, any = 0;
        for (int i = 0; i < n; i++) { _order[i] = i; all &= Keys[i]; any |= Keys[i]; }
        if (SortCompact(n, any)) return;
        long differing = all ^ any;

        Span<int> counts = stackalloc int[256];
        long[] srcKeys = Keys, dstKeys = _keysScratch;
        int[] srcOrder = _order, dstOrder = _orderScratch;
        for (int shift = 0; shift < 64; shift += 8)
        {
            if (((differing >> shift) & 0xFF) == 0) continue;
            counts.Clear();
            for (int i = 0; i < n; i++) counts[(int)((srcKeys[i] >> shift) & 0xFF)]++;
            int at = 0;
            for (int d = 0; d < 256; d++) { int c = counts[d]; counts[d] = at; at += c; }
            for (int i = 0; i < n; i++)
            {
                int pos = counts[(int)((srcKeys[i] >> shift) & 0xFF)]++;
                dstKeys[pos] = srcKeys[i];
                dstOrder[pos] = srcOrder[i];
            }
            (srcKeys, dstKeys) = (dstKeys, srcKeys);
            (srcOrder, dstOrder) = (dstOrder, srcOrder);
        }
        for (int i = 0; i < n; i++) _itemsScratch[i] = Items[srcOrder[i]];
        (Items, _itemsScratch) = (_itemsScratch, Items);
        Array.Clear(_itemsScratch, 0, n);
        if (!ReferenceEquals(srcKeys, Keys)) (Keys, _keysScratch) = (_keysScratch, Keys);
        _order = srcOrder;
        _orderScratch = dstOrder;
    }

    private uint[] _compact = Array.Empty<uint>();
    private uint[] _compactScratch = Array.Empty<uint>();

    /// <summary>
    /// While the registration numbers are small (the usual case), the two of a key fit one
    /// number of at most 26 bits that sorts the same way; two counting passes over half of its
    /// bits each sort it. False when they do not fit.
    /// </summary>
    private bool SortCompact(int n, long any)
    {
        int bitsA = 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(any >> 32));
        int bitsB = 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)any);
        int bits = bitsA + bitsB;
        if (bits > 26 || any < 0) return false;
        if (_compact.Length < Keys.Length)
        {
            _compact = new uint[Keys.Length];
            _compactScratch = new uint[Keys.Length];
        }
        var keys = Keys;
        var src = _compact;
        for (int i = 0; i < n; i++) src[i] = (uint)(keys[i] >> 32) << bitsB | (uint)keys[i];

        int low = (bits + 1) / 2;
        uint lowMask = (1u << low) - 1;
        int buckets = 1 << Math.Max(low, bits - low);
        Span<int> counts = stackalloc int[buckets];
        var dst = _compactScratch;
        int[] srcOrder = _order, dstOrder = _orderScratch;
        for (int pass = 0; pass < 2; pass++)
        {
            int shift = pass == 0 ? 0 : low;
            uint mask = pass == 0 ? lowMask : (1u << (bits - low)) - 1;
            counts.Clear();
            for (int i = 0; i < n; i++) counts[(int)((src[i] >> shift) & mask)]++;
            int at = 0;
            for (int d = 0; d < counts.Length; d++) { int c = counts[d]; counts[d] = at; at += c; }
            for (int i = 0; i < n; i++)
            {
                int pos = counts[(int)((src[i] >> shift) & mask)]++;
                dst[pos] = src[i];
                dstOrder[pos] = srcOrder[i];
            }
            (src, dst) = (dst, src);
            (srcOrder, dstOrder) = (dstOrder, srcOrder);
        }
        // Two passes: the sorted numbers and positions are back in the first arrays.
        uint maskB = bitsB == 32 ? uint.MaxValue : (1u << bitsB) - 1;
        for (int i = 0; i < n; i++)
        {
            uint c = src[i];
            keys[i] = ((long)(c >> bitsB) << 32) | (c & maskB);
            _itemsScratch[i] = Items[srcOrder[i]];
        }
        (Items, _itemsScratch) = (_itemsScratch, Items);
        Array.Clear(_itemsScratch, 0, n);
        return true;
    }

    public void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
    }

    public void RemoveDead()
    {
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            if (Items[i].Dead) continue;
            if (kept != i) { Items[kept] = Items[i]; Keys[kept] = Keys[i]; }
            kept++;
        }
        Array.Clear(Items, kept, Count - kept);
        Count = kept;
    }
}
