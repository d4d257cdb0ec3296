using System.Reflection;
using Engine;
using Tessivar.Utility;

namespace Tessivar.Events;

public enum ActionType
{
    Static = 0,
    Instance = 1,
}

public enum ParameterType
{
    /// <summary>The argument comes from the event (<see cref="Event{T}"/>).</summary>
    EventDefined = 0,
    Void = 1,
    Component = 2,
    String = 3,
    Float = 4,
    Int = 5,
    Bool = 6,
}

/// <summary>
/// Marks a public static method as a command that serialized event actions may call. Static
/// actions reach nothing else: the type and method names come from scene data, and an unmarked
/// static method could be anything in the application (deleting saved data, for one).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class EventCommandAttribute : Attribute { }

/// <summary>A component that carries a parameter for <see cref="ParameterType.Component"/> actions; subtypes add the data.</summary>
public class EventParameterComponent : Component
{
    public GameObject? eventHost;
}

/// <summary>The stored arguments of an action; the one matching its <see cref="ParameterType"/> is used.</summary>
[Serializable]
public sealed class EventActionParameters
{
    public EventParameterComponent? parametersComponent;
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
    public bool boolParameter;
}

/// <summary>
/// One call that a designer attached to an object: a public method named by type and method
/// name, with a stored argument. <see cref="Initialize"/> resolves it once; an action that does
/// not resolve stays inert and does nothing when executed. Main thread.
/// </summary>
[Serializable]
public abstract class EventActionBase
{
    public ActionType actionType = ActionType.Instance;
    /// <summary>Full name of the type that declares the method.</summary>
    public string classType = "";
    public string classMethod = "";
    public ParameterType parameterType = ParameterType.Void;
    /// <summary>The object an instance method is invoked on; none for static methods.</summary>
    public EngineObject? actionComponent;
    public EventActionParameters parameters = new();

    [NonSerialized] protected MethodInfo? method;
    [NonSerialized] protected object?[]? invokeParameters;

    /// <summary>Whether the action resolved to a method.</summary>
    public bool IsResolved => method is not null;

    /// <summary>Resolves the method and builds its arguments.</summary>
    public virtual void Initialize()
    {
        method = null;
        invokeParameters = null;
        var type = ReflectionUtility.GetTypeIncludingFormerNames(classType);
        if (type is null)
        {
            Log.Warning($"The event action type '{classType}' is unknown; the action '{classMethod}' does nothing.");
            return;
        }
        Type[]? signature = parameterType switch
        {
            ParameterType.Void => Type.EmptyTypes,
            ParameterType.String => new[] { typeof(string) },
            ParameterType.Float => new[] { typeof(float) },
            ParameterType.Int => new[] { typeof(int) },
            ParameterType.Bool => new[] { typeof(bool) },
            ParameterType.Component when parameters.parametersComponent is { } c => new[] { c.GetType() },
            _ => null,
        };
        if (signature is null)
        {
            Log.Error("Event definition error. Event cannot be initialized");
            return;
        }
        var found = FindMethod(type, signature);
        if (found is null) return;
        object? argument = parameterType switch
        {
            ParameterType.String => parameters.stringParameter,
            ParameterType.Float => parameters.floatParameter,
            ParameterType.Int => parameters.intParameter,
            ParameterType.Bool => parameters.boolParameter,
            ParameterType.Component => parameters.parametersComponent,
            _ => null,
        };
        if (parameterType == ParameterType.Component && !parameters.parametersComponent.IsAlive())
        {
            Log.Error($"Event definition error. Event cannot be initialized for method '{type.FullName}.{classMethod}'.");
            return;
        }
        method = found;
        invokeParameters = parameterType == ParameterType.Void ? Array.Empty<object?>() : new[] { argument };
    }

    /// <summary>
    /// The public method of that signature, accepted only where data may reach it: a static method
    /// marked as an event command, or an instance method of the action's own object.
    /// </summary>
    protected MethodInfo? FindMethod(Type type, Type[] signature)
    {
        var flags = BindingFlags.Public | (actionType == ActionType.Static ? BindingFlags.Static : BindingFlags.Instance);
        var found = type.GetMethod(classMethod, flags, signature);
        if (found is null)
        {
            Log.Error($"Event definition error. The method '{type.FullName}.{classMethod}' with parameters ({string.Join(", ", signature.Select(s => s.Name))}) was not found.");
            return null;
        }
        if (actionType == ActionType.Static && !found.IsDefined(typeof(EventCommandAttribute), false))
        {
            Log.Error($"Event definition error. '{type.FullName}.{classMethod}' is not marked as an event command; the action does nothing.");
            return null;
        }
        if (actionType == ActionType.Instance && !type.IsInstanceOfType(actionComponent))
        {
            Log.Error($"Event definition error. The action object of '{type.FullName}.{classMethod}' is not a {type.Name}; the action does nothing.");
            return null;
        }
        return found;
    }

    protected void Invoke(object?[] arguments)
    {
        if (method is null) return;
        object? target = null;
        if (actionType == ActionType.Instance)
        {
            if (!actionComponent.IsAlive()) return;
            target = actionComponent;
        }
        try { method.Invoke(target, arguments); }
        catch (TargetInvocationException e)
        {
            Log.Error($"The event action '{method.DeclaringType?.FullName}.{method.Name}' threw: {e.InnerException ?? e}");
        }
    }

    /// <summary>Copies the stored definition (not the resolved method) into another action.</summary>
    internal void CopyDefinitionTo(EventActionBase other)
    {
        other.actionType = actionType;
        other.classType = classType;
        other.classMethod = classMethod;
        other.parameterType = parameterType;
        other.actionComponent = actionComponent;
        other.parameters = parameters;
    }
}

/// <summary>An action with its stored argument.</summary>
[Serializable]
public class EventAction : EventActionBase
{
    /// <summary>Invokes the resolved method with the stored argument; nothing when unresolved.</summary>
    public void Execute()
    {
        if (invokeParameters is not null) Invoke(invokeParameters);
    }
}

/// <summary>An action that may take its argument from the event (<see cref="ParameterType.EventDefined"/>).</summary>
[Serializable]
public class EventAction<T> : EventActionBase
{
    public override void Initialize()
    {
        if (parameterType != ParameterType.EventDefined)
        {
            base.Initialize();
            return;
        }
        method = null;
        invokeParameters = null;
        var type = ReflectionUtility.GetType(classType);
        if (type is null)
        {
            Log.Warning("Undefined action");
            return;
        }
        method = FindMethod(type, new[] { typeof(T) });
    }

    /// <summary>Runs the action; an event-defined action passes <paramref name="parameter"/> as its argument.</summary>
    public void Execute(T parameter)
    {
        if (parameterType == ParameterType.EventDefined) Invoke(new object?[] { parameter });
        else if (invokeParameters is not null) Invoke(invokeParameters);
    }

    /// <summary>The same definition as an action of the event's parameter type (unresolved until initialised).</summary>
    public static explicit operator EventAction<T>(EventAction action)
    {
        var copy = new EventAction<T>();
        action.CopyDefinitionTo(copy);
        return copy;
    }
}

/// <summary>A list of actions a designer attached to an object. Main thread.</summary>
[Serializable]
public abstract class EventBase<T> where T : EventActionBase
{
    public List<T> actions = new();

    /// <summary>Resolves every action; call once before the first execution.</summary>
    public virtual void Initialize()
    {
        foreach (var action in actions) action.Initialize();
    }
}

[Serializable]
public class Event : EventBase<EventAction>
{
    /// <summary>Runs every action in list order.</summary>
    public void Execute()
    {
        foreach (var action in actions) action.Execute();
    }
}

/// <summary>An event that hands a value of <typeparamref name="T"/> to its event-defined actions.</summary>
[Serializable]
public class Event<T> : Event
{
    [NonSerialized] public List<EventAction<T>> genericActions = new();

    /// <summary>Rebuilds <see cref="genericActions"/> from the stored actions and resolves them.</summary>
    public override void Initialize()
    {
        genericActions = actions.Select(a => (EventAction<T>)a).ToList();
        foreach (var action in genericActions) action.Initialize();
    }

    public void Execute(T parameter)
    {
        foreach (var action in genericActions) action.Execute(parameter);
    }
}
