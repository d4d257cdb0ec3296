using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Platform.Java;

/// <summary>
/// A C# object that implements a Java interface. The Java side calls <see cref="Invoke"/> with the
/// interface method's name and its arguments (bool, int, long, float, string or null), which runs
/// the public method of that name and arity on the derived class. Calls arrive on the thread the
/// Java side chooses (by default the "java" thread), never necessarily the main thread.
/// </summary>
public class JavaProxy
{
    static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> Cache = new();

    public JavaProxy(string javaInterfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaInterfaceName);
        JavaInterfaceName = javaInterfaceName;
    }

    /// <summary>The full name of the Java interface this proxy implements.</summary>
    public string JavaInterfaceName { get; }

    public virtual object? Invoke(string methodName, object?[]? args)
    {
        args ??= [];
        var m = Cache.GetOrAdd((GetType(), methodName, args.Length), key => Find(key.Item1, key.Item2, key.Item3))
            ?? throw new JavaException(
                $"java.lang.NoSuchMethodError: {GetType().Name} has no public method {methodName} with {args.Length} arguments for {JavaInterfaceName}");
        try { return m.Invoke(this, args); }
        catch (TargetInvocationException tie) when (tie.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(tie.InnerException).Throw();
            throw;
        }
    }

    static MethodInfo? Find(Type type, string name, int arity)
    {
        var found = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name && m.GetParameters().Length == arity
                        && m.DeclaringType != typeof(JavaProxy) && m.DeclaringType != typeof(object))
            .ToArray();
        if (found.Length > 1)
            throw new JavaException($"java.lang.IncompatibleClassChangeError: {type.Name} has {found.Length} methods {name} with {arity} arguments");
        return found.FirstOrDefault();
    }

    public override string ToString() => $"JavaProxy {JavaInterfaceName}";
}
