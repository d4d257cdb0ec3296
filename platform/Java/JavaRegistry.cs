using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Java;

/// <summary>
/// The Java classes the desktop knows, by full name: every <see cref="JavaNameAttribute"/> class of
/// this assembly, plus classes a test registers for its own world. Thread-safe.
/// </summary>
public sealed class JavaRegistry
{
    static readonly Lazy<IReadOnlyDictionary<string, Type>> BuiltIn = new(ScanBuiltIns);

    readonly ConcurrentDictionary<string, Type> extra = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the implementation of a Java class for this world only.</summary>
    public void Register(string javaFullName, Type implementation)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaFullName);
        ArgumentNullException.ThrowIfNull(implementation);
        extra[javaFullName] = implementation;
    }

    public bool IsKnown(string javaFullName) => TryFind(javaFullName) is not null;

    public Type? TryFind(string javaFullName) =>
        extra.TryGetValue(javaFullName, out var t) ? t : BuiltIn.Value.GetValueOrDefault(javaFullName);

    /// <summary>The Java class of an object the Java side handed out: its registered or attribute name, else java.lang.Object.</summary>
    public string NameOf(Type type)
    {
        foreach (var (name, t) in extra)
            if (t == type) return name;
        return JavaNameOf(type);
    }

    /// <summary>The Java class a built-in type stands for: its attribute name, else java.lang.Object.</summary>
    public static string JavaNameOf(Type type) =>
        type == typeof(string) ? "java.lang.String"
        : type.GetCustomAttribute<JavaNameAttribute>()?.FullName ?? "java.lang.Object";

    static IReadOnlyDictionary<string, Type> ScanBuiltIns()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in typeof(JavaRegistry).Assembly.GetTypes())
        {
            var a = t.GetCustomAttribute<JavaNameAttribute>();
            if (a is null) continue;
            if (!map.TryAdd(a.FullName, t))
                throw new InvalidOperationException($"Java class {a.FullName} is implemented twice ({map[a.FullName].Name}, {t.Name})");
        }
        return map;
    }
}
