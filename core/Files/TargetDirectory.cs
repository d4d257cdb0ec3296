namespace Tessivar.Utility;

/// <summary>The root a relative file path is resolved against.</summary>
public enum TargetDirectory
{
    /// <summary>The path is used as given.</summary>
    Global = 0,
    /// <summary>The application's data path (read-only install folder).</summary>
    DataPath = 1,
    /// <summary>The per-user writable data root.</summary>
    PersistentDataPath = 2,
    /// <summary>The temporary cache path.</summary>
    Cache = 3,
    /// <summary>Read-only files packed with the application.</summary>
    StreamingAssets = 4,
}
