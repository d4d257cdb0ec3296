using Engine;

namespace Tessivar.Utility;

/// <summary>Raised by <see cref="ExtensionMethods.TopologicalSort{T}"/> when the dependencies form a cycle.</summary>
public sealed class CyclicDependencyException : Exception
{
    public CyclicDependencyException(string message) : base(message) { }
}

/// <summary>Small collection and component helpers. The random ones use the engine's seeded source unless given one.</summary>
public static class ExtensionMethods
{
    /// <summary>A sequence of one element.</summary>
    public static IEnumerable<T> Yield<T>(this T item)
    {
        yield return item;
    }

    /// <summary>A uniformly chosen element; the default value for an empty list.</summary>
    public static T? PickRandom<T>(this IList<T> list, Random? random = null)
    {
        if (list.Count == 0) return default;
        return list[random?.Next(list.Count) ?? Rng.Range(0, list.Count)];
    }

    /// <summary>The last element; the default value for an empty list. (Not an extension: LINQ has its own.)</summary>
    public static T? Last<T>(IList<T> list) => list.Count == 0 ? default : list[^1];

    public static void Swap<T>(this IList<T> list, int indexA, int indexB) =>
        (list[indexA], list[indexB]) = (list[indexB], list[indexA]);

    /// <summary>An in-place uniform permutation (Fisher–Yates).</summary>
    public static void Shuffle<T>(this IList<T> list, Random? random = null)
    {
        for (int i = list.Count - 1; i > 0; i--)
            list.Swap(i, random?.Next(i + 1) ?? Rng.Range(0, i + 1));
    }

    /// <summary>The first element of each key, in order. (Not an extension: LINQ has its own.)</summary>
    public static IEnumerable<T> DistinctBy<T, TKey>(IEnumerable<T> source, Func<T, TKey> keySelector)
    {
        var seen = new HashSet<TKey>();
        foreach (var item in source)
            if (seen.Add(keySelector(item))) yield return item;
    }

    /// <summary>
    /// Dependencies first: a depth-first walk over <paramref name="source"/> in its order that
    /// emits each item after everything it depends on, so independent items keep their order.
    /// A cycle raises <see cref="CyclicDependencyException"/> naming it, or with
    /// <paramref name="throwOnCycle"/> false the closing edge is ignored.
    /// </summary>
    public static IReadOnlyList<T> TopologicalSort<T>(this IEnumerable<T> source, Func<T, IEnumerable<T>> dependencies, bool throwOnCycle = true)
        where T : notnull
    {
        var result = new List<T>();
        var done = new HashSet<T>();
        var path = new List<T>();
        var onPath = new HashSet<T>();

        void Visit(T item)
        {
            if (done.Contains(item)) return;
            if (onPath.Contains(item))
            {
                if (!throwOnCycle) return;
                var cycle = path.Skip(path.IndexOf(item)).Append(item);
                throw new CyclicDependencyException("Cyclic dependency found: " + string.Join(" -> ", cycle.Select(i => $"'{i}'")));
            }
            onPath.Add(item);
            path.Add(item);
            foreach (var dependency in dependencies(item) ?? Enumerable.Empty<T>())
                Visit(dependency);
            path.RemoveAt(path.Count - 1);
            onPath.Remove(item);
            done.Add(item);
            result.Add(item);
        }

        foreach (var item in source) Visit(item);
        return result;
    }

    /// <summary>
    /// Below the component's object, the nearest component of type <typeparamref name="T"/> on each
    /// branch: a child that has one contributes it, a child without one is searched the same way.
    /// </summary>
    public static List<T> GetFirstComponents<T>(this Component component) where T : class
    {
        var found = new List<T>();
        Collect(component.Transform, found);
        return found;

        static void Collect(Transform parent, List<T> found)
        {
            foreach (var child in parent.Children)
            {
                var own = child.GameObject.GetComponent<T>();
                if (own is not null) found.Add(own);
                else Collect(child, found);
            }
        }
    }
}
