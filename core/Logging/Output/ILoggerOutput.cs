namespace Tessivar.FilteredLogger.Output;

/// <summary>Writes accepted lines somewhere. Called from any thread; implementations must tolerate that.</summary>
public interface ILoggerOutput
{
    void Log(object message, uint priority, Severity severity, object? context);
    void Log(object message, uint priority, Severity severity);
}
