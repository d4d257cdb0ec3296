/*
 * Both overloads end in one locked write, so lines from several threads come out one at a time.
 */
namespace Tessivar.FilteredLogger.Output;

/// <summary>Writes each line to standard output; the context is ignored.</summary>
public sealed class ConsoleOutput : ILoggerOutput
{
    static readonly object Gate = new();

    public void Log(object message, uint priority, Severity severity, object? context) => Log(message, priority, severity);

    public void Log(object message, uint priority, Severity severity)
    {
        // Matches single flags only: a combined 3 (Info | Warning) writes nothing.
        if (severity is not (Severity.Info or Severity.Warning or Severity.Error)) return;
        lock (Gate) System.Console.Out.WriteLine(message?.ToString() ?? "null");
    }
}
