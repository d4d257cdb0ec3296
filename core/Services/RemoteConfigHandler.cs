using Tessivar.Config;

namespace Tessivar.Initialization;

/// <summary>
/// Created by the start-up from "servicesFacade/remoteConfigHandlerTypeName". With
/// <c>waitForRemoteConfig</c> it decides when the services start by calling back; otherwise it gets no
/// callback (null) and the services start at once.
/// </summary>
public interface IRemoteConfigHandler
{
    void Initialize(Action? configDownloadedCallback);
    void Deinitialize(Action? callback);
}

/// <summary>The node "PluginsRemoteHandlerConfig": the remote key whose value is a configuration patch.</summary>
[Serializable]
public class PluginsRemoteHandlerConfig : ConfigNode
{
    public const string NodeKey = "PluginsRemoteHandlerConfig";
    public const string FileName = "Plugins Remote Handler Config Node";

    public string coreDiffKey = "";

    public override string Key => NodeKey;
}

/// <summary>
/// The default handler: after a successful start it applies the patch that the plugins service's remote
/// configuration holds under <c>coreDiffKey</c>. No plugins service exists in this system, so it never does.
/// </summary>
public sealed class PluginsRemoteConfigHandler : IRemoteConfigHandler
{
    PluginsRemoteHandlerConfig? config;
    IPluginsService? plugins;
    bool subscribed;

    public void Initialize(Action? configDownloadedCallback)
    {
        config = global::Core.Config?.GetDeserializedPropertyTree<PluginsRemoteHandlerConfig>(PluginsRemoteHandlerConfig.NodeKey);
        if (!string.IsNullOrEmpty(config?.coreDiffKey))
        {
            global::Core.InitializationSucceeded += OnCoreInitialized;
            subscribed = true;
        }
        // The callback is optional: the start-up passes none when it does not wait for remote values.
        configDownloadedCallback?.Invoke();
    }

    void OnCoreInitialized()
    {
        plugins = global::Core.Plugins;
        if (plugins is null) return;
        if (plugins.IsInitialized) ApplyRemotePatch();
        else plugins.Initialized += ApplyRemotePatch;
    }

    void ApplyRemotePatch()
    {
        Unsubscribe();
        var patch = plugins?.RemoteConfig?.GetValue(config!.coreDiffKey);
        if (!string.IsNullOrEmpty(patch)) ConfigTools.ApplyPatch(patch, save: true);
    }

    void Unsubscribe()
    {
        if (subscribed) global::Core.InitializationSucceeded -= OnCoreInitialized;
        subscribed = false;
        if (plugins is not null) plugins.Initialized -= ApplyRemotePatch;
    }

    public void Deinitialize(Action? callback)
    {
        Unsubscribe();
        callback?.Invoke();
    }
}
