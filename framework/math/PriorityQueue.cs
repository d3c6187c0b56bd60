using System.Collections;

/// <summary>
/// Binary-heap priority queue of fixed capacity; the lowest element comes out first.
/// Distinct from the two-parameter queue of the base library by its single type parameter.
/// </summary>
public class PriorityQueue<T> : IEnumerable<T>
{
    readonly IComparer<T>? _comparer;
    readonly int _type;
    readonly T[] _heap;
    int _sz;
    int _count;

    /// <summary>A queue ordered by <paramref name="comparer"/>.</summary>
    public PriorityQueue(int maxSize, IComparer<T> comparer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxSize);
        _comparer = comparer;
        _heap = new T[maxSize];
    }

    /// <summary>A queue in the natural order of T (type 0, smallest first) or its reverse (any other type).</summary>
    public PriorityQueue(int maxSize, int type)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxSize);
        _type = type;
        _heap = new T[maxSize];
    }

    public int Capacity => _heap.Length;

    public void Push(T x)
    {
        if (_sz == _heap.Length)
            throw new InvalidOperationException("the priority queue is full (capacity " + _heap.Length + ")");
        var i = _sz;
        _sz++;
        _count++;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (Compare(_heap[parent], x) <= 0) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = x;
    }

    public T Pop()
    {
        if (_sz == 0) throw new InvalidOperationException("the priority queue is empty");
        var result = _heap[0];
        _sz--;
        _count--;
        var y = _heap[_sz];
        _heap[_sz] = default!;
        if (_sz == 0) return result;
        var i = 0;
        var c = 1;
        while (c < _sz)
        {
            if (c + 1 < _sz && Compare(_heap[c + 1], _heap[c]) < 0) c++;
            if (Compare(_heap[c], y) >= 0) break;
            _heap[i] = _heap[c];
            i = c;
            c = 2 * c + 1;
        }
        _heap[i] = y;
        return result;
    }

    public T Peek()
    {
        if (_sz == 0) throw new InvalidOperationException("the priority queue is empty");
        return _heap[0];
    }

    public int Count() => _count;

    public bool Contains(T x)
    {
        var eq = EqualityComparer<T>.Default;
        for (var i = 0; i < _sz; i++)
            if (eq.Equals(x, _heap[i])) return true;
        return false;
    }

    public void Clear()
    {
        while (_count > 0) Pop();
    }

    /// <summary>
    /// Hands the elements out lowest first. The first step empties the queue into a temporary list and each
    /// element is pushed back just before it is handed out, so only a complete enumeration restores the queue.
    /// </summary>
    public IEnumerator<T> GetEnumerator()
    {
        var taken = new List<T>(_sz);
        while (_sz > 0) taken.Add(Pop());
        foreach (var x in taken)
        {
            Push(x);
            yield return x;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public T[] ToArray()
    {
        var result = new T[_sz];
        var k = 0;
        foreach (var x in this) result[k++] = x;
        return result;
    }

    int Compare(T x, T y)
    {
        if (_comparer != null) return _comparer.Compare(x, y);
        return _type == 0 ? Comparer<T>.Default.Compare(x, y) : Comparer<T>.Default.Compare(y, x);
    }
}
