namespace Tessivar.FilteredLogger.Config;

/// <summary>One output with its severity mask and optional category rules.</summary>
public interface ILoggerOutputConfig
{
    /// <summary>May be null: no category rules.</summary>
    List<CategoryConfig>? Categories { get; }
    Severity TypeFilter { get; }
    /// <summary>The <see cref="Output.ILoggerOutput"/> type to create; null when it cannot be resolved.</summary>
    Type? OutputProviderType { get; }
    /// <summary>When true the built-in engine-console configuration is removed while this one is registered.</summary>
    bool DisableBuiltInOutput { get; }
}

/// <summary>Provides an output configuration when the logger is built (found by reflection).</summary>
public interface ILoggerOutputConfigLoader
{
    /// <summary>Raised with (old, new) when the loaded configuration changed; main thread.</summary>
    event Action<ILoggerOutputConfig, ILoggerOutputConfig>? LoggerOutputConfigChangedFrom;
    bool AutogenerateCategories { get; }
    ILoggerOutputConfig? Load();
}

/// <summary>The built-in configuration: everything to the engine console.</summary>
public sealed class DefaultOutputConfig : ILoggerOutputConfig
{
    public List<CategoryConfig>? Categories => null;
    public Severity TypeFilter => CategoryConfig.AllBits;
    public Type? OutputProviderType => typeof(Output.EngineConsoleOutput);
    public bool DisableBuiltInOutput => false;
}
