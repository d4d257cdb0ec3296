using System.Numerics;
using Engine;

namespace Tessivar.Native;

/// <summary>
/// Objects that receive messages from the Android side by object name, kept under the persistent
/// object "NativeProxyParent". Main thread only.
/// </summary>
public static class NativeProxyUtility
{
    public const string NativeProxyParentName = "NativeProxyParent";

    static GameObject? nativeProxyParent;
    static EngineWorld? parentWorld;
    static readonly Dictionary<Type, Dictionary<string, Component>> proxies = new();

    /// <summary>The parent object, created (persistent, at the origin) when missing or destroyed.</summary>
    public static GameObject NativeProxyParent
    {
        get
        {
            var world = EngineWorld.Current;
            if (parentWorld != world)
            {
                // A new engine world (a restart, another test) owns none of the old objects.
                proxies.Clear();
                nativeProxyParent = null;
                parentWorld = world;
            }
            if (!nativeProxyParent.IsAlive() || nativeProxyParent!.IsBeingDestroyed)
            {
                nativeProxyParent = new GameObject(NativeProxyParentName);
                Objects.KeepAcrossLoads(nativeProxyParent);
                nativeProxyParent.Transform.Position = Vector3.Zero;
                nativeProxyParent.Transform.Rotation = Quaternion.Identity;
            }
            return nativeProxyParent;
        }
    }

    public static T GetOrAddNativeProxy<T>(string name) where T : Component =>
        GetOrAddNativeProxy<T>(name, null, Array.Empty<Type>());

    public static T GetOrAddNativeProxy<T>(string name, params Type[] additionalComponents) where T : Component =>
        GetOrAddNativeProxy<T>(name, null, additionalComponents);

    /// <summary>
    /// The live proxy of type T under the name, or a new one: an inactive object with T and the further
    /// components, handed to the initializer, then activated under the parent and registered.
    /// </summary>
    public static T GetOrAddNativeProxy<T>(string name, Action<T, Component[]>? initializer, params Type[] additionalComponents) where T : Component
    {
        var parent = NativeProxyParent;
        var existing = GetNativeProxy<T>(name);
        if (existing is not null) return existing;

        var go = GameObject.CreateInactive(name);
        var proxy = go.AddComponent<T>();
        var added = (additionalComponents ?? Array.Empty<Type>()).Select(go.AddComponent).ToArray();
        initializer?.Invoke(proxy, added);
        go.Transform.SetParent(parent.Transform, keepWorld: false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.SetActive(true);

        if (!proxies.TryGetValue(typeof(T), out var byName)) proxies[typeof(T)] = byName = new Dictionary<string, Component>(StringComparer.Ordinal);
        byName[name] = proxy;
        return proxy;
    }

    /// <summary>The registered live proxy, or null.</summary>
    public static T? GetNativeProxy<T>(string name) where T : Component
    {
        _ = NativeProxyParent;
        if (!proxies.TryGetValue(typeof(T), out var byName) || !byName.TryGetValue(name, out var c)) return null;
        if (c.IsAlive() && !c.IsBeingDestroyed) return (T)c;
        byName.Remove(name);
        return null;
    }

    /// <summary>Unregisters the proxy and destroys its object; false when none was registered.</summary>
    public static bool RemoveNativeProxy<T>(string name) where T : Component
    {
        _ = NativeProxyParent;
        if (!proxies.TryGetValue(typeof(T), out var byName) || !byName.Remove(name, out var c)) return false;
        if (c.IsAlive()) Objects.Destroy(c.GameObject);
        return true;
    }
}
