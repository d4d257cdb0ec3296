using Engine;

/// <summary>
/// Raising the game's events: each subscriber is called on its own, so one that throws is one
/// reported error and the others still hear the event.
/// </summary>
static class GameEvents
{
    public static void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { EngineWorld.Current.ReportException(name, ex); }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T value, string name)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(value); }
            catch (Exception ex) { EngineWorld.Current.ReportException(name, ex); }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second, string name)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T1, T2>)d)(first, second); }
            catch (Exception ex) { EngineWorld.Current.ReportException(name, ex); }
        }
    }
}
