using Engine;
using Tessivar.Config;
using Tessivar.FilteredLogger;
using Tessivar.FilteredLogger.Config;
using Tessivar.FilteredLogger.Output;
using Tessivar.Utility;

namespace Tessivar.Logging
{
    /// <summary>The logger configurator (<c>Core.LoggerConfigurator</c>): most services start after it.</summary>
    [ServiceTypeKey("servicesFacade/servicesConfig/loggerConfiguratorServiceType", "Tessivar.FilteredLoggerConfigurator.LoggerConfiguratorService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface ILoggerConfiguratorService : ICoreService
    {
        /// <summary>The loaded "logger" node, or null.</summary>
        ILoggerOutputConfig? LoggerOutputConfig { get; }
    }
}

namespace Tessivar.FilteredLogger
{
    /// <summary>Logging entry points for serialized event lists.</summary>
    public static class LogEvents
    {
        [Tessivar.Events.EventCommand] public static void Info(string message) => Tessivar.Log.Info(message);
        [Tessivar.Events.EventCommand] public static void Warning(string message) => Tessivar.Log.Warning(message);
        [Tessivar.Events.EventCommand] public static void Error(string message) => Tessivar.Log.Error(message);
    }

    /// <summary>Finds the output-configuration loaders of the application's own assemblies.</summary>
    internal static class LoaderDiscovery
    {
        /// <summary>Each loader type is created on its own; one that cannot be created is reported and skipped.</summary>
        public static IEnumerable<ILoggerOutputConfigLoader> CreateLoaders()
        {
            var loaders = new List<ILoggerOutputConfigLoader>();
            foreach (var type in ReflectionUtility.GetInheritingTypes(typeof(ILoggerOutputConfigLoader)))
            {
                try
                {
                    if (ReflectionUtility.CreateInstance(type) is ILoggerOutputConfigLoader loader) loaders.Add(loader);
                }
                catch (Exception ex)
                {
                    EngineConsole.Error($"Logger configuration loader {type.FullName} could not be created; it is skipped.\n{ex}");
                }
            }
            return loaders;
        }
    }
}

namespace Tessivar.FilteredLoggerConfigurator
{
    /// <summary>Output settings of one kind of build.</summary>
    [Serializable]
    public class BuildFilterSettings
    {
        public const string DefaultOutputType = "Tessivar.FilteredLogger.Output.EngineConsoleOutput";

        public string outputType = DefaultOutputType;
        public Severity typeFilter = CategoryConfig.AllBits;
        public bool autogenerateCategories = true;

        public BuildFilterSettings() { }

        public BuildFilterSettings(Severity typeFilter) => this.typeFilter = typeFilter;

        /// <summary>The output type, resolved through the type registry; null unless it is an <see cref="ILoggerOutput"/>.</summary>
        public Type? OutputProviderType => ReflectionUtility.GetTypeAssignableTo(outputType, typeof(ILoggerOutput));
    }

    /// <summary>
    /// The node "logger", also the output configuration it describes. The development settings apply to
    /// a Debug build (or an engine development build), the release settings to any other.
    /// </summary>
    [Serializable]
    public class LoggerConfiguratorConfigNode : ConfigNode, ILoggerOutputConfig
    {
        public const string NodeKey = "logger";
        const string ShortOutputType = "FilteredLogger.Output.EngineConsoleOutput";

        public BuildFilterSettings releaseBuildFilterSettings = new(Severity.Warning | Severity.Error);
        public BuildFilterSettings devBuildFilterSettings = new();
        public BuildFilterSettings editorFilterSettings = new();
        public CategoryGroup predefinedCategories = new()
        {
            name = "Predefined Categories",
            disableNameChanges = true,
            disableCategoriesChanges = true,
        };
        public List<CategoryConfig> customCategories = new();
        public List<CategoryGroup> groupedCategories = new();
        [NonSerialized] List<CategoryConfig>? allCategories;

        public override string Key => NodeKey;

        public static bool IsDevelopmentBuild =>
#if DEBUG
            true;
#else
            AppInfo.IsDevelopmentBuild;
#endif

        public BuildFilterSettings CurrentBuildSettings => IsDevelopmentBuild ? devBuildFilterSettings : releaseBuildFilterSettings;

        /// <summary>The predefined group's rules, then the custom ones, then each group's; built once.</summary>
        public List<CategoryConfig> Categories => allCategories ??= BuildAllCategories();

        List<CategoryConfig>? ILoggerOutputConfig.Categories => Categories;

        List<CategoryConfig> BuildAllCategories()
        {
            var all = new List<CategoryConfig>();
            if (predefinedCategories?.categories is { } predefined) all.AddRange(predefined);
            if (customCategories is not null) all.AddRange(customCategories);
            foreach (var group in groupedCategories ?? new List<CategoryGroup>())
                if (group?.categories is { } list) all.AddRange(list);
            return all;
        }

        public Severity TypeFilter => CurrentBuildSettings.typeFilter;
        public Type? OutputProviderType => CurrentBuildSettings.OutputProviderType;
        public bool DisableBuiltInOutput => true;

        public override bool Validate()
        {
            bool changed = false;
            foreach (var settings in new[] { releaseBuildFilterSettings, devBuildFilterSettings, editorFilterSettings })
            {
                if (settings is null || settings.outputType != ShortOutputType) continue;
                settings.outputType = BuildFilterSettings.DefaultOutputType;
                changed = true;
            }
            allCategories = null;
            return base.Validate() || changed;
        }

        public override void OnContentExternallyUpdated() => allCategories = null;
    }

    /// <summary>The built-in loader: the node "logger" of the local configuration.</summary>
    public sealed class LoggerConfiguratorOutputLoader : ILoggerOutputConfigLoader
    {
        LoggerConfiguratorConfigNode? node;

        public event Action<ILoggerOutputConfig, ILoggerOutputConfig>? LoggerOutputConfigChangedFrom;

        public LoggerConfiguratorConfigNode? Node => node;

        public bool AutogenerateCategories => node?.CurrentBuildSettings.autogenerateCategories ?? false;

        public ILoggerOutputConfig? Load()
        {
            if (AppInfo.IsEditor) return null;
            if (node is not null) node.UpdatedExternally -= OnNodeUpdated;
            node = ConfigTools.LoadConfig().GetDeserializedPropertyTree<LoggerConfiguratorConfigNode>(LoggerConfiguratorConfigNode.NodeKey);
            if (node is not null) node.UpdatedExternally += OnNodeUpdated;
            return node;
        }

        void OnNodeUpdated()
        {
            if (node is not null) LoggerOutputConfigChangedFrom?.Invoke(node, node);
        }
    }

    /// <summary>Makes sure the "logger" node is loaded in the service order; its start changes no logger state.</summary>
    public sealed class LoggerConfiguratorService : AsyncCoreService, Tessivar.Logging.ILoggerConfiguratorService
    {
        public ILoggerOutputConfig? LoggerOutputConfig =>
            Tessivar.Log.Logger?.Loaders.OfType<LoggerConfiguratorOutputLoader>().FirstOrDefault()?.Node;

        protected override void Initialize(Action<bool> callback) => callback(true);

        protected override void Deinitialize(Action callback) => callback();
    }
}
