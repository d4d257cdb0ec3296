/*
 * Passes messages to the engine console, the Format variants building their text through one
 * shared helper first; severity shows only in the method name called.
 */
using Engine;

namespace Orvalla.Pelora.Utils;

/// <summary>The publisher layer's own log: every line goes to the engine console at its plain level.</summary>
public static class Log
{
    public static void Info(string message) => EngineConsole.Info(message);
    public static void Warning(string message) => EngineConsole.Info(message);
    public static void Error(string message) => EngineConsole.Info(message);

    public static void InfoFormat(string format, params object?[] args) => EngineConsole.Info(Format(format, args));
    public static void WarningFormat(string format, params object?[] args) => EngineConsole.Info(Format(format, args));
    public static void ErrorFormat(string format, params object?[] args) => EngineConsole.Info(Format(format, args));

    /// <summary>
    /// Invariant culture prints 1.5 as "1.5" even under a comma-decimal locale; an index beyond the
    /// arguments or an unpaired brace throws FormatException.
    /// </summary>
    static string Format(string format, object?[] args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
}
