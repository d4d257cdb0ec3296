using System.Globalization;

namespace Tessivar.FilteredLogger;

/// <summary>
/// A format string and its arguments, formatted only when an output accepts the line.
/// Formatting uses the invariant culture.
/// </summary>
public readonly record struct MessageArgs(string format, object? arg1, object? arg2, object? arg3, short argsCount, object?[]? parameters)
{
    /// <summary>The <see cref="argsCount"/> that means "the arguments are in <see cref="parameters"/>".</summary>
    public const short ArrayArgsCount = short.MaxValue;

    public static MessageArgs Of(string format, object? arg1) => new(format, arg1, null, null, 1, null);
    public static MessageArgs Of(string format, object? arg1, object? arg2) => new(format, arg1, arg2, null, 2, null);
    public static MessageArgs Of(string format, object? arg1, object? arg2, object? arg3) => new(format, arg1, arg2, arg3, 3, null);
    public static MessageArgs Of(string format, object?[]? args) => new(format, null, null, null, ArrayArgsCount, args);

    public string GetMessage()
    {
        var f = format ?? "";
        return argsCount switch
        {
            1 => string.Format(CultureInfo.InvariantCulture, f, arg1),
            2 => string.Format(CultureInfo.InvariantCulture, f, arg1, arg2),
            3 => string.Format(CultureInfo.InvariantCulture, f, arg1, arg2, arg3),
            ArrayArgsCount => string.Format(CultureInfo.InvariantCulture, f, parameters ?? Array.Empty<object?>()),
            _ => f,
        };
    }

    public override string ToString() => GetMessage();
}
