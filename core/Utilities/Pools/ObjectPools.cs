using Engine;

namespace Tessivar.Utility;

/// <summary>
/// A pool: a stack of inactive elements and a list of those in use. <see cref="Get"/> takes an
/// inactive element or creates one; <see cref="Release"/> returns one, destroying it instead when
/// <see cref="MaximumInactiveElements"/> are already waiting. Main thread.
/// </summary>
public abstract class BaseObjectPool<T> where T : class
{
    readonly Stack<T> inactive = new();
    readonly List<T> active = new();

    /// <summary>How many released elements are kept; beyond that they are destroyed. 0 keeps any number.</summary>
    public uint MaximumInactiveElements { get; set; }

    public int Count => active.Count + inactive.Count;
    public int Active => active.Count;
    public int Inactive => inactive.Count;

    public T Get()
    {
        var element = inactive.Count > 0 ? inactive.Pop() : CreateElement();
        active.Add(element);
        OnObjectTaken(element);
        return element;
    }

    /// <summary>Returns an element taken from this pool; anything else is refused with a warning.</summary>
    public void Release(T element)
    {
        if (!active.Remove(element))
        {
            Log.Warning($"The element {element} was not taken from this pool; it is not released into it.");
            return;
        }
        OnObjectReturned(element);
        if (MaximumInactiveElements > 0 && inactive.Count >= MaximumInactiveElements) DestroyElement(element);
        else inactive.Push(element);
    }

    /// <summary>Creates inactive elements until the pool holds <paramref name="size"/>.</summary>
    public void Populate(int size)
    {
        while (Count < size)
        {
            var element = CreateElement();
            OnObjectReturned(element);
            inactive.Push(element);
        }
    }

    /// <summary>Destroys every element, in use or not.</summary>
    public void Clear()
    {
        foreach (var element in active) DestroyElement(element);
        while (inactive.Count > 0) DestroyElement(inactive.Pop());
        active.Clear();
    }

    protected abstract T CreateElement();
    protected abstract void DestroyElement(T element);
    protected virtual void OnObjectTaken(T element) { }
    protected virtual void OnObjectReturned(T element) { }
}

/// <summary>A pool built from functions: a creator, a destructor and an optional resetter run on return.</summary>
public sealed class ObjectPool<T> : BaseObjectPool<T> where T : class
{
    readonly Func<T> create;
    readonly Action<T>? destroy;
    readonly Action<T>? reset;

    public ObjectPool(Func<T> create, Action<T>? destroy = null, Action<T>? reset = null, int initialSize = 0)
    {
        this.create = create;
        this.destroy = destroy;
        this.reset = reset;
        Populate(initialSize);
    }

    protected override T CreateElement() => create();
    protected override void DestroyElement(T element) => destroy?.Invoke(element);
    protected override void OnObjectReturned(T element) => reset?.Invoke(element);
}

/// <summary>A pool of components of type <typeparamref name="T"/> on one engine object; returned ones are disabled.</summary>
public sealed class ComponentObjectPool<T> : BaseObjectPool<T> where T : Component
{
    readonly GameObject host;

    public ComponentObjectPool(GameObject host, int initialSize = 0)
    {
        this.host = host;
        Populate(initialSize);
    }

    protected override T CreateElement() => host.AddComponent<T>();
    protected override void DestroyElement(T element) => Objects.Destroy(element);
    protected override void OnObjectTaken(T element) => element.Enabled = true;
    protected override void OnObjectReturned(T element) => element.Enabled = false;
}

/// <summary>
/// A pool of instances of an object template, optionally under a parent; taken instances are
/// activated and returned ones deactivated, keeping the template's scale.
/// </summary>
public class TemplateObjectPool : BaseObjectPool<GameObject>
{
    readonly Template template;
    readonly Transform? parent;
    readonly bool keepTemplateScale;

    public event Action<GameObject>? Created;
    public event Action<GameObject>? WillDestroy;
    public event Action<GameObject>? Taken;
    public event Action<GameObject>? Returned;

    public TemplateObjectPool(Template template, Transform? parent = null, bool keepTemplateScale = true)
    {
        this.template = template;
        this.parent = parent;
        this.keepTemplateScale = keepTemplateScale;
    }

    /// <summary>The pool of the template registered under <paramref name="resourcePath"/>, or null (logged) when there is none.</summary>
    public static TemplateObjectPool? FromResource(string resourcePath, Transform? parent = null, bool keepTemplateScale = true)
    {
        var template = Content.FindTemplate(resourcePath);
        if (template is null)
        {
            Log.Error($"No object template at '{resourcePath}' for a pool.");
            return null;
        }
        return new TemplateObjectPool(template, parent, keepTemplateScale);
    }

    protected override GameObject CreateElement()
    {
        var instance = parent is null ? Objects.Instantiate(template) : Objects.Instantiate(template, parent);
        Created?.Invoke(instance);
        return instance;
    }

    protected override void DestroyElement(GameObject element)
    {
        WillDestroy?.Invoke(element);
        Objects.Destroy(element);
    }

    protected override void OnObjectTaken(GameObject element)
    {
        element.SetActive(true);
        Taken?.Invoke(element);
    }

    protected override void OnObjectReturned(GameObject element)
    {
        var scale = element.Transform.LocalScale;
        element.SetActive(false);
        if (keepTemplateScale) element.Transform.LocalScale = scale;
        Returned?.Invoke(element);
    }
}

/// <summary>A template pool that hands out the instances' component of type <typeparamref name="T"/>.</summary>
public sealed class TemplateObjectPool<T> where T : Component
{
    readonly TemplateObjectPool objects;

    public TemplateObjectPool(Template template, Transform? parent = null, bool keepTemplateScale = true) =>
        objects = new TemplateObjectPool(template, parent, keepTemplateScale);

    public TemplateObjectPool Objects => objects;

    /// <summary>The component of a taken instance; null (logged) when the template has none.</summary>
    public T? Get()
    {
        var instance = objects.Get();
        var component = instance.GetComponent<T>();
        if (component is null) Log.Error($"The pooled object {instance.Name} has no {typeof(T).Name}.");
        return component;
    }

    public void Release(T component) => objects.Release(component.GameObject);
}
