using System.Collections;

namespace Slashline.Engine;

/// <summary>
/// The enabled components of one kind, in the order they were enabled. Adding and removing are constant time, so
/// enabling and disabling a pooled effect or a ragdoll part does not scan the list. A removed entry leaves an empty
/// slot (null) until enough have gathered to close the gaps; readers that index skip the empty slots.
/// </summary>
public sealed class Registry<T> : IEnumerable<T> where T : class
{
    readonly List<T?> slots = new();
    readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);
    int holes;

    /// <summary>Slots, empty ones included: iterate 0..Count and skip nulls.</summary>
    public int Count => slots.Count;
    /// <summary>Entries that are present.</summary>
    public int LiveCount => index.Count;
    public T? this[int i] => slots[i];

    public bool Contains(T item) => index.ContainsKey(item);

    /// <summary>Makes room for <paramref name="count"/> entries (and the empty slots they may leave), so that
    /// enabling that many later does not grow the registry.</summary>
    public void Reserve(int count)
    {
        index.EnsureCapacity(count);
        slots.EnsureCapacity(2 * count + 16);
    }

    public bool Add(T item)
    {
        if (!index.TryAdd(item, slots.Count)) return false;
        slots.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!index.Remove(item, out var i)) return false;
        slots[i] = null;
        holes++;
        if (holes > 8 && holes * 2 > slots.Count) Compact();
        return true;
    }

    void Compact()
    {
        var w = 0;
        for (var r = 0; r < slots.Count; r++)
        {
            var item = slots[r];
            if (item == null) continue;
            slots[w] = item;
            index[item] = w;
            w++;
        }
        slots.RemoveRange(w, slots.Count - w);
        holes = 0;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        readonly Registry<T> owner;
        int i;
        public Enumerator(Registry<T> owner) { this.owner = owner; i = -1; Current = null!; }
        public T Current { get; private set; }
        object IEnumerator.Current => Current;
        public bool MoveNext()
        {
            while (++i < owner.slots.Count)
            {
                var item = owner.slots[i];
                if (item == null) continue;
                Current = item;
                return true;
            }
            return false;
        }
        public void Reset() => i = -1;
        public void Dispose() { }
    }
}
