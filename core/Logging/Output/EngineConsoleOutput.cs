/*
 * Both overloads reach one stateless method that picks the engine console call by severity; the
 * priority is not used.
 */
using Engine;

namespace Tessivar.FilteredLogger.Output;

/// <summary>Writes to the engine console: errors as errors, warnings as warnings, info as plain entries.</summary>
public sealed class EngineConsoleOutput : ILoggerOutput
{
    public void Log(object message, uint priority, Severity severity, object? context) => Write(message, severity, context);

    public void Log(object message, uint priority, Severity severity) => Write(message, severity, null);

    static void Write(object message, Severity severity, object? context)
    {
        // A null message, or a null ToString result, becomes the text "null".
        string text = message?.ToString() ?? "null";
        // With no default case, None or a combined 6 (Warning | Error) writes nothing.
        switch (severity)
        {
            case Severity.Error: EngineConsole.Error(text, context); break;
            case Severity.Warning: EngineConsole.Warning(text, context); break;
            case Severity.Info: EngineConsole.Info(text, context); break;
        }
    }
}
