/*
 * Turns calls such as Info, WarningFormat or Error into filtered log lines through one shared
 * Logger. Each public writing method fixes a severity, uses priority 0 where none is given and
 * ends in a private Write overload for plain values, builders or format arguments. Write fetches
 * the logger from GetLogger, which builds it under a lock on first use, and leaves the filtering
 * to it. When the building thread logs from inside that build, GetLogger returns null and the line
 * goes through Direct to the engine console. After Reset the next access builds a new logger.
 */
using Engine;
using Tessivar.FilteredLogger;
using Tessivar.FilteredLogger.Config;

namespace Tessivar;

/// <summary>
/// The logging facade of the SDK. Lines go unchanged to every output whose rules accept them; message
/// builders and format strings are evaluated only for accepting outputs. Callable from any thread.
/// The logger is built on the first line, never in a type initialiser: the application's start code
/// caches its paths and sets the main-thread id first. Lines written while the logger is being built
/// (its own configuration load logs) go straight to the engine console.
/// Argument order: priority first, then the message or builder, then the context; the format forms
/// take priority, then the context, then the format. Their context is an engine object, so that a
/// format call with text arguments can never be read as one with a context.
/// </summary>
public static class Log
{
    /// <summary>
    /// Guards building and dropping the logger. The lock is re-entrant, so the building thread can
    /// come back into GetLogger while other threads wait for the finished logger.
    /// </summary>
    static readonly object Gate = new();
    /// <summary>
    /// Null before the first use and again after Reset. Written under Gate, but read without it on
    /// the fast path in GetLogger.
    /// </summary>
    static Logger? logger;
    /// <summary>
    /// Changed under Gate; volatile because IsConstructing and IsCreated read it without the lock.
    /// </summary>
    static volatile bool isConstructing;

    /// <summary>The one logger; built on first use.</summary>
    public static Logger? Logger => GetLogger();

    public static bool IsConstructing => isConstructing;

    /// <summary>True unless the logger is being built.</summary>
    public static bool IsCreated => !isConstructing;

    /// <summary>
    /// Both accessors build the logger if needed. During re-entry from the build the getter answers
    /// true and the setter drops the value. A value set here is overwritten when a loader reports a
    /// changed configuration.
    /// </summary>
    public static bool AutogenerateCategories
    {
        get => GetLogger()?.AutogenerateCategories ?? true;
        set { var l = GetLogger(); if (l is not null) l.AutogenerateCategories = value; }
    }

    /// <summary>
    /// Ignored when called on the building thread during the build, because there is no logger yet
    /// to hold the configuration.
    /// </summary>
    public static void AddConfig(ILoggerOutputConfig config) => GetLogger()?.AddConfig(config);

    /// <summary>
    /// The configuration is matched by reference, so pass the instance that was added; an equal
    /// copy removes nothing.
    /// </summary>
    public static void RemoveConfig(ILoggerOutputConfig config) => GetLogger()?.RemoveConfig(config);

    /// <summary>
    /// Answers true on the building thread during the build, which agrees with Direct: such lines
    /// reach the engine console unfiltered.
    /// </summary>
    public static bool CanDisplayLog(Severity severity) => GetLogger()?.CanDisplayLog(severity) ?? true;
    /// <summary>
    /// The priority does not change the answer: minimum priorities belong to category rules, and
    /// this check looks at the severity mask of the default configuration.
    /// </summary>
    public static bool CanDisplayLog(uint priority, Severity severity) => GetLogger()?.CanDisplayLog(priority, severity) ?? true;
    /// <summary>
    /// Asks about one registered configuration instead of the default. One that is not registered
    /// yields true.
    /// </summary>
    public static bool CanDisplayLog(ILoggerOutputConfig outputConfig, Severity severity) => GetLogger()?.CanDisplayLog(outputConfig, severity) ?? true;
    public static bool CanDisplayLog(ILoggerOutputConfig outputConfig, uint priority, Severity severity) => GetLogger()?.CanDisplayLog(outputConfig, priority, severity) ?? true;

    // ---- Info ----------------------------------------------------------------------------

    public static void Info(object? message) => Write(Severity.Info, 0, message);
    /// <summary>
    /// Any second object is taken as the context, so Info("a", "b") logs "a" with "b" as its
    /// context rather than joining the two.
    /// </summary>
    public static void Info(object? message, object? context) => Write(Severity.Info, 0, message, context);
    /// <summary>
    /// A constant such as 5 converts to uint, so Info(5, "x") has priority 5 and message "x". An
    /// int variable does not convert implicitly and binds to the overload with message and context,
    /// making the number the message.
    /// </summary>
    public static void Info(uint priority, object? message) => Write(Severity.Info, priority, message);
    public static void Info(uint priority, object? message, object? context) => Write(Severity.Info, priority, message, context);
    /// <summary>
    /// The builder runs once for each output that accepts the line, so zero times or several; it
    /// should have no side effects and be cheap to repeat.
    /// </summary>
    public static void Info(Func<string> builder) => Write(Severity.Info, 0, builder);
    public static void Info(Func<string> builder, object? context) => Write(Severity.Info, 0, builder, context);
    public static void Info(uint priority, Func<string> builder) => Write(Severity.Info, priority, builder);
    public static void Info(uint priority, Func<string> builder, object? context) => Write(Severity.Info, priority, builder, context);

    /// <summary>
    /// The overloads with one to three arguments spare the caller the array that a params call
    /// allocates even for a line that is filtered out.
    /// </summary>
    public static void InfoFormat(string format, object? arg1) => Write(Severity.Info, 0, MessageArgs.Of(format, arg1));
    public static void InfoFormat(string format, object? arg1, object? arg2) => Write(Severity.Info, 0, MessageArgs.Of(format, arg1, arg2));
    public static void InfoFormat(string format, object? arg1, object? arg2, object? arg3) => Write(Severity.Info, 0, MessageArgs.Of(format, arg1, arg2, arg3));
    /// <summary>
    /// Taken for four or more arguments and for none. An object array passed as the single argument
    /// also binds here and becomes the whole argument list, and a literal null arrives as null
    /// args.
    /// </summary>
    public static void InfoFormat(string format, params object?[]? args) => Write(Severity.Info, 0, MessageArgs.Of(format, args));
    public static void InfoFormat(EngineObject? context, string format, object? arg1) => Write(Severity.Info, 0, MessageArgs.Of(format, arg1), context);
    public static void InfoFormat(EngineObject? context, string format, object? arg1, object? arg2) => Write(Severity.Info, 0, MessageArgs.Of(format, arg1, arg2), context);
    public static void InfoFormat(EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Write(Severity.Info, 0, MessageArgs.Of(format, arg1, arg2, arg3), context);
    public static void InfoFormat(EngineObject? context, string format, params object?[]? args) => Write(Severity.Info, 0, MessageArgs.Of(format, args), context);
    public static void InfoFormat(uint priority, string format, object? arg1) => Write(Severity.Info, priority, MessageArgs.Of(format, arg1));
    public static void InfoFormat(uint priority, string format, object? arg1, object? arg2) => Write(Severity.Info, priority, MessageArgs.Of(format, arg1, arg2));
    public static void InfoFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) => Write(Severity.Info, priority, MessageArgs.Of(format, arg1, arg2, arg3));
    public static void InfoFormat(uint priority, string format, params object?[]? args) => Write(Severity.Info, priority, MessageArgs.Of(format, args));
    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg1) => Write(Severity.Info, priority, MessageArgs.Of(format, arg1), context);
    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2) => Write(Severity.Info, priority, MessageArgs.Of(format, arg1, arg2), context);
    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Write(Severity.Info, priority, MessageArgs.Of(format, arg1, arg2, arg3), context);
    public static void InfoFormat(uint priority, EngineObject? context, string format, params object?[]? args) => Write(Severity.Info, priority, MessageArgs.Of(format, args), context);

    // ---- Warning -------------------------------------------------------------------------

    public static void Warning(object? message) => Write(Severity.Warning, 0, message);
    /// <summary>
    /// The context plays no part in filtering, which looks at severity, priority and the caller's
    /// categories; it is handed on to the accepting outputs.
    /// </summary>
    public static void Warning(object? message, object? context) => Write(Severity.Warning, 0, message, context);
    public static void Warning(uint priority, object? message) => Write(Severity.Warning, priority, message);
    public static void Warning(uint priority, object? message, object? context) => Write(Severity.Warning, priority, message, context);
    public static void Warning(Func<string> builder) => Write(Severity.Warning, 0, builder);
    public static void Warning(Func<string> builder, object? context) => Write(Severity.Warning, 0, builder, context);
    public static void Warning(uint priority, Func<string> builder) => Write(Severity.Warning, priority, builder);
    public static void Warning(uint priority, Func<string> builder, object? context) => Write(Severity.Warning, priority, builder, context);

    public static void WarningFormat(string format, object? arg1) => Write(Severity.Warning, 0, MessageArgs.Of(format, arg1));
    public static void WarningFormat(string format, object? arg1, object? arg2) => Write(Severity.Warning, 0, MessageArgs.Of(format, arg1, arg2));
    public static void WarningFormat(string format, object? arg1, object? arg2, object? arg3) => Write(Severity.Warning, 0, MessageArgs.Of(format, arg1, arg2, arg3));
    public static void WarningFormat(string format, params object?[]? args) => Write(Severity.Warning, 0, MessageArgs.Of(format, args));
    public static void WarningFormat(EngineObject? context, string format, object? arg1) => Write(Severity.Warning, 0, MessageArgs.Of(format, arg1), context);
    public static void WarningFormat(EngineObject? context, string format, object? arg1, object? arg2) => Write(Severity.Warning, 0, MessageArgs.Of(format, arg1, arg2), context);
    public static void WarningFormat(EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Write(Severity.Warning, 0, MessageArgs.Of(format, arg1, arg2, arg3), context);
    public static void WarningFormat(EngineObject? context, string format, params object?[]? args) => Write(Severity.Warning, 0, MessageArgs.Of(format, args), context);
    public static void WarningFormat(uint priority, string format, object? arg1) => Write(Severity.Warning, priority, MessageArgs.Of(format, arg1));
    public static void WarningFormat(uint priority, string format, object? arg1, object? arg2) => Write(Severity.Warning, priority, MessageArgs.Of(format, arg1, arg2));
    public static void WarningFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) => Write(Severity.Warning, priority, MessageArgs.Of(format, arg1, arg2, arg3));
    public static void WarningFormat(uint priority, string format, params object?[]? args) => Write(Severity.Warning, priority, MessageArgs.Of(format, args));
    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg1) => Write(Severity.Warning, priority, MessageArgs.Of(format, arg1), context);
    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2) => Write(Severity.Warning, priority, MessageArgs.Of(format, arg1, arg2), context);
    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Write(Severity.Warning, priority, MessageArgs.Of(format, arg1, arg2, arg3), context);
    public static void WarningFormat(uint priority, EngineObject? context, string format, params object?[]? args) => Write(Severity.Warning, priority, MessageArgs.Of(format, args), context);

    // ---- Error ---------------------------------------------------------------------------

    public static void Error(object? message) => Write(Severity.Error, 0, message);
    public static void Error(object? message, object? context) => Write(Severity.Error, 0, message, context);
    /// <summary>
    /// Errors pass the same filters as other lines: a matching rule with minimumPriority 3 refuses
    /// an error of priority 2.
    /// </summary>
    public static void Error(uint priority, object? message) => Write(Severity.Error, priority, message);
    public static void Error(uint priority, object? message, object? context) => Write(Severity.Error, priority, message, context);
    /// <summary>
    /// A builder that returns null is logged as the text "null", both by the logger and by Direct.
    /// </summary>
    public static void Error(Func<string> builder) => Write(Severity.Error, 0, builder);
    public static void Error(Func<string> builder, object? context) => Write(Severity.Error, 0, builder, context);
    public static void Error(uint priority, Func<string> builder) => Write(Severity.Error, priority, builder);
    public static void Error(uint priority, Func<string> builder, object? context) => Write(Severity.Error, priority, builder, context);

    public static void ErrorFormat(string format, object? arg1) => Write(Severity.Error, 0, MessageArgs.Of(format, arg1));
    public static void ErrorFormat(string format, object? arg1, object? arg2) => Write(Severity.Error, 0, MessageArgs.Of(format, arg1, arg2));
    public static void ErrorFormat(string format, object? arg1, object? arg2, object? arg3) => Write(Severity.Error, 0, MessageArgs.Of(format, arg1, arg2, arg3));
    public static void ErrorFormat(string format, params object?[]? args) => Write(Severity.Error, 0, MessageArgs.Of(format, args));
    public static void ErrorFormat(EngineObject? context, string format, object? arg1) => Write(Severity.Error, 0, MessageArgs.Of(format, arg1), context);
    public static void ErrorFormat(EngineObject? context, string format, object? arg1, object? arg2) => Write(Severity.Error, 0, MessageArgs.Of(format, arg1, arg2), context);
    public static void ErrorFormat(EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Write(Severity.Error, 0, MessageArgs.Of(format, arg1, arg2, arg3), context);
    public static void ErrorFormat(EngineObject? context, string format, params object?[]? args) => Write(Severity.Error, 0, MessageArgs.Of(format, args), context);
    public static void ErrorFormat(uint priority, string format, object? arg1) => Write(Severity.Error, priority, MessageArgs.Of(format, arg1));
    public static void ErrorFormat(uint priority, string format, object? arg1, object? arg2) => Write(Severity.Error, priority, MessageArgs.Of(format, arg1, arg2));
    public static void ErrorFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) => Write(Severity.Error, priority, MessageArgs.Of(format, arg1, arg2, arg3));
    public static void ErrorFormat(uint priority, string format, params object?[]? args) => Write(Severity.Error, priority, MessageArgs.Of(format, args));
    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg1) => Write(Severity.Error, priority, MessageArgs.Of(format, arg1), context);
    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2) => Write(Severity.Error, priority, MessageArgs.Of(format, arg1, arg2), context);
    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Write(Severity.Error, priority, MessageArgs.Of(format, arg1, arg2, arg3), context);
    public static void ErrorFormat(uint priority, EngineObject? context, string format, params object?[]? args) => Write(Severity.Error, priority, MessageArgs.Of(format, args), context);

    // ---- Plumbing ---------------------------------------------------------------------------

    /// <summary>Null only while the logger is being built on this thread (re-entry from its own loading).</summary>
    static Logger? GetLogger()
    {
        // Fast path: once the logger exists, fetching it costs this one read and no lock.
        var l = Volatile.Read(ref logger);
        if (l is not null) return l;
        // Threads that arrive during a build wait here and then use its result. A loader must
        // therefore not wait for another thread that logs.
        lock (Gate)
        {
            // Another thread may have finished the build while this one waited; without this
            // second check a second logger would replace the first.
            if (logger is not null) return logger;
            // Other threads are held at the lock while the flag is set, so this is the building
            // thread logging from its own loading code. Building again here would recurse without
            // end.
            if (isConstructing) return null;
            isConstructing = true;
            try
            {
                logger = new Logger(LoaderDiscovery.CreateLoaders());
            }
            catch (Exception ex)
            {
                // Never leave logging broken for the run: fall back to the built-in output alone.
                EngineConsole.Error($"Logger configuration failed; logging to the engine console only.\n{ex}");
                // This constructor has no loaders to run. Exceptions from a loader's Load are
                // caught inside Logger, so what lands here comes from elsewhere, such as
                // enumerating the loaders.
                logger = new Logger();
            }
            finally
            {
                // Cleared on failure too. If it stayed set while logger was null, later calls
                // would keep getting null and bypass the filters.
                isConstructing = false;
            }
            return logger;
        }
    }

    /// <summary>Drops the logger; the next line builds it again from the configuration loaded then.</summary>
    internal static void Reset()
    {
        // Waits for a build in progress on another thread. Configurations added at run time go
        // with the old instance, and a line that has already fetched that instance is finished on
        // it.
        lock (Gate) logger = null;
    }

    /// <summary>
    /// The Write overloads come in pairs, with and without context, so that the logger can tell "no
    /// context given" from "null given".
    /// </summary>
    static void Write(Severity severity, uint priority, object? message)
    {
        var l = GetLogger();
        if (l is null) Direct(severity, message, null);
        else l.Log(severity, priority, message);
    }

    static void Write(Severity severity, uint priority, object? message, object? context)
    {
        var l = GetLogger();
        if (l is null) Direct(severity, message, context);
        else l.Log(severity, priority, message, context);
    }

    static void Write(Severity severity, uint priority, Func<string> builder)
    {
        var l = GetLogger();
        // During re-entry there are no rules that could refuse the line, so the builder is called
        // at once and exactly once.
        if (l is null) Direct(severity, builder(), null);
        else l.Log(severity, priority, builder);
    }

    static void Write(Severity severity, uint priority, Func<string> builder, object? context)
    {
        var l = GetLogger();
        if (l is null) Direct(severity, builder(), context);
        else l.Log(severity, priority, builder, context);
    }

    static void Write(Severity severity, uint priority, in MessageArgs args)
    {
        var l = GetLogger();
        // The format is applied here because Direct takes a finished message; in the other branch
        // the logger applies it after its filters.
        if (l is null) Direct(severity, args.GetMessage(), null);
        else l.Log(severity, priority, args);
    }

    static void Write(Severity severity, uint priority, in MessageArgs args, object? context)
    {
        var l = GetLogger();
        if (l is null) Direct(severity, args.GetMessage(), context);
        else l.Log(severity, priority, args, context);
    }

    /// <summary>
    /// Depends on EngineConsole and does not go back through GetLogger, so it works before a logger
    /// exists. It takes no priority because nothing here compares one.
    /// </summary>
    static void Direct(Severity severity, object? message, object? context)
    {
        // Covers a null message and also an object whose ToString returns null.
        string text = message?.ToString() ?? "null";
        switch (severity)
        {
            case Severity.Error: EngineConsole.Error(text, context); break;
            case Severity.Warning: EngineConsole.Warning(text, context); break;
            // Takes Info and any other value, such as a combination of flags, since the cases
            // above match exact values.
            default: EngineConsole.Info(text, context); break;
        }
    }
}
