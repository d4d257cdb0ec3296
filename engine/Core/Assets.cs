using System.Reflection;

namespace Engine;

/// <summary>
/// Marks a private field as an editor value: content builders set it, and serializers that follow
/// these marks include it. The standard <see cref="NonSerializedAttribute"/> is its opposite.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class EditableAttribute : Attribute { }

/// <summary>
/// A plain data asset (configuration nodes, tables). Content registers named ones; code may also
/// create them at run time. A run-time asset can be destroyed, after which <c>IsAlive()</c> is false;
/// destroying a registered content asset is refused.
/// </summary>
public abstract class DataAsset : EngineObject
{
    public string Name { get; set; } = "";

    /// <summary>A new instance of the type; constructor arguments are never passed.</summary>
    public static T Create<T>() where T : DataAsset => (T)Create(typeof(T));

    public static DataAsset Create(Type type)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a data asset type", nameof(type));
        var asset = (DataAsset)(Activator.CreateInstance(type, nonPublic: true)
                                ?? throw new InvalidOperationException($"Cannot create {type.FullName}"));
        asset.Name = type.Name;
        return asset;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Keeps instances of one template for reuse: <see cref="Get"/> activates a free one (or makes one),
/// <see cref="Release"/> deactivates it. The template's scale is kept on every reuse.
/// </summary>
public sealed class ObjectPool
{
    readonly Template template;
    readonly Stack<GameObject> free = new();

    public ObjectPool(Template template) => this.template = template;

    /// <summary>A pool of the template registered under this resource path, or null (logged) when none is.</summary>
    public static ObjectPool? ForPath(string resourcePath)
    {
        var t = Content.FindTemplate(resourcePath);
        if (t is null)
        {
            EngineConsole.Error($"No template at '{resourcePath}' for an object pool");
            return null;
        }
        return new ObjectPool(t);
    }

    public int FreeCount => free.Count;

    public GameObject Get(Transform? parent = null)
    {
        while (free.Count > 0)
        {
            var go = free.Pop();
            if (!go.IsAlive() || go.IsBeingDestroyed) continue;
            if (parent is not null) go.Transform.SetParent(parent, keepWorld: false);
            go.SetActive(true);
            return go;
        }
        var made = parent is null ? Objects.Instantiate(template) : Objects.Instantiate(template, parent);
        return made;
    }

    public void Release(GameObject go)
    {
        if (!go.IsAlive() || go.IsBeingDestroyed) return;
        var scale = go.Transform.LocalScale;
        go.SetActive(false);
        go.Transform.LocalScale = scale;
        free.Push(go);
    }
}

internal static class ReflectionFlags
{
    public const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
}
