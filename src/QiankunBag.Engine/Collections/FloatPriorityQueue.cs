namespace QiankunBag.Engine;

/// <summary>A min-priority queue keyed by float; entries with equal keys leave in the order they came.</summary>
public sealed class FloatPriorityQueue<T>
{
    private readonly PriorityQueue<T, (float key, long order)> _heap = new();
    private long _next;

    /// <summary>Number of entries.</summary>
    public int Count => _heap.Count;

    /// <summary>Adds an entry with a key.</summary>
    public void Enqueue(T item, float key) => _heap.Enqueue(item, (key, _next++));

    /// <summary>Removes and returns the entry with the smallest key (the oldest among equals).</summary>
    public T Dequeue() => _heap.Dequeue();

    /// <summary>The entry with the smallest key, without removing it.</summary>
    public T Peek() => _heap.Peek();

    /// <summary>The smallest key.</summary>
    public float PeekKey() => _heap.TryPeek(out _, out var p) ? p.key : throw new InvalidOperationException("queue is empty");

    /// <summary>Tries to take the first entry.</summary>
    public bool TryDequeue(out T item, out float key)
    {
        if (_heap.TryDequeue(out item!, out var p)) { key = p.key; return true; }
        key = 0;
        return false;
    }

    /// <summary>Removes every entry.</summary>
    public void Clear() => _heap.Clear();

    /// <summary>The entries in leaving order (a copy).</summary>
    public List<T> ToOrderedList()
    {
        var copy = new PriorityQueue<T, (float, long)>(_heap.UnorderedItems, Comparer<(float, long)>.Default);
        var list = new List<T>(copy.Count);
        while (copy.TryDequeue(out var it, out _)) list.Add(it);
        return list;
    }
}
