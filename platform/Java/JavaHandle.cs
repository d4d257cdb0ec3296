namespace Platform.Java;

/// <summary>
/// A reference to something on the Java side. Dispose it when done: the stand-ins count handles
/// left open, so tests catch leaks. Any use after <see cref="Dispose"/> throws <see cref="JavaException"/>.
/// Handles may be used from any thread.
/// </summary>
public abstract class JavaHandle : IDisposable
{
    readonly long id;
    int disposed;

    private protected JavaHandle(JavaRuntime runtime, string className, Type type, string kind)
    {
        Runtime = runtime;
        ClassName = className;
        Type = type;
        id = runtime.Track($"{kind} {className}");
    }

    /// <summary>The Java class's full name.</summary>
    public string ClassName { get; }

    public bool IsDisposed => Volatile.Read(ref disposed) != 0;

    internal JavaRuntime Runtime { get; }
    internal Type Type { get; }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0) Runtime.Release(id);
        GC.SuppressFinalize(this);
    }

    private protected void ThrowIfDisposed()
    {
        if (IsDisposed)
            throw new JavaException($"java.lang.IllegalStateException: the {ClassName} handle was used after Dispose");
    }
}
