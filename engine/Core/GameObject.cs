/*
 * Keeps one scene object's component list and active flags, and answers component queries on the
 * object, its subtree and its ancestors. Construction takes the current world, gives the object
 * its transform and registers it as a root. Later activation changes and added components are
 * handed to that world's Lifecycle. Queries read the component lists directly and skip components
 * whose Destroyed flag is set, so one that is only pending destruction is still found.
 */
namespace Engine;

/// <summary>
/// A named object in a scene with a transform and components. Main thread only.
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The constructor puts the transform in first and AddComponent appends, so a query for a type
    /// held twice returns the one added earlier.
    /// </summary>
    internal readonly List<Component> components = new();
    bool activeSelf;
    /// <summary>
    /// SetActive does not write this; it changes activeSelf and leaves the rest to
    /// Lifecycle.RefreshActivation.
    /// </summary>
    internal bool activeInHierarchy;
    internal Scene? scene;
    internal long creationIndex;

    /// <summary>The world this object was created in.</summary>
    public EngineWorld World { get; }

    public string Name { get; set; }
    public Transform Transform { get; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>
    /// Reads the field of the topmost object, so a child's own scene field plays no part in the
    /// answer.
    /// </summary>
    public Scene Scene => Transform.Root.GameObject.scene ?? throw new InvalidOperationException("Object has no scene");

    /// <summary>A new active object at the origin, as a root of the active scene.</summary>
    public GameObject(string name) : this(name, active: true, ui: false) { }

    /// <summary>
    /// Types are added in argument order to an object that is already registered and active.
    /// </summary>
    public GameObject(string name, params Type[] components) : this(name, active: true, ui: false)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(string name, bool active, bool ui)
    {
        var world = EngineWorld.Current;
        world.AssertMainThread();
        World = world;
        Name = name;
        activeSelf = active;
        creationIndex = world.NextCreationIndex();
        Transform = ui ? new RectTransform() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        world.Scenes.AddRoot(this, world.Scenes.CreationTarget);
        // A new root has no ancestors, so its own flag alone decides.
        activeInHierarchy = active;
    }

    /// <summary>An object that stays inactive until SetActive(true); its components wake at the first activation.</summary>
    public static GameObject CreateInactive(string name) => new(name, active: false, ui: false);

    /// <summary>An object whose transform is a <see cref="RectTransform"/> (UI elements).</summary>
    public static GameObject CreateUi(string name, bool active = true) => new(name, active, ui: true);

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// Turns false as soon as destruction is pending, before the flush removes the object.
    /// </summary>
    public bool ActiveInHierarchy => activeInHierarchy && !DestroyPending;

    public bool HasTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        World.AssertMainThread();
        // Setting the value it already has triggers no refresh.
        if (activeSelf == value) return;
        activeSelf = value;
        EngineWorld.Current.Lifecycle.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        if (type == typeof(Transform) || type == typeof(RectTransform))
            throw new ArgumentException("An object has exactly one transform", nameof(type));
        if (DestroyPending) throw new InvalidOperationException($"'{Name}' is being destroyed");
        World.AssertMainThread();
        // A non-public parameterless constructor is accepted; a type without a parameterless one
        // makes CreateInstance throw.
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
                            ?? throw new InvalidOperationException($"Cannot create {type.FullName}"));
        // Attached and listed before Lifecycle hears of it, so GetComponent already finds it
        // during ComponentAdded.
        c.Attach(this);
        components.Add(c);
        EngineWorld.Current.Lifecycle.ComponentAdded(c);
        return c;
    }

    /// <summary>
    /// T is any reference type, so an interface that a component implements works too.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark only quiets the compiler: on false, component is null.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.Destroyed) list.Add(t);
        return list;
    }

    /// <summary>Depth-first, self first, in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, so active-flagged children
        // below it are not visited.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // With children A and B both having a match below or on them, A's grandchild wins over B
        // itself.
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Gives a fresh list, empty when nothing matches, in the same depth-first order.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.Destroyed) list.Add(t);
        foreach (var child in Transform.children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Self, then the ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Activity is not tested here, so inactive ancestors count.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>
    /// A live view of the list, not a copy: adding or removing a component while enumerating it
    /// makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    public override string ToString() => Name;
}
