/*
 * Wraps a linked list whose head is the next item out: Enqueue appends at the tail, Dequeue and
 * Peek work at the head, and removal from the middle keeps the order of the rest.
 */
using System.Collections;

namespace Tessivar.Utility;

/// <summary>A queue on a linked list, so items can also leave from the middle. Not thread-safe.</summary>
public sealed class ManagedQueue<T> : IEnumerable<T>
{
    readonly LinkedList<T> items = new();

    public int Count => items.Count;

    public void Enqueue(T item) => items.AddLast(item);

    public T Dequeue()
    {
        var first = items.First ?? throw new InvalidOperationException("The queue is empty.");
        items.RemoveFirst();
        return first.Value;
    }

    public T Peek() => (items.First ?? throw new InvalidOperationException("The queue is empty.")).Value;

    /// <summary>
    /// Drops the match nearest the head, by default equality; false when there is none.
    /// </summary>
    public bool Remove(T item) => items.Remove(item);

    /// <summary>Removes every matching item; answers how many left.</summary>
    public int RemoveAllMatching(Predicate<T> match)
    {
        int removed = 0;
        for (var node = items.First; node is not null;)
        {
            // Read before the removal, since a removed node loses its Next link and the walk would
            // end there.
            var next = node.Next;
            if (match(node.Value))
            {
                items.Remove(node);
                removed++;
            }
            node = next;
        }
        return removed;
    }

    public bool Contains(T item) => items.Contains(item);

    public void Clear() => items.Clear();

    public IEnumerator<T> GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
