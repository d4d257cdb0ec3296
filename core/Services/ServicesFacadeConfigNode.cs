using Tessivar.Config;

namespace Tessivar.Initialization;

/// <summary>The node "servicesFacade": how the start-up runs and which implementation each service has.</summary>
[Serializable]
public class ServicesFacadeConfigNode : ConfigNode
{
    public const string NodeKey = "servicesFacade";
    public const string FileName = "Services Facade Config Node";
    /// <summary>The keys of <see cref="ServiceTypeKeyAttribute"/> are leaves under this path.</summary>
    public const string CoreServicesConfigPath = "servicesFacade/servicesConfig";

    public bool initializeCoreAutomatically;
    public string remoteConfigHandlerTypeName = "Tessivar.Initialization.PluginsRemoteConfigHandler";
    public bool waitForRemoteConfig;
    public ServicesConfig servicesConfig = new();
    public List<string> ignoredInitializationFailureTypes = new();

    public override string Key => NodeKey;
}

/// <summary>Implementation type names per service; empty means the interface's default type.</summary>
[Serializable]
public class ServicesConfig
{
    public string assetsServiceType = "";
    public string advertsServiceType = "";
    public string audioServiceType = "";
    public string dataServiceType = "";
    public string localizationServiceType = "";
    public string loggerConfiguratorServiceType = "";
    public string pluginsServiceType = "";
    public string stateServiceType = "";
    public string storeServiceType = "";
    public string dateTimeServiceType = "";
}
