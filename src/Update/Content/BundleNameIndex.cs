using System.Buffers;
using System.Numerics;

namespace GameClient;

/// <summary>
/// The bundle names of one catalog, compared ordinally ignoring case, for testing many names against them in a row.
/// </summary>
/// <remarks>
/// Checking a large catalog is bound by reads from main memory: the names to test, the table and the names held lie
/// all over the heap. So the table is open addressing over ints, each holding a name's position (the low bits) and
/// the rest of its hash (the high bits): the slots of a whole catalog fit in the processor cache, and a held name is
/// read only for a probable match. Names are tested a group at a time, one step for the whole group after another,
/// so that the reads of a step are independent and the processor has them in flight together. The hash is
/// randomized per process, so crafted names cannot pile up in one probe run. The arrays are rented: a catalog's
/// are large, and checking one catalog after another would otherwise churn the large object heap.
/// </remarks>
internal sealed class BundleNameIndex : IDisposable
{
    private const int Group = 16;
    private readonly string[] _names;
    private readonly int[] _slots;
    private readonly int _mask;
    private int _count;

    /// <summary>An empty index with room for <paramref name="capacity"/> names; slots stay at most half full.</summary>
    public BundleNameIndex(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _names = ArrayPool<string>.Shared.Rent(capacity);
        var size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(capacity, 1) * 2);
        _slots = ArrayPool<int>.Shared.Rent(size);
        Array.Clear(_slots, 0, size);
        _mask = size - 1;
    }

    /// <summary>Gives the arrays back; the names are cleared so that the pool holds no catalog alive.</summary>
    public void Dispose()
    {
        ArrayPool<string>.Shared.Return(_names, clearArray: true);
        ArrayPool<int>.Shared.Return(_slots);
    }

    /// <summary>Adds a name unless it is held in some letter case already; true when it was added.</summary>
    /// <remarks>At most the capacity given to the constructor.</remarks>
    public bool Add(string name)
    {
        var hash = Hash(name);
        var slot = Find(name, hash);
        if (_slots[slot] != 0)
            return false;
        _names[_count++] = name;
        _slots[slot] = (hash & ~_mask) | _count;
        return true;
    }

    /// <summary>
    /// The position of the first of <paramref name="names"/> that the index does not hold in any letter case (a null
    /// entry is not held), or -1 when it holds them all.
    /// </summary>
    public int IndexOfMissing(ReadOnlySpan<string?> names)
    {
        Span<int> lengths = stackalloc int[Group];
        Span<int> hashes = stackalloc int[Group];
        Span<int> positions = stackalloc int[Group];
        Span<int> heldLengths = stackalloc int[Group];
        for (var start = 0; start < names.Length; start += Group)
        {
            var group = names.Slice(start, Math.Min(Group, names.Length - start));
            for (var k = 0; k < group.Length; k++)
                lengths[k] = group[k]?.Length ?? -1;
            for (var k = 0; k < group.Length; k++)
                hashes[k] = group[k] is { } name ? Hash(name) : 0;
            for (var k = 0; k < group.Length; k++)
                positions[k] = group[k] is null ? 0 : FirstTagMatch(hashes[k]);
            for (var k = 0; k < group.Length; k++)
                heldLengths[k] = positions[k] == 0 ? -2 : _names[positions[k] - 1].Length;
            for (var k = 0; k < group.Length; k++)
            {
                var name = group[k];
                if (name is null)
                    return start + k;
                // Names of different lengths never match ignoring case. A probable match that is not the name, or
                // none, leaves the answer to the full probe.
                var matched = heldLengths[k] == lengths[k]
                    && string.Equals(_names[positions[k] - 1], name, StringComparison.OrdinalIgnoreCase);
                if (!matched && _slots[Find(name, hashes[k])] == 0)
                    return start + k;
            }
        }
        return -1;
    }

    private static int Hash(string name) => name.GetHashCode(StringComparison.OrdinalIgnoreCase);

    // The slot that holds the name, or the empty slot that ends its probe run.
    private int Find(string name, int hash)
    {
        var tag = hash & ~_mask;
        for (var i = hash & _mask; ; i = (i + 1) & _mask)
        {
            var slot = _slots[i];
            if (slot == 0
                || ((slot & ~_mask) == tag && string.Equals(_names[(slot & _mask) - 1], name, StringComparison.OrdinalIgnoreCase)))
                return i;
        }
    }

    // The position (from 1) of the first name in the probe run whose slot carries the hash's tag, or 0.
    private int FirstTagMatch(int hash)
    {
        var tag = hash & ~_mask;
        for (var i = hash & _mask; ; i = (i + 1) & _mask)
        {
            var slot = _slots[i];
            if (slot == 0)
                return 0;
            if ((slot & ~_mask) == tag)
                return slot & _mask;
        }
    }
}
