namespace Tessivar.FilteredLogger;

/// <summary>Severity of a log line, also used as a mask. Stored masks may have all 31 low bits set.</summary>
[Flags]
public enum Severity
{
    None = 0,
    Info = 1,
    Warning = 2,
    Error = 4,
    All = 7,
}
