using System.Globalization;
using Platform.Java;

namespace Platform.JavaSide;

// The java.lang value classes: boxed wrappers as the SDK builds them for maps and crash tests.
// Equality is by value, as Java's equals() is, so they work as map keys.

[JavaName("java.lang.String")]
internal sealed record JavaString(string Value)
{
    public int length() => Value.Length;
    public override string ToString() => Value;
}

[JavaName("java.lang.Boolean")]
internal sealed record JavaBoolean(bool Value)
{
    public bool booleanValue() => Value;
    public override string ToString() => Value ? "true" : "false";
}

[JavaName("java.lang.Integer")]
internal sealed record JavaInteger(int Value)
{
    public int intValue() => Value;
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

[JavaName("java.lang.Long")]
internal sealed record JavaLong(long Value)
{
    public long longValue() => Value;
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

[JavaName("java.lang.Float")]
internal sealed record JavaFloat(float Value)
{
    public float floatValue() => Value;
    public override string ToString() => Value.ToString("R", CultureInfo.InvariantCulture);
}

[JavaName("java.lang.Double")]
internal sealed record JavaDouble(double Value)
{
    public double doubleValue() => Value;
    public override string ToString() => Value.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>A Java throwable made on the C# side (the tester panel's crash test).</summary>
[JavaName("java.lang.Exception")]
internal sealed class JavaLangException
{
    public JavaLangException() : this(null) { }

    public JavaLangException(string? message) => Message = message;

    internal string? Message { get; }

    public string? getMessage() => Message;

    public override string ToString() => Message is null ? "java.lang.Exception" : "java.lang.Exception: " + Message;
}

[JavaName("java.lang.Thread")]
internal sealed class JavaLangThread(string name)
{
    public string getName() => name;

    public JavaUncaughtExceptionHandler getUncaughtExceptionHandler() =>
        StandIns.Current.Singleton(() => new JavaUncaughtExceptionHandler(StandIns.Current));
}

[JavaName("android.os.Looper")]
internal sealed class AndroidLooper
{
    public static AndroidLooper getMainLooper() => StandIns.Current.Singleton(() => new AndroidLooper());

    public JavaLangThread getThread() => StandIns.Current.Singleton(() => new JavaLangThread("main"));
}

/// <summary>
/// The main thread's default handler: a crash ends the app through the crash reporter. The stand-in
/// writes the crash report and logs it; it ends the process (exit code 1) only when a window runs
/// or the setting asks, never in headless tests.
/// </summary>
[JavaName("java.lang.Thread$UncaughtExceptionHandler")]
internal sealed class JavaUncaughtExceptionHandler(StandInState state)
{
    public void uncaughtException(JavaLangThread thread, JavaLangException exception)
    {
        state.CrashReport.RecordCrash(thread.getName(), exception.ToString());
        Engine.EngineConsole.Error($"FATAL EXCEPTION: {thread.getName()} {exception}");
        bool exit = state.Settings.CrashTestExitsProcess ?? !Engine.AppInfo.IsBatchMode;
        if (!exit) return;
        state.World?.Quit();
        Environment.Exit(1);
    }
}

/// <summary>java.util.HashMap in insertion order (enough for the SDK, and it keeps tests readable).</summary>
[JavaName("java.util.HashMap")]
internal sealed class JavaHashMap
{
    readonly object gate = new();
    readonly List<KeyValuePair<object?, object?>> entries = new();

    public object? put(object? key, object? value)
    {
        lock (gate)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                if (!Equals(entries[i].Key, key)) continue;
                var previous = entries[i].Value;
                entries[i] = new(key, value);
                return previous;
            }
            entries.Add(new(key, value));
            return null;
        }
    }

    public object? get(object? key)
    {
        lock (gate) return entries.FirstOrDefault(e => Equals(e.Key, key)).Value;
    }

    public int size()
    {
        lock (gate) return entries.Count;
    }

    internal IReadOnlyList<KeyValuePair<object?, object?>> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }
}
