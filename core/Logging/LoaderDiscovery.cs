using Tessivar.FilteredLogger.Config;

namespace Tessivar.FilteredLogger;

/// <summary>Finds the output-configuration loaders of the application's own assemblies.</summary>
internal static class LoaderDiscovery
{
    public static IEnumerable<ILoggerOutputConfigLoader> CreateLoaders() => Array.Empty<ILoggerOutputConfigLoader>();
}
