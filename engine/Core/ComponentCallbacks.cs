/*
 * Works out by reflection which engine callbacks a component type, or a base class below
 * Component, declares, and stores the answer as bit flags. Component.Attach asks for the flags
 * when a component joins its object; the first request for a type scans its methods, later ones
 * reuse the cached result. Created, enabled, disabled and destroyed callbacks have no flag here.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which callbacks a component type overrides, worked out once per type.</summary>
[Flags]
internal enum ComponentCallbacks
{
    None = 0,
    FixedStep = 1 << 0,
    Update = 1 << 1,
    LateUpdate = 1 << 2,
    Started = 1 << 3,
    AppEvents = 1 << 4,
    ImmediateGui = 1 << 5,
    Physics = 1 << 6,
}

internal static class ComponentCallbacksCache
{
    static readonly ConcurrentDictionary<Type, ComponentCallbacks> Cache = new();

    /// <summary>
    /// Racing first requests may both run Compute, but it depends on the type alone, so they get
    /// equal flags.
    /// </summary>
    public static ComponentCallbacks Get(Type t) => Cache.GetOrAdd(t, Compute);

    static ComponentCallbacks Compute(Type t)
    {
        // A type overriding OnUpdate and OnAppQuit ends with 2 | 16 = 18.
        var flags = ComponentCallbacks.None;
        if (Overrides(t, "OnFixedStep")) flags |= ComponentCallbacks.FixedStep;
        if (Overrides(t, "OnUpdate")) flags |= ComponentCallbacks.Update;
        if (Overrides(t, "OnLateUpdate")) flags |= ComponentCallbacks.LateUpdate;
        if (Overrides(t, "OnStarted")) flags |= ComponentCallbacks.Started;
        if (Overrides(t, "OnAppPause") || Overrides(t, "OnAppFocus") || Overrides(t, "OnAppQuit")) flags |= ComponentCallbacks.AppEvents;
        if (Overrides(t, "OnImmediateGui")) flags |= ComponentCallbacks.ImmediateGui;
        foreach (var name in PhysicsCallbackNames)
            if (Overrides(t, name)) flags |= ComponentCallbacks.Physics;
        return flags;
    }

    internal static readonly string[] PhysicsCallbackNames =
        { "OnTriggerEntered", "OnTriggerStayed", "OnTriggerExited", "OnContactBegan", "OnContactStay", "OnContactEnded" };

    static bool Overrides(Type t, string name)
    {
        // Stops before Component, whose own empty virtuals would match for every type.
        for (var type = t; type is not null && type != typeof(Component); type = type.BaseType)
        {
            // DeclaredOnly keeps those inherited virtuals out at each level; only names are
            // compared, so an overload also counts.
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name) return true;
        }
        return false;
    }
}

internal static class ComponentCallbacksExtensions
{
    public static ComponentCallbacks For(Type t) => ComponentCallbacksCache.Get(t);
}
