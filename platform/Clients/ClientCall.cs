namespace Platform;

/// <summary>One call into a third-party client stand-in, with its arguments as given. In memory only.</summary>
public sealed record ClientCall(string Method, IReadOnlyList<object?> Args);

/// <summary>The calls a client stand-in received, in order. Thread-safe.</summary>
public sealed class ClientJournal
{
    readonly object gate = new();
    readonly List<ClientCall> calls = new();

    public IReadOnlyList<ClientCall> Calls { get { lock (gate) return calls.ToArray(); } }

    public IReadOnlyList<ClientCall> Of(string method)
    {
        lock (gate) return calls.Where(c => c.Method == method).ToArray();
    }

    internal void Add(string method, params object?[] args)
    {
        lock (gate) calls.Add(new ClientCall(method, args));
    }
}
