using Platform.JavaSide;

namespace Platform.Java;

/// <summary>
/// A handle of a Java class by full name, for its static methods and fields. An unknown class
/// throws <c>JavaException("java.lang.ClassNotFoundException: name")</c>.
/// </summary>
public sealed class JavaClass : JavaHandle
{
    public JavaClass(string className) : this(StandIns.Current.Java, className) { }

    internal JavaClass(JavaRuntime runtime, string className)
        : base(runtime, className, runtime.FindClass(className), "JavaClass") { }

    /// <summary>A static void method, chosen by name, argument count and the exact boxed types.</summary>
    public void CallStatic(string methodName, params object?[] args)
    {
        ThrowIfDisposed();
        Runtime.Call(ClassName, Type, null, methodName, args ?? [null], null);
    }

    /// <summary>
    /// A static method returning <typeparamref name="T"/>: bool, int, long, float, double, string or
    /// <see cref="JavaObject"/> (a new handle to dispose; null when Java returns null).
    /// </summary>
    public T CallStatic<T>(string methodName, params object?[] args)
    {
        ThrowIfDisposed();
        return JavaObject.Cast<T>(Runtime.Call(ClassName, Type, null, methodName, args ?? [null], JavaObject.ResultType<T>()));
    }

    /// <summary>A static field, such as the player class's "currentActivity".</summary>
    public T GetStatic<T>(string fieldName)
    {
        ThrowIfDisposed();
        return JavaObject.Cast<T>(Runtime.GetField(ClassName, Type, null, fieldName, JavaObject.ResultType<T>()!));
    }

    public override string ToString() => $"JavaClass {ClassName}";
}
