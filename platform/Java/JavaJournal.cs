namespace Platform.Java;

public enum JavaCallKind
{
    Constructor,
    Static,
    Instance,
    StaticField,
    Field,
    /// <summary>The Java side calling a proxy back.</summary>
    Callback,
}

/// <summary>
/// One call across the bridge as it was made: the thread, the Java class (or, for callbacks, the
/// Java interface), the method and the arguments exactly as boxed by the caller.
/// </summary>
public sealed record JavaCall(
    int ThreadId,
    string? ThreadName,
    JavaCallKind Kind,
    string ClassName,
    string Method,
    IReadOnlyList<object?> Args)
{
    public bool IsStatic => Kind is JavaCallKind.Static or JavaCallKind.StaticField;

    public override string ToString() => $"{Kind} {ClassName}.{Method}({Args.Count} args) on {ThreadName ?? ThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
}

/// <summary>
/// Every call made over the bridge in the current test world, in order. Callable from any thread.
/// It lives in memory only: arguments may carry identifiers, which never go to the console.
/// </summary>
public sealed class JavaJournal
{
    readonly object gate = new();
    readonly List<JavaCall> calls = new();

    public IReadOnlyList<JavaCall> Calls { get { lock (gate) return calls.ToArray(); } }

    /// <summary>The calls of one Java class (or interface), optionally of one method.</summary>
    public IReadOnlyList<JavaCall> Of(string className, string? method = null)
    {
        lock (gate)
            return calls.Where(c => c.ClassName == className && (method is null || c.Method == method)).ToArray();
    }

    public void Clear() { lock (gate) calls.Clear(); }

    internal void Add(JavaCallKind kind, string className, string method, object?[] args)
    {
        var thread = Thread.CurrentThread;
        var entry = new JavaCall(thread.ManagedThreadId, thread.Name, kind, className, method, (object?[])args.Clone());
        lock (gate) calls.Add(entry);
    }
}
