using System.Runtime.Serialization;
using Tessivar.Google.Sheets;
using Tessivar.Utility;

namespace Tessivar.Config;

/// <summary>An object that may refuse to be rewritten when the configuration is patched.</summary>
public interface IExternalUpdateController
{
    bool WantsExternalUpdates { get; }
    event Action? ContainerUpdated;
}

/// <summary>An object that is told after the configuration patched it in place.</summary>
public interface IExternalUpdateNotifier
{
    void UpdatedExternally();
}

/// <summary>
/// Base of the typed configuration nodes: a view of one top-level key of the configuration, filled by
/// <see cref="Config.GetDeserializedPropertyTree{T}(string)"/> (field defaults when the key is missing).
/// Main thread.
/// </summary>
public abstract class ConfigNode : IDeserializationCallback, IExternalUpdateController, IExternalUpdateNotifier
{
    public bool useThisConfig = true;
    public bool isUpToDateWithConfig = true;
    /// <summary>Editor import data only.</summary>
    [NonSerialized] public GoogleSheetsCache? googleSheetsCache;

    /// <summary>Raised on the main thread after a configuration patch rewrote this node in place.</summary>
    public event Action? UpdatedExternally;

    event Action? IExternalUpdateController.ContainerUpdated { add { } remove { } }

    /// <summary>The node's top-level key in the configuration.</summary>
    public abstract string Key { get; }
    public virtual bool SupportsCache => true;
    public virtual bool SupportsGoogleSheets => false;
    public virtual void OnWillSerialize() { }
    public virtual void OnDeserialization(object? sender) { }
    public virtual bool IsValid() => true;
    /// <summary>Fixes values in place; true when something changed.</summary>
    public virtual bool Validate() => false;
    public virtual void OnOwnerContainerUpdated() { }
    public virtual void OnContentExternallyUpdated() { }
    public virtual bool WantsExternalUpdates => true;

    void IExternalUpdateNotifier.UpdatedExternally()
    {
        OnContentExternallyUpdated();
        UpdatedExternally?.Invoke();
    }
}

/// <summary>A plain node whose key is its type's full name.</summary>
public abstract class JsonConfigNode : IExternalUpdateController, IExternalUpdateNotifier
{
    public event Action? UpdatedExternally;

    event Action? IExternalUpdateController.ContainerUpdated { add { } remove { } }

    public virtual bool WantsExternalUpdates => true;

    public string Key => KeyOf(GetType());

    public static string KeyOf(Type type) => ReflectionUtility.StripAssemblyFullyQualifiedTypeName(type.FullName ?? type.Name);

    void IExternalUpdateNotifier.UpdatedExternally() => UpdatedExternally?.Invoke();
}

/// <summary>A data asset that extends another node type (merged into it by its reader).</summary>
public abstract class ConfigNodeExtension
{
    public abstract Type ExtendedType { get; }
    public abstract void MergeTo(ConfigNode node);
}

/// <summary>A node that can upgrade its stored form.</summary>
public interface IVersionedConfigNode
{
    void UpgradeVersion();
}

/// <summary>Editor-side import of values from the publisher's configuration tool.</summary>
public interface IExtsdkConfigurationImporter
{
    string GetValueAndroid(string key);
    string GetValueSamsung(string key);
    string GetValueIos(string key);
    bool ContainsKeyAndroid(string key);
    bool ContainsKeySamsung(string key);
    bool ContainsKeyIos(string key);
}

public interface IExtsdkConfigurationImportingConfigNode
{
    bool ImportConfigurationFromExtsdk(IExtsdkConfigurationImporter importer);
}
