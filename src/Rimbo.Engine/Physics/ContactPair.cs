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
