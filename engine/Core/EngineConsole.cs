using System.Text;

namespace Engine;

public enum ConsoleLevel { Info, Warning, Error }

/// <summary>One console entry. Text is kept exactly as logged (trailing blanks included).</summary>
public sealed record ConsoleEntry(ConsoleLevel Level, string Text, string? ContextName, int ThreadId, long Frame);

public interface IConsoleSink
{
    void Write(ConsoleEntry entry);
}

/// <summary>
/// The engine console. Callable from any thread; each call makes exactly one entry.
/// Sinks are called under one lock, so a sink must never log back into the console.
/// </summary>
public static class EngineConsole
{
    static readonly object Gate = new();
    static readonly List<IConsoleSink> Sinks = new();
    static IConsoleSink[] snapshot = Array.Empty<IConsoleSink>();
    [ThreadStatic] static bool writing;

    /// <summary>When false (tests, bench) nothing goes to stdout/stderr.</summary>
    public static bool WriteToStandardStreams { get; set; } = true;

    /// <summary>The least level written to stdout/stderr; sinks (the log file) get every entry.</summary>
    public static ConsoleLevel StandardStreamsLevel { get; set; } = ConsoleLevel.Info;

    public static void AddSink(IConsoleSink sink)
    {
        lock (Gate) { Sinks.Add(sink); snapshot = Sinks.ToArray(); }
    }

    public static void RemoveSink(IConsoleSink sink)
    {
        lock (Gate) { Sinks.Remove(sink); snapshot = Sinks.ToArray(); }
    }

    public static void Info(string message, object? context = null) => Write(ConsoleLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Write(ConsoleLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Write(ConsoleLevel.Error, message, context);

    public static void Exception(Exception ex, object? context = null) =>
        Write(ConsoleLevel.Error, ex.ToString(), context);

    public static void Write(ConsoleLevel level, string message, object? context = null)
    {
        var entry = new ConsoleEntry(level, message ?? "", ContextName(context),
            Environment.CurrentManagedThreadId, EngineWorld.CurrentOrNull?.Time.FrameCount ?? -1);
        // A sink that logs back would re-enter this lock on the same thread; that entry is dropped.
        if (writing) return;
        lock (Gate)
        {
            writing = true;
            try
            {
                if (WriteToStandardStreams && level >= StandardStreamsLevel)
                {
                    var stream = level == ConsoleLevel.Info ? System.Console.Out : System.Console.Error;
                    stream.WriteLine(Format(entry));
                }
                foreach (var sink in snapshot)
                {
                    try { sink.Write(entry); }
                    catch { /* a broken sink must not take the console down */ }
                }
            }
            finally { writing = false; }
        }
    }

    public static string Format(ConsoleEntry e)
    {
        var sb = new StringBuilder();
        sb.Append(e.Level switch { ConsoleLevel.Warning => "[warn] ", ConsoleLevel.Error => "[error] ", _ => "" });
        sb.Append(e.Text);
        if (e.ContextName is not null) sb.Append(" (").Append(e.ContextName).Append(')');
        return sb.ToString();
    }

    static string? ContextName(object? context) => context switch
    {
        null => null,
        GameObject go => go.Name,
        Component c => c.GameObjectNameOrNull,
        string s => s,
        _ => context.GetType().Name,
    };
}

/// <summary>Keeps entries in memory; tests assert exact texts through it.</summary>
public sealed class ConsoleCapture : IConsoleSink
{
    readonly object gate = new();
    readonly List<ConsoleEntry> entries = new();

    public void Write(ConsoleEntry entry) { lock (gate) entries.Add(entry); }

    public IReadOnlyList<ConsoleEntry> Entries { get { lock (gate) return entries.ToArray(); } }

    public IEnumerable<string> Texts(ConsoleLevel? level = null) =>
        Entries.Where(e => level is null || e.Level == level).Select(e => e.Text);

    public bool Contains(string text) => Entries.Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    public void Clear() { lock (gate) entries.Clear(); }
}

/// <summary>
/// Writes every entry to a file (the log in the data folder), line by line. Writing the log never
/// takes the game down: when the file cannot be written (a full disk), the sink says so once on
/// stderr and writes nothing more.
/// </summary>
public sealed class FileConsoleSink : IConsoleSink, IDisposable
{
    readonly TextWriter writer;
    bool failed, disposed;

    public FileConsoleSink(string path) : this(Open(path)) { }

    /// <summary>Writes to any writer (tests hand in one that fails).</summary>
    public FileConsoleSink(TextWriter writer) => this.writer = writer;

    static StreamWriter Open(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        { AutoFlush = true };
    }

    /// <summary>True once a write failed; the rest of the run is not logged to the file.</summary>
    public bool Failed => failed;

    public void Write(ConsoleEntry entry)
    {
        if (failed || disposed) return;
        try { writer.WriteLine(EngineConsole.Format(entry)); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or NotSupportedException) { Stop(ex); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Closing flushes what is buffered, which fails again on a full disk.
        try { writer.Dispose(); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or NotSupportedException) { if (!failed) Stop(ex); }
    }

    void Stop(Exception ex)
    {
        failed = true;
        // Never through the console: a sink runs under its lock and must not log back into it.
        try { System.Console.Error.WriteLine($"[warn] The log file cannot be written ({ex.Message}); the rest of this run is not logged there."); }
        catch (IOException) { }
    }
}
