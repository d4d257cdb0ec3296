using System.Collections;

namespace Tessivar.CrossPromo;

/// <summary>
/// A min-priority queue that keeps insertion order among equal priorities (a changed priority keeps
/// the item's place among its new equals by its first insertion). A binary heap keyed by
/// (priority, insertion number); an item is in the queue at most once. Thread-safe: every member
/// takes the queue's own lock, and enumeration walks a snapshot.
/// </summary>
public sealed class StablePriorityQueue<T> : IEnumerable<T> where T : class
{
    sealed class Node(T item, float priority, long order)
    {
        public readonly T Item = item;
        public float Priority = priority;
        public readonly long Order = order;
        public int Index;
    }

    readonly object gate = new();
    readonly List<Node> heap = new();
    readonly Dictionary<T, Node> nodes = new(ReferenceEqualityComparer.Instance);
    long nextOrder;

    public int Count { get { lock (gate) return heap.Count; } }

    /// <summary>Adds the item; an item already queued throws.</summary>
    public void Enqueue(T item, float priority)
    {
        ArgumentNullException.ThrowIfNull(item);
        lock (gate)
        {
            if (nodes.ContainsKey(item)) throw new InvalidOperationException("The item is already in the queue.");
            var node = new Node(item, priority, nextOrder++) { Index = heap.Count };
            heap.Add(node);
            nodes[item] = node;
            Up(node.Index);
        }
    }

    /// <summary>The item of lowest priority, the oldest among equals; an empty queue throws.</summary>
    public T Dequeue()
    {
        lock (gate)
        {
            if (heap.Count == 0) throw new InvalidOperationException("The queue is empty.");
            var first = heap[0];
            RemoveAt(0);
            return first.Item;
        }
    }

    public bool TryDequeue(out T? item)
    {
        lock (gate)
        {
            if (heap.Count == 0)
            {
                item = null;
                return false;
            }
            item = Dequeue();
            return true;
        }
    }

    public bool Contains(T item)
    {
        lock (gate) return nodes.ContainsKey(item);
    }

    /// <summary>The item's priority; an item not in the queue throws.</summary>
    public float GetPriority(T item)
    {
        lock (gate) return Find(item).Priority;
    }

    public void UpdatePriority(T item, float priority)
    {
        lock (gate)
        {
            var node = Find(item);
            float before = node.Priority;
            node.Priority = priority;
            if (priority < before) Up(node.Index);
            else Down(node.Index);
        }
    }

    public bool Remove(T item)
    {
        lock (gate)
        {
            if (!nodes.TryGetValue(item, out var node)) return false;
            RemoveAt(node.Index);
            return true;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            heap.Clear();
            nodes.Clear();
        }
    }

    /// <summary>A snapshot in dequeue order.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        Node[] snapshot;
        lock (gate) snapshot = heap.ToArray();
        Array.Sort(snapshot, static (a, b) => Compare(a, b));
        foreach (var node in snapshot) yield return node.Item;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    Node Find(T item) =>
        nodes.TryGetValue(item, out var node) ? node : throw new InvalidOperationException("The item is not in the queue.");

    static int Compare(Node a, Node b)
    {
        int byPriority = a.Priority.CompareTo(b.Priority);
        return byPriority != 0 ? byPriority : a.Order.CompareTo(b.Order);
    }

    void RemoveAt(int index)
    {
        var removed = heap[index];
        nodes.Remove(removed.Item);
        int last = heap.Count - 1;
        if (index != last)
        {
            heap[index] = heap[last];
            heap[index].Index = index;
        }
        heap.RemoveAt(last);
        if (index < heap.Count)
        {
            var moved = heap[index];
            Up(index);
            Down(moved.Index);
        }
    }

    void Up(int index)
    {
        while (index > 0)
        {
            int parent = (index - 1) / 2;
            if (Compare(heap[index], heap[parent]) >= 0) return;
            Swap(index, parent);
            index = parent;
        }
    }

    void Down(int index)
    {
        while (true)
        {
            int left = 2 * index + 1, right = left + 1, smallest = index;
            if (left < heap.Count && Compare(heap[left], heap[smallest]) < 0) smallest = left;
            if (right < heap.Count && Compare(heap[right], heap[smallest]) < 0) smallest = right;
            if (smallest == index) return;
            Swap(index, smallest);
            index = smallest;
        }
    }

    void Swap(int a, int b)
    {
        (heap[a], heap[b]) = (heap[b], heap[a]);
        heap[a].Index = a;
        heap[b].Index = b;
    }
}
