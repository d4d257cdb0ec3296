namespace Tessivar.Privacy;

/// <summary>
/// Raises an event handler by handler: one subscriber that throws is logged and the others still hear
/// the news, and the code raising it (a consent ask, a fetch answer) finishes its own work.
/// </summary>
internal static class Handlers
{
    public static void Raise(Action? handlers, string eventName)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception ex) { Report(eventName, ex); }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T argument, string eventName)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<T>)handler)(argument); }
            catch (Exception ex) { Report(eventName, ex); }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second, string eventName)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<T1, T2>)handler)(first, second); }
            catch (Exception ex) { Report(eventName, ex); }
        }
    }

    static void Report(string eventName, Exception ex) => Log.ErrorFormat("A handler of {0} threw:\n{1}", eventName, ex);
}
