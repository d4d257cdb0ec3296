using System.Reflection;

namespace Engine;

/// <summary>
/// An editor-wired call: a target component and a method name, with an optional fixed argument
/// (none, string, float, int, bool or component). The method is resolved by reflection once, when
/// the binding is made during a scene or template build; a missing method is a console error then,
/// and the binding stays inert.
/// </summary>
public sealed class Binding
{
    readonly Component target;
    readonly MethodInfo? method;
    readonly object?[]? fixedArgs;
    readonly bool passesValue;

    Binding(Component target, string methodName, Type? argType, object? arg, bool hasFixedArg)
    {
        this.target = target;
        MethodName = methodName;
        var type = target.GetType();
        MethodInfo? Find(Type[] p) => type.GetMethod(methodName, ReflectionFlags.Instance, null, p, null);
        if (hasFixedArg)
        {
            method = Find(new[] { argType! });
            if (method is null && arg is Component c)
            {
                // A component argument binds to any parameter type it fits.
                method = type.GetMethods(ReflectionFlags.Instance).FirstOrDefault(m =>
                    m.Name == methodName && m.GetParameters() is { Length: 1 } ps && ps[0].ParameterType.IsInstanceOfType(c));
            }
            fixedArgs = new[] { arg };
        }
        else
        {
            method = Find(Type.EmptyTypes);
            if (method is null && argType is not null)
            {
                method = Find(new[] { argType });
                passesValue = method is not null;
            }
        }
        if (method is null)
            EngineConsole.Error($"Binding to '{type.Name}.{methodName}' on '{target.GameObjectNameOrNull}' has no matching method", target);
    }

    public string MethodName { get; }
    public Component Target => target;
    /// <summary>False when the method was not found: invoking does nothing.</summary>
    public bool IsResolved => method is not null;

    public static Binding To(Component target, string method) => new(target, method, null, null, false);
    public static Binding To(Component target, string method, string arg) => new(target, method, typeof(string), arg, true);
    public static Binding To(Component target, string method, float arg) => new(target, method, typeof(float), arg, true);
    public static Binding To(Component target, string method, int arg) => new(target, method, typeof(int), arg, true);
    public static Binding To(Component target, string method, bool arg) => new(target, method, typeof(bool), arg, true);
    public static Binding To(Component target, string method, Component arg) => new(target, method, arg.GetType(), arg, true);

    /// <summary>A binding for an event that carries a value (string events): the method takes it, or nothing.</summary>
    internal static Binding ForValue<T>(Component target, string method) => new(target, method, typeof(T), null, false);

    /// <summary>Calls the method on the main thread; a throw is one console error. Dead targets are skipped.</summary>
    internal void Invoke(object? value)
    {
        if (method is null || !target.IsAlive() || target.IsBeingDestroyed) return;
        try
        {
            var args = fixedArgs ?? (passesValue ? new[] { value } : null);
            method.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            target.GameObject.World.ReportException(target, MethodName, ex.InnerException);
        }
    }
}

/// <summary>
/// An event content can wire to methods (a button click, a pointer down or up, an animation event).
/// Bound calls run first, in the order they were added, then listeners added in code.
/// </summary>
public sealed class BindableEvent
{
    readonly List<Binding> bindings = new();
    readonly List<Action> listeners = new();

    public IReadOnlyList<Binding> Bindings => bindings;

    public void Bind(Binding binding) => bindings.Add(binding);
    public void Bind(Component target, string method) => bindings.Add(Binding.To(target, method));
    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        foreach (var b in bindings.ToArray()) b.Invoke(null);
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { EngineWorld.Current.ReportException("event listener", ex); }
        }
    }
}

/// <summary>An event with a value (string events pass text to bound targets that take it).</summary>
public sealed class BindableEvent<T>
{
    readonly List<Binding> bindings = new();
    readonly List<Action<T>> listeners = new();

    public IReadOnlyList<Binding> Bindings => bindings;

    public void Bind(Binding binding) => bindings.Add(binding);
    /// <summary>Binds a method that takes the event's value (or nothing).</summary>
    public void Bind(Component target, string method) => bindings.Add(Binding.ForValue<T>(target, method));
    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        foreach (var b in bindings.ToArray()) b.Invoke(value);
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { EngineWorld.Current.ReportException("event listener", ex); }
        }
    }
}
