/*
 * Decides which registered outputs receive a log line and passes it to them in order. The
 * constructor starts with the engine-console output and lets each loader add its configuration;
 * AddConfig, RemoveConfig and the loaders' change event rebuild the list under a lock, and Publish
 * replaces the array. The Log overloads wrap their message in a small struct and call Write, which
 * reads that array once, asks Accepts about each entry and resolves the message for those that
 * agree. Accepts checks the severity mask, then the category rules, walking the stack for the
 * caller's name if needed.
 */
using System.Diagnostics;
using Engine;
using Tessivar.FilteredLogger.Config;
using Tessivar.FilteredLogger.Output;

namespace Tessivar.FilteredLogger;

/// <summary>
/// The filtering logger behind <see cref="Tessivar.Log"/>: an ordered list of output configurations,
/// each with an output, a severity mask and category rules. Lines go to every output that accepts them,
/// unchanged. <see cref="Log"/> may be called from any thread: the list is an immutable snapshot that
/// <see cref="AddConfig"/> and <see cref="RemoveConfig"/> replace (main thread).
/// </summary>
public sealed class Logger
{
    public const uint DefaultPriority = 0;

    /// <summary>
    /// Pairs a configuration with its output and prepared rules. The references are fixed after
    /// construction, which lets a published array be read without a lock.
    /// </summary>
    public sealed class OutputConfiguration
    {
        internal OutputConfiguration(ILoggerOutputConfig config, ILoggerOutput output, List<CategoryConfig> sortedCategories)
        {
            this.config = config;
            this.output = output;
            this.sortedCategories = sortedCategories;
        }

        public readonly ILoggerOutputConfig config;
        public readonly ILoggerOutput output;
        /// <summary>Most specific (most dotted parts) first; never null.</summary>
        public readonly List<CategoryConfig> sortedCategories;
    }

    readonly string logClassName = typeof(Tessivar.Log).FullName!;
    readonly string loggerClassName = typeof(Logger).FullName!;
    /// <summary>
    /// Kept for the logger's lifetime so that RemoveConfig can put the same instance back.
    /// </summary>
    readonly OutputConfiguration builtInOutputConfiguration;
    /// <summary>
    /// Serialises copying, changing and publishing the list, so that two changes cannot overwrite
    /// one another. Writing a line does not take it, and warnings are logged while it is held.
    /// </summary>
    readonly object gate = new();
    readonly List<ILoggerOutputConfigLoader> loaders = new();
    /// <summary>
    /// Replaced as a whole by Publish, not edited in place, so a reader can keep going over the
    /// array it fetched.
    /// </summary>
    OutputConfiguration[] outputConfigurations = Array.Empty<OutputConfiguration>();
    readonly HashSet<Type> warnedOutputTypes = new();

    /// <summary>A logger with only the built-in engine-console output.</summary>
    public Logger() : this(Array.Empty<ILoggerOutputConfigLoader>()) { }

    /// <summary>
    /// Builds the logger and asks each loader for its configuration. A loader that throws is reported on
    /// the engine console and skipped, so a broken configuration never leaves the process without logging.
    /// </summary>
    public Logger(IEnumerable<ILoggerOutputConfigLoader> configLoaders)
    {
        builtInOutputConfiguration = new OutputConfiguration(new DefaultOutputConfig(), new EngineConsoleOutput(), new List<CategoryConfig>());
        // Set before the loaders run, because warnings raised while their configurations are added
        // already go through this logger.
        outputConfigurations = new[] { builtInOutputConfiguration };
        DefaultOutputConfiguration = builtInOutputConfiguration;

        bool anyLoader = false, autogenerate = false;
        foreach (var loader in configLoaders)
        {
            anyLoader = true;
            try
            {
                // Added before Load, so a loader whose Load throws stays in the list and is asked
                // again when any loader reports a change.
                loaders.Add(loader);
                loader.LoggerOutputConfigChangedFrom += OnLoaderConfigChanged;
                var config = loader.Load();
                if (config is not null) AddConfig(config);
                // Reached even when Load returned null, but not when it threw, so a failed loader
                // has no say here.
                autogenerate |= loader.AutogenerateCategories;
            }
            catch (Exception ex)
            {
                EngineConsole.Error($"Logger configuration loader {loader.GetType().FullName} failed; it is skipped.\n{ex}");
            }
        }
        // With no loaders the feature is on; otherwise one loader asking for it is enough. If all
        // loaders failed it is off.
        AutogenerateCategories = !anyLoader || autogenerate;
    }

    public OutputConfiguration DefaultOutputConfiguration { get; private set; }

    /// <summary>Whether categories are taken from the caller's stack frame for lines that carry none.</summary>
    public bool AutogenerateCategories { get; set; }

    /// <summary>The configuration loaders found when the logger was built.</summary>
    public IReadOnlyList<ILoggerOutputConfigLoader> Loaders => loaders;

    /// <summary>The registered configurations, in order; a snapshot.</summary>
    public IReadOnlyList<OutputConfiguration> OutputConfigurations => Volatile.Read(ref outputConfigurations);

    // ---- Configurations (main thread) -------------------------------------------------------

    public void AddConfig(ILoggerOutputConfig config)
    {
        if (config is null) return;
        lock (gate)
        {
            var processed = ProcessConfig(config);
            if (processed is null) return;
            var list = outputConfigurations.ToList();
            if (config.DisableBuiltInOutput) list.Remove(builtInOutputConfiguration);
            list.Add(processed);
            Publish(list);
        }
    }

    public void RemoveConfig(ILoggerOutputConfig config)
    {
        if (config is null) return;
        lock (gate)
        {
            var list = outputConfigurations.ToList();
            int index = list.FindIndex(c => ReferenceEquals(c.config, config));
            if (index < 0) return;
            list.RemoveAt(index);
            // The console output returns when the last configuration that disabled it is gone.
            // With A and B both disabling it, removing A leaves it out and removing B puts it back
            // at the front.
            if (config.DisableBuiltInOutput && !list.Any(c => c.config.DisableBuiltInOutput) && !list.Contains(builtInOutputConfiguration))
                list.Insert(0, builtInOutputConfiguration);
            Publish(list);
        }
    }

    void Publish(List<OutputConfiguration> list)
    {
        // The CanDisplayLog overloads without a configuration ask this one: the first entry that
        // disables the built-in output, or else the built-in entry, even if other outputs are
        // registered.
        DefaultOutputConfiguration = list.FirstOrDefault(c => c.config.DisableBuiltInOutput) ?? builtInOutputConfiguration;
        Volatile.Write(ref outputConfigurations, list.ToArray());
    }

    /// <summary>
    /// Call with gate held. Returns null for a configuration that must not be registered; otherwise
    /// the rules are copied to a new list, leaving the configuration's own list untouched.
    /// </summary>
    OutputConfiguration? ProcessConfig(ILoggerOutputConfig config)
    {
        var current = outputConfigurations;
        if (current.Any(c => ReferenceEquals(c.config, config)))
        {
            Warning("You are trying to load already loaded config.");
            return null;
        }

        var output = CreateOutput(config, current);
        if (output is null) return null;

        // Specific rules come first because Accepts stops at the first match: "A.B.C" (3 parts),
        // then "A.B" (2), then "A" (1). The rule objects are shared with the configuration, so a
        // later change to a rule's mask takes effect at once.
        var sorted = (config.Categories ?? new List<CategoryConfig>())
            .Where(c => c is not null)
            .OrderByDescending(c => (c.category ?? "").Split('.').Length) // OrderBy is stable
            .ToList();

        var duplicates = sorted.GroupBy(c => c.category ?? "").Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (duplicates.Count > 0)
        {
            Warning("Output config '" + config.GetType().FullName + "' contains duplicate categories:\n"
                    + string.Concat(duplicates.Select(d => d + "\n"))
                    + "First found category will be used and duplicates will be removed. Remove duplicates from config to get rid of this warning.");
            // Add returns false for a category already seen. Rules "A", "A.B", "A" are sorted to
            // "A.B", "A", "A" and the last one goes; ties keep the configured order, so the rule
            // listed first wins.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            sorted = sorted.Where(c => seen.Add(c.category ?? "")).ToList();
        }
        return new OutputConfiguration(config, output, sorted);
    }

    /// <summary>
    /// Reuses the output of a configuration with the same output type. A type that is missing or cannot
    /// be created makes the configuration unusable: it is skipped (warned once per type), so lines keep
    /// going to the outputs that exist.
    /// </summary>
    ILoggerOutput? CreateOutput(ILoggerOutputConfig config, OutputConfiguration[] current)
    {
        var type = config.OutputProviderType;
        if (type is not null)
        {
            foreach (var c in current)
                if (c.config.OutputProviderType == type) return c.output;
            if (typeof(ILoggerOutput).IsAssignableFrom(type) && !type.IsAbstract && !type.IsInterface)
            {
                try
                {
                    // Needs a public parameterless constructor; a type without one throws and ends
                    // in the catch below.
                    if (Activator.CreateInstance(type) is ILoggerOutput created) return created;
                }
                catch (Exception ex)
                {
                    EngineConsole.Error($"Logger output {type.FullName} could not be created: {ex.Message}");
                }
            }
        }
        // typeof(void) stands for "no type given", so such configurations share a single warning.
        var key = type ?? typeof(void);
        if (warnedOutputTypes.Add(key))
            Warning($"Output config '{config.GetType().FullName}' has no usable output type ('{type?.FullName ?? "none"}'); it is ignored.");
        return null;
    }

    void OnLoaderConfigChanged(ILoggerOutputConfig oldConfig, ILoggerOutputConfig newConfig)
    {
        // Old before new, so that one instance passed as both is not refused as already loaded.
        // The new entry goes to the end of the list; if it is refused, the old one stays removed.
        RemoveConfig(oldConfig);
        AddConfig(newConfig);
        bool autogenerate = false;
        foreach (var l in loaders)
        {
            // The combined value cannot be updated from one loader alone, so all are asked again;
            // one that throws counts as no.
            try { autogenerate |= l.AutogenerateCategories; }
            catch (Exception ex) { EngineConsole.Error($"Logger configuration loader {l.GetType().FullName} failed: {ex.Message}"); }
        }
        AutogenerateCategories = loaders.Count == 0 || autogenerate;
    }

    // ---- Acceptance -------------------------------------------------------------------------

    public bool CanDisplayLog(Severity severity) => CanDisplayLog(DefaultPriority, severity);

    /// <summary>Whether the default configuration accepts a line of this severity that carries no categories.</summary>
    public bool CanDisplayLog(uint priority, Severity severity) => AcceptsWithoutCategories(DefaultOutputConfiguration, severity);

    public bool CanDisplayLog(ILoggerOutputConfig outputConfig, Severity severity) => CanDisplayLog(outputConfig, DefaultPriority, severity);

    public bool CanDisplayLog(ILoggerOutputConfig outputConfig, uint priority, Severity severity)
    {
        var found = Volatile.Read(ref outputConfigurations).FirstOrDefault(c => ReferenceEquals(c.config, outputConfig));
        return AcceptsWithoutCategories(found, severity);
    }

    /// <summary>
    /// An unknown configuration counts as accepting. Otherwise one bit common to severity and mask
    /// is enough.
    /// </summary>
    static bool AcceptsWithoutCategories(OutputConfiguration? c, Severity severity) =>
        c is null || (severity & c.config.TypeFilter) != 0;

    /// <summary>Categories are generated at most once per line and shared by all outputs of that line.</summary>
    bool Accepts(OutputConfiguration c, Severity severity, uint priority, ref string[]? categories, ref bool generated)
    {
        // This test and the next settle many lines before the costly stack walk.
        if ((severity & c.config.TypeFilter) == 0) return false;
        if (c.sortedCategories.Count == 0) return true;
        // The flag is kept apart from categories because the walk may find nothing and return
        // null; without it, further outputs with rules would repeat the walk.
        if (categories is null && !generated && AutogenerateCategories)
        {
            generated = true;
            categories = GenerateCategories();
        }
        if (categories is null || categories.Length == 0) return true;
        // The first matching rule decides alone. For an Info line from Game.Net.Socket.Open with
        // rules "Game.Net" (errors) and "Game" (everything), "Game.Net" refuses it and "Game" is
        // not asked. Names must match whole, so "Game.Ne" would not match.
        foreach (var rule in c.sortedCategories)
        {
            if (Array.IndexOf(categories, rule.category) < 0) continue;
            return (severity & rule.logTypeFilter) != 0 && priority >= rule.minimumPriority;
        }
        return true;
    }

    /// <summary>
    /// The dotted prefixes of "Namespace.Type.Method" of the first frame outside <c>Log</c> and
    /// <c>Logger</c>, shortest first.
    /// </summary>
    internal string[]? GenerateCategories()
    {
        // Skips this method's own frame and collects no file or line information, which categories
        // do not need.
        var trace = new StackTrace(1, false);
        for (int i = 0; i < trace.FrameCount; i++)
        {
            var method = trace.GetFrame(i)?.GetMethod();
            var type = method?.DeclaringType;
            if (method is null || type is null) continue;
            if (IsLoggingType(type)) continue;
            return CategoriesOf(type, method.Name);
        }
        return null;
    }

    bool IsLoggingType(Type type)
    {
        // A nested type's FullName has the form "Outer+Inner" and would not equal the stored
        // names, so its outer types are tried too.
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            var name = t.FullName;
            if (name == logClassName || name == loggerClassName) return true;
        }
        return false;
    }

    /// <summary>
    /// For List`1 in System.Collections.Generic and method Add, the result is "System",
    /// "System.Collections", "System.Collections.Generic", then that with ".List" and with
    /// ".List.Add"; the generic arity is cut off. A nested type contributes its own name without
    /// its outer type's.
    /// </summary>
    internal static string[] CategoriesOf(Type type, string methodName)
    {
        string typeName = type.Name;
        int tick = typeName.IndexOf('`');
        if (tick >= 0) typeName = typeName[..tick];
        string text = string.IsNullOrEmpty(type.Namespace)
            ? typeName + "." + methodName
            : type.Namespace + "." + typeName + "." + methodName;
        var result = new List<string>(6);
        for (int dot = text.IndexOf('.'); dot >= 0; dot = text.IndexOf('.', dot + 1))
            if (dot > 0) result.Add(text[..dot]);
        result.Add(text);
        return result.ToArray();
    }

    // ---- Writing ----------------------------------------------------------------------------

    interface IMessage
    {
        /// <summary>
        /// The implementations are structs passed through the generic Write, so wrapping a message
        /// needs no heap allocation.
        /// </summary>
        object Resolve();
    }

    readonly struct ObjectMessage(object? message) : IMessage
    {
        public object Resolve() => message ?? "null";
    }

    readonly struct BuilderMessage(Func<string> builder) : IMessage
    {
        public object Resolve() => builder() ?? "null";
    }

    readonly struct FormatMessage(MessageArgs args) : IMessage
    {
        public object Resolve() => args.GetMessage();
    }

    /// <summary>
    /// The last argument records whether a context was given, which null alone could not tell; it
    /// selects the output overload in Write.
    /// </summary>
    public void Log(Severity severity, uint priority, object? message) => Write(severity, priority, new ObjectMessage(message), null, false);
    public void Log(Severity severity, uint priority, object? message, object? context) => Write(severity, priority, new ObjectMessage(message), context, true);
    public void Log(Severity severity, uint priority, Func<string> builder) => Write(severity, priority, new BuilderMessage(builder), null, false);
    public void Log(Severity severity, uint priority, Func<string> builder, object? context) => Write(severity, priority, new BuilderMessage(builder), context, true);
    public void Log(Severity severity, uint priority, in MessageArgs args) => Write(severity, priority, new FormatMessage(args), null, false);
    public void Log(Severity severity, uint priority, in MessageArgs args, object? context) => Write(severity, priority, new FormatMessage(args), context, true);

    /// <summary>The message is resolved (builder called, format applied) once per accepting output.</summary>
    void Write<TMessage>(Severity severity, uint priority, TMessage message, object? context, bool withContext) where TMessage : IMessage
    {
        // One snapshot serves the whole line; a configuration change made meanwhile counts from
        // the next line on.
        var list = Volatile.Read(ref outputConfigurations);
        string[]? categories = null;
        bool generated = false;
        foreach (var c in list)
        {
            if (!Accepts(c, severity, priority, ref categories, ref generated)) continue;
            var resolved = message.Resolve();
            if (withContext) c.output.Log(resolved, priority, severity, context);
            else c.output.Log(resolved, priority, severity);
        }
    }

    /// <summary>
    /// Passes the normal filters and reaches the outputs registered at that moment, so a
    /// configuration being added does not receive warnings about itself.
    /// </summary>
    void Warning(string text) => Log(Severity.Warning, DefaultPriority, text);
}
