using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Platform.JavaSide;

namespace Platform.Java;

/// <summary>
/// The desktop's Java virtual machine: resolves classes, dispatches calls by name and exact boxed
/// types (as a JNI lookup would), applies the stand-in modes, keeps the journal and counts the open
/// handles. One per test world. Thread-safe.
/// </summary>
internal sealed class JavaRuntime
{
    /// <summary>
    /// Without FlattenHierarchy, reflection leaves out static members inherited from a base class,
    /// so a static call or field read finds only those declared on the class itself.
    /// </summary>
    const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.Static;
    const BindingFlags InstanceMembers = BindingFlags.Public | BindingFlags.Instance;

    /// <summary>
    /// Shared by all runtimes. The key holds the C# type and not the Java name, so a test that
    /// registers another implementation under the same name gets its own entries.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo[]> MethodCache = new();

    /// <summary>
    /// Guards both openHandles and nextHandle, since handles may be opened and disposed on
    /// different threads.
    /// </summary>
    readonly object handleGate = new();
    readonly Dictionary<long, string> openHandles = new();
    long nextHandle;

    public JavaRuntime(JavaRegistry registry, JavaJournal journal, JavaModes modes)
    {
        Registry = registry;
        Journal = journal;
        Modes = modes;
    }

    public JavaRegistry Registry { get; }
    public JavaJournal Journal { get; }
    public JavaModes Modes { get; }

    // ---- Handles ----------------------------------------------------------------------------

    public long Track(string description)
    {
        lock (handleGate)
        {
            // Ids start at 1 and are not reused, so releasing an old handle cannot remove the
            // entry of a newer one.
            long id = ++nextHandle;
            openHandles[id] = description;
            return id;
        }
    }

    public void Release(long id)
    {
        lock (handleGate) openHandles.Remove(id);
    }

    public IReadOnlyList<string> OpenHandles
    {
        // Sorting by id gives the order of creation, which a dictionary does not promise. The
        // array is built inside the lock, so the caller can read it while handles come and go.
        get { lock (handleGate) return openHandles.OrderBy(kv => kv.Key).Select(kv => kv.Value).ToArray(); }
    }

    // ---- Classes and construction -----------------------------------------------------------

    public Type FindClass(string className) =>
        Registry.TryFind(className) ?? throw new JavaException("java.lang.ClassNotFoundException: " + className);

    public (Type type, object target) Construct(string className, object?[] args)
    {
        var type = FindClass(className);
        // Recorded after the class lookup but before binding: an unknown class leaves no entry,
        // while a call that fits no constructor does.
        Journal.Add(JavaCallKind.Constructor, className, "<init>", args);
        // The first constructor that binds wins. A null argument fits any reference parameter, so
        // overloads that differ only there are told apart by reflection order alone.
        foreach (var ctor in type.GetConstructors(InstanceMembers))
        {
            if (!TryBind(ctor.GetParameters(), args, bySignature: false, out var bound)) continue;
            // The mode applies only once the arguments fit, so a wrong argument list reports
            // NoSuchMethodError even when the constructor is set to fail.
            ApplyMode(className, "<init>", ctor);
            try { return (type, ctor.Invoke(bound)); }
            catch (TargetInvocationException tie) { throw Translate(tie); }
        }
        throw new JavaException($"java.lang.NoSuchMethodError: no constructor \"{className}.<init>{JniSignature.Build(args, typeof(void))}\"");
    }

    // ---- Calls ------------------------------------------------------------------------------

    /// <param name="target">The Java object, or null for a static call.</param>
    /// <param name="result">The result the caller asks for; null for a void call.</param>
    public object? Call(string className, Type type, object? target, string method, object?[] args, Type? result)
    {
        bool isStatic = target is null;
        // Journaled before the lookup, so calls that match nothing are recorded too.
        Journal.Add(isStatic ? JavaCallKind.Static : JavaCallKind.Instance, className, method, args);
        foreach (var m in Methods(type, method, isStatic))
        {
            // The return type is part of the match: asking for long from a method that returns int
            // finds nothing, and a void call does not find a method that returns a value.
            if (!ReturnMatches(m.ReturnType, result)) continue;
            if (!TryBind(m.GetParameters(), args, bySignature: false, out var bound)) continue;
            return Invoke(className, m, target, bound, result);
        }
        throw NoSuchMethod(className, method, isStatic, JniSignature.Build(args, result));
    }

    /// <summary>A call whose JNI signature the caller states, so arguments bind to the declared parameter types.</summary>
    public object? CallWithSignature(string className, Type type, object? target, string method, string signature, object?[] args, Type? result)
    {
        bool isStatic = target is null;
        Journal.Add(isStatic ? JavaCallKind.Static : JavaCallKind.Instance, className, method, args);
        var (paramDescriptors, returnDescriptor) = JniSignature.Parse(signature);
        // Checked before any method is looked up: "(II)V" with one argument fails here and not as
        // a missing method.
        if (paramDescriptors.Count != args.Length)
            throw new JavaException($"java.lang.IllegalArgumentException: {method}{signature} takes {paramDescriptors.Count} arguments, {args.Length} given");
        var paramTypes = paramDescriptors.Select(d => JniSignature.ToClr(d, Registry)).ToArray();
        var declaredReturn = JniSignature.ToClr(returnDescriptor, Registry);
        foreach (var m in Methods(type, method, isStatic))
        {
            var ps = m.GetParameters();
            // Parameter types must equal the signature's types one by one. A class name the
            // registry does not know has become object, so it matches only a parameter declared as
            // object.
            if (!ps.Select(p => p.ParameterType).SequenceEqual(paramTypes)) continue;
            if (!SignatureReturnMatches(m.ReturnType, declaredReturn)) continue;
            // The signature has already picked the method, so a wrong result type is an error here
            // and not a reason to try the next one. A null result skips the check, as the caller
            // drops the value.
            if (result is not null && !ReturnMatches(m.ReturnType, result))
                throw new JavaException($"java.lang.ClassCastException: {className}.{method} returns {JniSignature.Describe(m.ReturnType)}, not {JniSignature.Describe(result)}");
            if (!TryBind(ps, args, bySignature: true, out var bound))
                throw new JavaException($"java.lang.IllegalArgumentException: arguments {JniSignature.Build(args, null)} do not fit {signature}");
            return Invoke(className, m, target, bound, result);
        }
        throw NoSuchMethod(className, method, isStatic, signature);
    }

    /// <summary>
    /// A public field is tried first, then a property marked with JavaFieldAttribute; an unmarked
    /// property counts as missing. A member of the wrong type gives the same NoSuchFieldError as an
    /// absent one.
    /// </summary>
    public object? GetField(string className, Type type, object? target, string field, Type result)
    {
        bool isStatic = target is null;
        Journal.Add(isStatic ? JavaCallKind.StaticField : JavaCallKind.Field, className, field, Array.Empty<object?>());
        var flags = isStatic ? StaticMembers : InstanceMembers;
        object? value;
        Type declared;
        if (type.GetField(field, flags) is { } f)
        {
            declared = f.FieldType;
            if (!ReturnMatches(declared, result)) throw NoSuchField(className, field, result);
            value = f.GetValue(target);
        }
        else if (type.GetProperty(field, flags) is { } p && p.GetCustomAttribute<JavaFieldAttribute>() is not null)
        {
            declared = p.PropertyType;
            if (!ReturnMatches(declared, result)) throw NoSuchField(className, field, result);
            try { value = p.GetValue(target); }
            catch (TargetInvocationException tie) { throw Translate(tie); }
        }
        else throw NoSuchField(className, field, result);
        return ConvertResult(value, result);
    }

    /// <summary>The Java side calling a proxy back; journaled on the calling thread.</summary>
    public object? CallProxy(JavaProxy proxy, string method, params object?[] args)
    {
        // Journaled before the proxy runs, so a callback that throws is still recorded. Its
        // exception goes on to the Java-side caller untranslated.
        Journal.Add(JavaCallKind.Callback, proxy.JavaInterfaceName, method, args);
        return proxy.Invoke(method, args);
    }

    object? Invoke(string className, MethodInfo m, object? target, object?[] bound, Type? result)
    {
        // Runs outside the try block, so a failure set by the mode reaches the caller as thrown
        // and does not pass through Translate.
        ApplyMode(className, m.Name, m);
        object? r;
        try { r = m.Invoke(target, bound); }
        catch (TargetInvocationException tie) { throw Translate(tie); }
        return ConvertResult(r, result);
    }

    void ApplyMode(string className, string method, MethodBase m)
    {
        var mode = Modes.Get(className, method);
        var later = m.GetCustomAttribute<AnswersByCallbackAttribute>();
        switch (mode.Kind)
        {
            // The pattern also matches a missing attribute, so plain methods throw, as do callback
            // methods without a failure callback. Only a method that can report failure through
            // its listener is let through.
            case JavaModeKind.Fail when later is not { HasFailureCallback: true }:
                throw new JavaException(mode.Message ?? $"java.lang.RuntimeException: {className}.{method} failed");
            case JavaModeKind.Delay when later is null:
                // Blocks the calling thread for the whole duration, as a slow synchronous Java
                // call would.
                Thread.Sleep(mode.Duration);
                break;
        }
    }

    /// <summary>
    /// Special names are skipped so property accessors cannot be called as methods. Methods
    /// declared on object are skipped too, but an override such as ToString on the class itself
    /// stays callable.
    /// </summary>
    static IEnumerable<MethodInfo> Methods(Type type, string name, bool isStatic) =>
        MethodCache.GetOrAdd((type, name, isStatic), key =>
            key.Item1.GetMethods(key.Item3 ? StaticMembers : InstanceMembers)
                .Where(m => m.Name == key.Item2 && !m.IsSpecialName && m.DeclaringType != typeof(object))
                .ToArray());

    // ---- Binding ----------------------------------------------------------------------------

    /// <summary>
    /// Binds boxed arguments as a JNI lookup would: primitives only to the very same primitive type
    /// (an int never reaches a long parameter), strings to String, handles to their Java object.
    /// With an explicit signature, strings also reach Object parameters (as java.lang.String).
    /// </summary>
    static bool TryBind(ParameterInfo[] ps, object?[] args, bool bySignature, out object?[] bound)
    {
        // Set to the real array only after every argument has fitted, so a failed attempt never
        // hands out a half-filled one.
        bound = Array.Empty<object?>();
        if (ps.Length != args.Length) return false;
        var result = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            var p = ps[i].ParameterType;
            object? a = args[i];
            switch (a)
            {
                case null:
                    // Null fits any reference parameter but no value type, and that includes
                    // Nullable parameters.
                    if (p.IsValueType) return false;
                    result[i] = null;
                    break;
                case JavaObject jo:
                    // Target throws for a disposed handle, so passing one as an argument surfaces
                    // as IllegalStateException and not as a failed match.
                    object t = jo.Target;
                    // Subclasses and interface implementations fit here. A handle of a Java string
                    // holds a JavaString, which is unwrapped when the parameter is a C# string.
                    if (p.IsInstanceOfType(t)) result[i] = t;
                    else if (p == typeof(string) && t is JavaString js) result[i] = js.Value;
                    else return false;
                    break;
                case JavaProxy px:
                    if (!p.IsInstanceOfType(px)) return false;
                    result[i] = px;
                    break;
                case string s:
                    // Without a signature, a string fits only a string parameter. With one it may
                    // also fill an object parameter, wrapped as JavaString.
                    if (p == typeof(string)) result[i] = s;
                    else if (bySignature && p == typeof(object)) result[i] = new JavaString(s);
                    else return false;
                    break;
                default:
                    var at = a.GetType();
                    if (at.IsPrimitive)
                    {
                        // Equality rules out widening and boxing: an int argument 5 fits neither a
                        // long nor an object parameter.
                        if (p != at) return false;
                    }
                    else if (!p.IsInstanceOfType(a)) return false;
                    result[i] = a;
                    break;
            }
        }
        bound = result;
        return true;
    }

    static bool ReturnMatches(Type declared, Type? wanted)
    {
        if (wanted is null) return declared == typeof(void);
        if (declared == typeof(void)) return false;
        // Any reference type will do, strings included, because ConvertResult can wrap each in a
        // handle.
        if (wanted == typeof(JavaObject)) return !declared.IsValueType;
        if (wanted == typeof(string)) return declared == typeof(string) || declared == typeof(JavaString);
        return declared == wanted;
    }

    /// <summary>
    /// An object type in the signature may also stand for a class the registry does not know, so it
    /// accepts any reference return; other types must be equal.
    /// </summary>
    static bool SignatureReturnMatches(Type declared, Type fromSignature) =>
        fromSignature == typeof(object) ? !declared.IsValueType && declared != typeof(void) : declared == fromSignature;

    object? ConvertResult(object? r, Type? wanted)
    {
        // A null result opens no handle, and neither does a void call, so there is nothing for the
        // caller to dispose.
        if (wanted is null || r is null) return null;
        if (wanted == typeof(JavaObject))
        {
            // The new handle takes the runtime type of the value, not the declared return type, so
            // later calls on it see the members of the actual class.
            return r is string s
                ? new JavaObject(this, "java.lang.String", typeof(JavaString), new JavaString(s))
                : new JavaObject(this, Registry.NameOf(r.GetType()), r.GetType(), r);
        }
        if (wanted == typeof(string)) return r is JavaString js ? js.Value : r;
        return r;
    }

    /// <summary>Java throwables pass as they are; a C# fault inside a stand-in becomes a RuntimeException.</summary>
    static Exception Translate(TargetInvocationException tie)
    {
        var inner = tie.InnerException ?? tie;
        // Throws from inside this method to keep the first stack trace, so in this case the
        // caller's own throw is not reached.
        if (inner is JavaException) ExceptionDispatchInfo.Capture(inner).Throw();
        return new JavaException($"java.lang.RuntimeException: {inner.GetType().Name}: {inner.Message}", inner);
    }

    static JavaException NoSuchMethod(string className, string method, bool isStatic, string signature) =>
        new($"java.lang.NoSuchMethodError: no {(isStatic ? "static" : "non-static")} method \"{className}.{method}{signature}\"");

    static JavaException NoSuchField(string className, string field, Type wanted) =>
        new($"java.lang.NoSuchFieldError: no \"{JniSignature.Describe(wanted)}\" field \"{field}\" in class \"{className}\"");
}
