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

    public void Add(Collider a, Collider b)
    {
        if (Count == Keys.Length)
        {
            Array.Resize(ref Keys, Keys.Length * 2);
            Array.Resize(ref Items, Items.Length * 2);
        }
        Keys[Count] = ContactPair.KeyOf(a.PhysicsId, b.PhysicsId);
        Items[Count] = new ContactPair { A = a, B = b, IdA = a.PhysicsId, IdB = b.PhysicsId };
        Count++;
    }

    public void Sort() => Keys.AsSpan(0, Count).Sort(Items.AsSpan(0, Count));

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
