using Platform.JavaSide;

namespace Platform.Java;

/// <summary>
/// A handle of a Java object: made by a constructor of a class by full name, or handed out by a
/// call. Instance calls dispatch by name, argument count and exact boxed types.
/// </summary>
public sealed class JavaObject : JavaHandle
{
    readonly object target;

    /// <summary>Runs the Java constructor of <paramref name="className"/> that fits the arguments.</summary>
    public JavaObject(string className, params object?[] args)
        : this(StandIns.Current.Java, className, args ?? [null]) { }

    JavaObject(JavaRuntime runtime, string className, object?[] args)
        : this(runtime, className, runtime.Construct(className, args)) { }

    JavaObject(JavaRuntime runtime, string className, (Type type, object target) made)
        : base(runtime, className, made.type, "JavaObject") => target = made.target;

    internal JavaObject(JavaRuntime runtime, string className, Type type, object target)
        : base(runtime, className, type, "JavaObject") => this.target = target;

    /// <summary>The Java-side object; throws once the handle is disposed.</summary>
    internal object Target
    {
        get
        {
            ThrowIfDisposed();
            return target;
        }
    }

    public void Call(string methodName, params object?[] args)
    {
        ThrowIfDisposed();
        Runtime.Call(ClassName, Type, target, methodName, args ?? [null], null);
    }

    /// <summary>An instance method returning bool, int, long, float, double, string or <see cref="JavaObject"/> (a new handle, or null).</summary>
    public T Call<T>(string methodName, params object?[] args)
    {
        ThrowIfDisposed();
        return Cast<T>(Runtime.Call(ClassName, Type, target, methodName, args ?? [null], ResultType<T>()));
    }

    /// <summary>
    /// An instance call with an explicit JNI signature such as "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;":
    /// the arguments bind to the declared parameter types. The result, if any, is dropped without a handle.
    /// </summary>
    public void CallWithSignature(string methodName, string signature, params object?[] args)
    {
        ThrowIfDisposed();
        Runtime.CallWithSignature(ClassName, Type, target, methodName, signature, args ?? [null], null);
    }

    public T CallWithSignature<T>(string methodName, string signature, params object?[] args)
    {
        ThrowIfDisposed();
        return Cast<T>(Runtime.CallWithSignature(ClassName, Type, target, methodName, signature, args ?? [null], ResultType<T>()));
    }

    /// <summary>A static method of this object's class, called through the object.</summary>
    public void CallStatic(string methodName, params object?[] args)
    {
        ThrowIfDisposed();
        Runtime.Call(ClassName, Type, null, methodName, args ?? [null], null);
    }

    public T CallStatic<T>(string methodName, params object?[] args)
    {
        ThrowIfDisposed();
        return Cast<T>(Runtime.Call(ClassName, Type, null, methodName, args ?? [null], ResultType<T>()));
    }

    /// <summary>An instance field ("key", "value", "xdpi", "ydpi").</summary>
    public T Get<T>(string fieldName)
    {
        ThrowIfDisposed();
        return Cast<T>(Runtime.GetField(ClassName, Type, target, fieldName, ResultType<T>()!));
    }

    public T GetStatic<T>(string fieldName)
    {
        ThrowIfDisposed();
        return Cast<T>(Runtime.GetField(ClassName, Type, null, fieldName, ResultType<T>()!));
    }

    public override string ToString() => $"JavaObject {ClassName}";

    internal static Type? ResultType<T>()
    {
        var t = typeof(T);
        if (t == typeof(JavaObject) || t == typeof(string) || t == typeof(byte[])) return t;
        if (t == typeof(bool) || t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double)
            || t == typeof(short) || t == typeof(byte) || t == typeof(char))
            return t;
        throw new NotSupportedException($"The bridge cannot return {t.Name}; use a Java primitive, string or JavaObject");
    }

    internal static T Cast<T>(object? value) => value is null ? default! : (T)value;
}
