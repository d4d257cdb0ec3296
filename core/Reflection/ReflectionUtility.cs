using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Tessivar.Utility;

/// <summary>
/// The one name → type registry of the application. Every type name that comes from data
/// (configuration, patches, "core_InstanceType", states, logger outputs, serialized events) is
/// resolved here and nowhere else: only the application's own assemblies and a short list of
/// plain framework data types are known, and no name is ever handed to the platform's type loader.
/// <para>The registry is built once, eagerly by <see cref="CacheTypes"/> at boot or at the first
/// lookup, under a lock; afterwards it is immutable and safe to read from any thread.</para>
/// </summary>
public static partial class ReflectionUtility
{
    sealed class Registry
    {
        public required Dictionary<string, Type> Types;
        public required Type[] AllTypes;
    }

    static readonly object Gate = new();
    static Registry? registry;
    static Thread? builder;
    static (Registry Registry, List<string> Problems)? detached;
    static readonly ConcurrentDictionary<string, string> formerTypeNames = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsCache = new();

    /// <summary>Deep enough for any honest chain of renames; stops a cycle of former names.</summary>
    const int MaxResolveDepth = 16;

    /// <summary>
    /// Simple names (or dotted prefixes) of assemblies that are never scanned: the runtime, the
    /// test and benchmark frameworks and the third-party libraries. Everything else loaded in the
    /// process, and every assembly those reference, is the application.
    /// </summary>
    public static IReadOnlyList<string> IgnoredAssemblies { get; } = new[]
    {
        "System", "Microsoft", "mscorlib", "netstandard", "WindowsBase", "Windows",
        "xunit", "testhost", "NuGet", "Newtonsoft", "Castle", "Moq",
        "BenchmarkDotNet", "Perfolizer", "Iced", "CommandLine", "Gee.External.Capstone",
        "Raylib-cs", "Jitter2", "plist-cil", "Anonymously Hosted DynamicMethods Assembly",
    };

    /// <summary>Plain framework data types that stored data may name; none of them does work when created.</summary>
    static readonly Type[] FrameworkTypes =
    {
        typeof(object), typeof(string), typeof(bool), typeof(char), typeof(byte), typeof(sbyte),
        typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(ulong),
        typeof(float), typeof(double), typeof(decimal), typeof(DateTime), typeof(DateTimeOffset),
        typeof(TimeSpan), typeof(Guid), typeof(Nullable<>),
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(LinkedList<>), typeof(SortedDictionary<,>), typeof(SortedList<,>), typeof(KeyValuePair<,>),
    };

    static readonly HashSet<string> FrameworkAssemblyNames = new(StringComparer.Ordinal)
    {
        "mscorlib", "netstandard", "System", "System.Runtime", "System.Private.CoreLib", "System.Collections",
    };

    /// <summary>Former full name (optionally ", assembly") → current stripped assembly-qualified name.</summary>
    public static IReadOnlyDictionary<string, string> FormerTypeNamesMap
    {
        get { CacheTypes(); return formerTypeNames; }
    }

    // ---- Building --------------------------------------------------------------------------

    /// <summary>
    /// Builds the registry if it is not built yet: loads every application assembly referenced
    /// from the ones already loaded (so a service in a not-yet-loaded assembly is still seen),
    /// then indexes their types by full name, first assembly (by name) winning. Idempotent and
    /// thread-safe; call it from the boot so the cost is paid before the first frame. When
    /// <see cref="BeginCacheTypes"/> has started the build, this waits for it.
    /// </summary>
    public static void CacheTypes() => _ = Current;

    /// <summary>
    /// Starts building the registry on a worker thread and returns at once, so the build overlaps
    /// start-up work that needs no type names (the window opening). Nothing is logged from the
    /// worker: the problems it meets are logged by the first <see cref="CacheTypes"/> or lookup,
    /// which waits for the build. Does nothing once the registry is built or being built.
    /// </summary>
    public static void BeginCacheTypes()
    {
        lock (Gate)
        {
            if (registry is not null || builder is not null) return;
            builder = new Thread(() =>
            {
                var problems = new List<string>();
                try { detached = (Build(problems), problems); }
                catch (Exception e)
                {
                    // Left to the caller that waits: it builds again and meets the same failure itself.
                    problems.Add($"The type registry could not be built in the background: {e.Message}");
                }
            })
            { IsBackground = true, Name = "Type registry" };
            builder.Start();
        }
    }

    static Registry Current
    {
        get
        {
            var r = Volatile.Read(ref registry);
            if (r is not null) return r;
            List<string> problems;
            lock (Gate)
            {
                if (registry is not null) return registry;
                builder?.Join();
                if (detached is { } done)
                {
                    problems = done.Problems;
                    registry = done.Registry;
                    detached = null;
                }
                else
                {
                    problems = new List<string>();
                    registry = Build(problems);
                }
            }
            // Logged only once the registry is published: building the logger looks types up here.
            foreach (var problem in problems) Log.Warning(problem);
            return registry;
        }
    }

    static Registry Build(List<string> problems)
    {
        var assemblies = LoadApplicationAssemblies(problems);
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        var all = new List<Type>();
        foreach (var assembly in assemblies)
        {
            Type[] assemblyTypes;
            try { assemblyTypes = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e)
            {
                problems.Add($"Types of assembly {assembly.GetName().Name} cannot be loaded; it is skipped. {e.Message}");
                continue;
            }
            Array.Sort(assemblyTypes, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var type in assemblyTypes)
            {
                if (type.FullName is not { } fullName || IsCompilerGenerated(type)) continue;
                if (types.TryAdd(fullName, type)) all.Add(type);
            }
        }
        foreach (var type in all)
            foreach (var former in type.GetCustomAttributes<FormerlyKnownAsAttribute>(false))
                AddFormerTypeName(type, former.PreviousName);
        return new Registry { Types = types, AllTypes = all.ToArray() };
    }

    static bool IsCompilerGenerated(Type type) =>
        type.FullName!.Contains('<') || type.IsDefined(typeof(CompilerGeneratedAttribute), false);

    /// <summary>Application assemblies in a stable order (by simple name).</summary>
    static List<Assembly> LoadApplicationAssemblies(List<string> problems)
    {
        var found = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var pending = new Queue<Assembly>();
        void Consider(Assembly a)
        {
            if (a.IsDynamic) return;
            string? name = a.GetName().Name;
            if (name is null || IsIgnored(name) || found.ContainsKey(name)) return;
            found[name] = a;
            pending.Enqueue(a);
        }

        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) Consider(a);
        if (Assembly.GetEntryAssembly() is { } entry) Consider(entry);
        // The compiler drops references nothing in the code uses (a service named only in the
        // configuration), so the project list of the host's dependency file decides as well.
        foreach (var name in ProjectAssemblyNames(problems))
        {
            if (IsIgnored(name) || found.ContainsKey(name)) continue;
            try { Consider(Assembly.Load(new AssemblyName(name))); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                problems.Add($"Project assembly {name} could not be loaded: {e.Message}");
            }
        }
        while (pending.Count > 0)
        {
            foreach (var reference in pending.Dequeue().GetReferencedAssemblies())
            {
                if (reference.Name is null || IsIgnored(reference.Name) || found.ContainsKey(reference.Name)) continue;
                try { Consider(Assembly.Load(reference)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    problems.Add($"Referenced assembly {reference.Name} could not be loaded: {e.Message}");
                }
            }
        }
        var list = found.Values.ToList();
        list.Sort((a, b) => string.CompareOrdinal(a.GetName().Name, b.GetName().Name));
        return list;
    }

    /// <summary>The "project" libraries of the dependency files the host started with: the app's own assemblies.</summary>
    static List<string> ProjectAssemblyNames(List<string> problems)
    {
        var names = new List<string>();
        if (AppContext.GetData("APP_CONTEXT_DEPS_FILES") is not string files) return names;
        foreach (var file in files.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                if (!File.Exists(file)) continue;
                if (Engine.EngineJson.Parse(File.ReadAllText(file)) is not Dictionary<string, object?> root
                    || !root.TryGetValue("libraries", out var libs) || libs is not Dictionary<string, object?> libraries)
                    continue;
                foreach (var (key, value) in libraries)
                {
                    if (value is not Dictionary<string, object?> lib || lib.GetValueOrDefault("type") as string != "project") continue;
                    int slash = key.IndexOf('/');
                    names.Add(slash > 0 ? key[..slash] : key);
                }
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                problems.Add($"Dependency file {file} could not be read: {e.Message}");
            }
        }
        return names;
    }

    static bool IsIgnored(string assemblyName)
    {
        foreach (var ignored in IgnoredAssemblies)
            if (assemblyName == ignored || assemblyName.StartsWith(ignored + ".", StringComparison.Ordinal))
                return true;
        return false;
    }

    // ---- Lookup ----------------------------------------------------------------------------

    /// <summary>The registered type with that exact full name, or null.</summary>
    public static Type? GetType(string? fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        if (Current.Types.TryGetValue(fullName, out var type)) return type;
        foreach (var framework in FrameworkTypes)
            if (framework.FullName == fullName) return framework;
        return null;
    }

    public static bool TryGetType(string? fullName, out Type? type)
    {
        type = GetType(fullName);
        return type is not null;
    }

    /// <summary>Every application type, in registry order (assembly name, then declaration order).</summary>
    public static Type[] GetAllTypes() => (Type[])Current.AllTypes.Clone();

    /// <summary>
    /// Resolves a type name as data writes it: a full name, an assembly-qualified name (version,
    /// culture and key parts ignored), a generic name with bracketed arguments, array suffixes,
    /// and names a type carried before (<see cref="FormerlyKnownAsAttribute"/>). Null when the name
    /// names nothing the application knows; never throws for a bad name.
    /// </summary>
    public static Type? GetTypeIncludingFormerNames(string? typeName)
    {
        if (string.IsNullOrWhiteSpace(typeName)) return null;
        string stripped = StripAssemblyFullyQualifiedTypeName(typeName);
        var spec = TypeNameParser.Parse(stripped);
        if (spec is null)
        {
            Log.Error($"'{typeName}' is not a valid generic arguments format.");
            return null;
        }
        var type = Resolve(spec, 0);
        if (type is null && spec.Arguments.Count > 0 && spec.Assembly.Length == 0)
        {
            Exceptions.Throw(new TypeLoadException(string.Format(CultureInfo.InvariantCulture,
                "Invalid type name exception for type '{0}'. Generic types names are required to have assembly name specified",
                typeName)));
        }
        return type;
    }

    /// <summary>
    /// Resolves the name and accepts the type only when it can stand where <paramref name="expectedType"/>
    /// is expected. Anything else logs an error and gives null, before anything is constructed.
    /// </summary>
    public static Type? GetTypeAssignableTo(string? typeName, Type expectedType)
    {
        var type = GetTypeIncludingFormerNames(typeName);
        if (type is null) return null;
        if (expectedType.IsAssignableFrom(type)) return type;
        Log.Error($"Type '{type.FullName}' named by '{typeName}' is not assignable to '{expectedType.FullName}'. It is refused.");
        return null;
    }

    static Type? Resolve(TypeNameSpec spec, int depth)
    {
        if (depth > MaxResolveDepth) return null;
        var type = spec.Arguments.Count > 0 ? ResolveGeneric(spec, depth) : ResolveNamed(spec.Name, spec.Assembly, depth);
        if (type is null) return null;
        foreach (int rank in spec.ArrayRanks)
            type = rank == 1 ? type.MakeArrayType() : type.MakeArrayType(rank);
        return type;
    }

    static Type? ResolveNamed(string name, string assembly, int depth) =>
        Lookup(name, assembly) ?? ResolveFormerName(name, assembly, depth);

    static Type? ResolveGeneric(TypeNameSpec spec, int depth)
    {
        var definition = ResolveNamed(spec.Name, spec.Assembly, depth);
        if (definition is null)
        {
            // A former generic name is recorded without its argument count.
            int tick = spec.Name.IndexOf('`');
            if (tick > 0) definition = ResolveFormerName(spec.Name[..tick], spec.Assembly, depth);
        }
        if (definition is not { IsGenericTypeDefinition: true }) return null;
        var arguments = new Type[spec.Arguments.Count];
        for (int i = 0; i < arguments.Length; i++)
        {
            arguments[i] = Resolve(spec.Arguments[i], depth + 1)!;
            if (arguments[i] is null)
            {
                Log.Error($"Unknown type '{spec.Arguments[i].Name}' while resolving generic type.");
                return null;
            }
        }
        try { return definition.MakeGenericType(arguments); }
        catch (ArgumentException e)
        {
            Log.Error($"Invalid generic arguments format for type '{spec.Name}'. Passed arguments string was: '{string.Join(", ", arguments.Select(a => a.FullName))}' ({e.Message})");
            return null;
        }
    }

    static Type? Lookup(string name, string assembly)
    {
        var r = Current;
        if (r.Types.TryGetValue(name, out var type))
            return assembly.Length == 0 || type.Assembly.GetName().Name == assembly ? type : null;
        if (assembly.Length > 0 && !FrameworkAssemblyNames.Contains(assembly)) return null;
        foreach (var framework in FrameworkTypes)
            if (framework.FullName == name) return framework;
        return null;
    }

    static Type? ResolveFormerName(string name, string assembly, int depth)
    {
        CacheTypes();
        string key = assembly.Length > 0 ? name + ", " + assembly : name;
        if (!formerTypeNames.TryGetValue(key, out var current)) return null;
        var spec = TypeNameParser.Parse(current);
        return spec is null ? null : Resolve(spec, depth + 1);
    }

    // ---- Names -----------------------------------------------------------------------------

    [GeneratedRegex(@", ((Culture|PublicKeyToken)=\w*)|(, Version=\d+.\d+.\d+.\d+)")]
    private static partial Regex AssemblyDetailsRegex();

    /// <summary>Removes the version, culture and public-key parts of an assembly-qualified name.</summary>
    public static string StripAssemblyFullyQualifiedTypeName(string typeName) =>
        AssemblyDetailsRegex().Replace(typeName, "");

    /// <summary>Records that <paramref name="previousName"/> now means <paramref name="type"/>.</summary>
    public static void AddFormerTypeName(Type type, string previousName) =>
        AddFormerTypeName(type.AssemblyQualifiedName ?? type.FullName ?? type.Name, previousName);

    /// <summary>Records that <paramref name="previousName"/> now means the type named <paramref name="currentName"/>.</summary>
    public static void AddFormerTypeName(string currentName, string previousName)
    {
        if (string.IsNullOrEmpty(previousName) || string.IsNullOrEmpty(currentName)) return;
        formerTypeNames[StripAssemblyFullyQualifiedTypeName(previousName)] = StripAssemblyFullyQualifiedTypeName(currentName);
    }

    // ---- Creation --------------------------------------------------------------------------

    /// <summary>
    /// Creates the type named <paramref name="typeFullName"/>. Prefer
    /// <see cref="CreateInstanceAssignableTo"/> for names that come from data: it checks the
    /// type before anything is constructed.
    /// </summary>
    public static object? CreateInstance(string typeFullName, params object?[] args) =>
        CreateInstance(GetTypeIncludingFormerNames(typeFullName), args);

    /// <summary>
    /// Creates an instance through the constructor matching <paramref name="args"/> (a
    /// parameterless one may be non-public); an engine data asset is made by the engine, without
    /// arguments. Null for a null, abstract or open type, a missing constructor or a throwing one;
    /// the reason is logged.
    /// </summary>
    public static object? CreateInstance(Type? type, params object?[] args)
    {
        if (type is null) return null;
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
        {
            Log.Error($"Cannot create an instance of '{type.FullName}': it is abstract, an interface or an open generic type.");
            return null;
        }
        try
        {
            // Data assets belong to the engine, which makes them (constructor arguments never apply).
            if (typeof(Engine.DataAsset).IsAssignableFrom(type)) return Engine.DataAsset.Create(type);
            return args.Length == 0
                ? Activator.CreateInstance(type, nonPublic: true)
                : Activator.CreateInstance(type, BindingFlags.Instance | BindingFlags.Public, null, args, CultureInfo.InvariantCulture);
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"The constructor of '{type.FullName}' threw: {e.InnerException ?? e}");
        }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"Cannot create an instance of '{type.FullName}': {e.Message}");
        }
        return null;
    }

    public static T? CreateInstance<T>(params object?[] args) => CreateInstance(typeof(T), args) is T t ? t : default;

    /// <summary>
    /// The safe form for names from data: resolves the name, refuses a type that is not
    /// assignable to <paramref name="expectedType"/> (or cannot be created) and only then constructs it.
    /// </summary>
    public static object? CreateInstanceAssignableTo(Type expectedType, string? typeName, params object?[] args)
    {
        var type = GetTypeAssignableTo(typeName, expectedType);
        return type is null ? null : CreateInstance(type, args);
    }

    /// <summary>Null for reference types and void; the default instance of a value type.</summary>
    public static object? GetDefaultValue(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsValueType || type == typeof(void)) return null;
        if (type.ContainsGenericParameters)
            throw new ArgumentException($"The type '{type}' has open generic parameters; it has no default value.", nameof(type));
        if (!type.IsVisible)
            throw new ArgumentException($"The value type '{type}' is not public; its default value cannot be created.", nameof(type));
        return RuntimeHelpers.GetUninitializedObject(type);
    }

    // ---- Type relations --------------------------------------------------------------------

    /// <summary>
    /// The registry's types (or <paramref name="customAssembly"/>'s) that inherit or implement
    /// <paramref name="baseType"/>, in registry order. Lazy.
    /// </summary>
    public static IEnumerable<Type> GetInheritingTypes(Type baseType, bool includeAbstract = false, bool includeInterfaces = false,
        Assembly? customAssembly = null, Type[]? excludingDerivingFrom = null, bool includeBaseType = false)
    {
        IEnumerable<Type> candidates = customAssembly is null ? Current.AllTypes : SafeTypes(customAssembly);
        foreach (var type in candidates)
        {
            if (!InheritsOrImplements(type, baseType)) continue;
            if (type.IsInterface ? !includeInterfaces : type.IsAbstract && !includeAbstract) continue;
            if (type == baseType && !includeBaseType) continue;
            if (excludingDerivingFrom is not null && excludingDerivingFrom.Any(x => InheritsOrImplements(type, x))) continue;
            yield return type;
        }
    }

    static Type[] SafeTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
    }

    /// <summary>
    /// True when <paramref name="baseType"/> is assignable from <paramref name="checkedType"/>, or
    /// when <paramref name="baseType"/> is an open generic type that one of the checked type's
    /// bases or interfaces is constructed from.
    /// </summary>
    public static bool InheritsOrImplements(Type checkedType, Type baseType)
    {
        if (baseType.IsAssignableFrom(checkedType)) return true;
        if (!baseType.IsGenericTypeDefinition) return false;
        for (var t = checkedType; t is not null && t != typeof(object); t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == baseType) return true;
        if (baseType.IsInterface)
            foreach (var i in checkedType.GetInterfaces())
                if (i.IsGenericType && i.GetGenericTypeDefinition() == baseType) return true;
        return false;
    }

    public static bool IsListOrArray(Type type) => type.IsArray || typeof(IList).IsAssignableFrom(type);

    public static bool IsDictionary(Type type) => typeof(IDictionary).IsAssignableFrom(type);

    /// <summary>The element type of an array, or the first type argument of a generic list.</summary>
    public static Type GetArrayTypeElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType()!;
        if (type.IsGenericType && typeof(IList).IsAssignableFrom(type)) return type.GetGenericArguments()[0];
        throw new ArgumentException("Give type is not an array type", nameof(type));
    }

    /// <summary>
    /// The declared instance fields of the type, then those of each base type up to the root;
    /// within one type in declaration (metadata) order, which reflection does not promise by
    /// itself. Cached; safe from any thread.
    /// </summary>
    public static FieldInfo[] GetAllFieldsForType(Type type) => fieldsCache.GetOrAdd(type, static t =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var result = new List<FieldInfo>();
        for (var current = t; current is not null; current = current.BaseType)
        {
            var declared = current.GetFields(flags);
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            result.AddRange(declared);
        }
        return result.ToArray();
    });

    /// <summary>The field that holds an entry's value for a generic dictionary type (its value type is the field's type).</summary>
    public static FieldInfo GetDictionaryValueFieldInfo(Type type)
    {
        if (!IsDictionary(type) || !type.IsGenericType || type.GetGenericArguments().Length != 2)
            throw new ArgumentException("Give type is not an dictionary type", nameof(type));
        var pair = typeof(KeyValuePair<,>).MakeGenericType(type.GetGenericArguments());
        return pair.GetField("value", BindingFlags.Instance | BindingFlags.NonPublic)
               ?? throw new ArgumentException("Give type is not an dictionary type", nameof(type));
    }
}
