/*
 * Keeps elements in an array-backed heap whose children of slot i sit at 2i+1 and 2i+2. Push sifts
 * a new element up and Pop sifts the last one down, both ordered by Compare alone. Enumeration
 * runs through Pop and Push, so it changes the heap while it walks.
 */
using System.Collections;

/// <summary>
/// A binary heap of fixed capacity. Without a comparer, type 0 keeps the largest element on top and any
/// other type the smallest.
/// </summary>
public class PriorityQueue<T> : IEnumerable<T>
{
    readonly T[] _heap;
    int _sz;
    int _count;
    readonly IComparer<T> _comparer;
    readonly int _type;

    public PriorityQueue(int maxSize, IComparer<T> comparer)
    {
        _heap = new T[maxSize];
        _comparer = comparer;
    }

    public PriorityQueue(int maxSize, int type = 0)
    {
        _heap = new T[maxSize];
        _type = type;
    }

    /// <summary>
    /// A negative result puts x above y. Type 0 swaps the arguments: Compare(5, 3) becomes the
    /// default comparison of 3 with 5, which is negative, so 5 rises.
    /// </summary>
    int Compare(T x, T y)
    {
        if (_comparer != null) return _comparer.Compare(x, y);
        return _type != 0 ? Comparer<T>.Default.Compare(x, y) : Comparer<T>.Default.Compare(y, x);
    }

    public void Push(T x)
    {
        if (_sz == _heap.Length) throw new InvalidOperationException($"The queue is full ({_heap.Length} elements).");
        // Slot i is a hole that moves up while parents drop into it. With type 0, pushing 9 onto
        // [5, 3] moves 5 to slot 2 and gives [9, 3, 5].
        int i = _sz++;
        while (i > 0)
        {
            int p = (i - 1) / 2;
            if (Compare(_heap[p], x) <= 0) break;
            _heap[i] = _heap[p];
            i = p;
        }
        _heap[i] = x;
        _count = _sz;
    }

    public T Pop()
    {
        if (_sz == 0) throw new InvalidOperationException("The queue is empty.");
        T ret = _heap[0];
        T x = _heap[--_sz];
        // Clears the vacated slot so the array does not keep a popped reference alive.
        _heap[_sz] = default;
        int i = 0;
        while (i * 2 + 1 < _sz)
        {
            int a = i * 2 + 1, b = i * 2 + 2;
            if (b < _sz && Compare(_heap[b], _heap[a]) < 0) a = b;
            if (Compare(_heap[a], x) >= 0) break;
            _heap[i] = _heap[a];
            i = a;
        }
        // When the last element was popped, x is that element, and writing it back would undo the
        // clearing.
        if (_sz > 0) _heap[i] = x;
        _count = _sz;
        return ret;
    }

    public T Peek() => _sz == 0 ? throw new InvalidOperationException("The queue is empty.") : _heap[0];

    public int Count() => _count;

    public bool Contains(T x)
    {
        var eq = EqualityComparer<T>.Default;
        for (int i = 0; i < _sz; i++)
            if (eq.Equals(_heap[i], x)) return true;
        return false;
    }

    public void Clear()
    {
        while (_sz > 0) Pop();
    }

    /// <summary>Walks in priority order, putting each element back as it is yielded.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        var ordered = new List<T>(_sz);
        while (_sz > 0) ordered.Add(Pop());
        foreach (var t in ordered)
        {
            Push(t);
            yield return t;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// The array comes out in priority order, not heap order, because it is filled through the
    /// enumerator.
    /// </summary>
    public T[] ToArray()
    {
        var list = new List<T>(_sz);
        foreach (var t in this) list.Add(t);
        return list.ToArray();
    }
}
