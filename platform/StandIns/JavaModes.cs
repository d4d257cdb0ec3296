using System.Collections.Concurrent;

namespace Platform;

public enum JavaModeKind
{
    Normal,
    /// <summary>Throw a JavaException, or send the failure callback where the method has one.</summary>
    Fail,
    /// <summary>Answer late by a real-time delay (the callback, or the call itself when it has none).</summary>
    Delay,
    /// <summary>Never call back; the SDK's own time-outs must carry on.</summary>
    Silent,
}

/// <summary>How a stand-in answers one Java method.</summary>
public readonly record struct JavaMode(JavaModeKind Kind, TimeSpan Duration = default, string? Message = null)
{
    public static JavaMode Normal => default;
    public static JavaMode Silent => new(JavaModeKind.Silent);

    /// <param name="message">The thrown message, or the error text of a failure callback.</param>
    public static JavaMode Fail(string? message = null) => new(JavaModeKind.Fail, Message: message);

    public static JavaMode Delay(TimeSpan duration) => new(JavaModeKind.Delay, duration);
}

/// <summary>Where a stand-in's callbacks run.</summary>
public enum CallbackThread
{
    /// <summary>The dedicated FIFO "java" thread, as a phone's Java side calls back.</summary>
    Worker,
    /// <summary>On the caller's thread, before the call returns.</summary>
    Inline,
    /// <summary>Posted to the engine's main-thread queue; runs in a later frame while the app is not paused.</summary>
    Main,
}

/// <summary>
/// The modes and callback threads per Java class and method for one test world. The method "*"
/// covers every method of the class that has no entry of its own. Thread-safe.
/// </summary>
public sealed class JavaModes
{
    public const string AnyMethod = "*";

    readonly ConcurrentDictionary<(string, string), JavaMode> modes = new();
    readonly ConcurrentDictionary<(string, string), CallbackThread> threads = new();

    public void Set(string className, string method, JavaMode mode) => modes[(className, method)] = mode;

    public void SetCallbackThread(string className, string method, CallbackThread thread) => threads[(className, method)] = thread;

    public JavaMode Get(string className, string method) =>
        modes.TryGetValue((className, method), out var m) ? m
        : modes.TryGetValue((className, AnyMethod), out m) ? m
        : JavaMode.Normal;

    public CallbackThread GetCallbackThread(string className, string method) =>
        threads.TryGetValue((className, method), out var t) ? t
        : threads.TryGetValue((className, AnyMethod), out t) ? t
        : CallbackThread.Worker;

    public void Clear()
    {
        modes.Clear();
        threads.Clear();
    }
}
