using System.Globalization;

namespace Tessivar.Privacy.Data;

/// <summary>
/// TEMPORARY: the container operations of the data service that <see cref="DataServiceConsentStatusData"/>
/// needs and core's <see cref="IDataService"/> does not declare yet. Remove once core carries them.
/// </summary>
public interface IDataServiceContainers
{
    bool IsContainerInitialized(string containerKey);

    /// <summary>Raised with the container key once that container can be read.</summary>
    event Action<string>? ContainerInitializationSucceeded;

    /// <summary>Writes the container and calls back with whether it was written.</summary>
    void Save(string containerKey, Action<bool> callback);
}

/// <summary>
/// Statuses in the data service's default local container, under the same keys as the preferences store.
/// This system has no data service, so the store only reports that; main thread.
/// </summary>
public class DataServiceConsentStatusData : IConsentStatusData
{
    TaskCompletionSource<bool>? dataContainerInitializationCompletionSource;

    public DataServiceConsentStatusData()
    {
        if (Core.Data is null)
            Exceptions.Throw(new InvalidOperationException(
                "DataServiceConsentStatusData requires Data module that is not installed. Either install Data module or change '$consentStatusDataTypeName' in '$ConsentConfigNode'."));
    }

    public Task WaitForInitialization()
    {
        var data = Core.Data;
        var containers = data as IDataServiceContainers;
        string? key = data?.DefaultLocalContainerKey;
        if (containers is null || string.IsNullOrEmpty(key) || containers.IsContainerInitialized(key)) return Task.CompletedTask;
        if (dataContainerInitializationCompletionSource is { } pending) return pending.Task;

        var source = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        dataContainerInitializationCompletionSource = source;
        void OnInitialized(string containerKey)
        {
            if (containerKey != key) return;
            containers.ContainerInitializationSucceeded -= OnInitialized;
            dataContainerInitializationCompletionSource = null;
            source.TrySetResult(true);
        }
        containers.ContainerInitializationSucceeded += OnInitialized;
        return source.Task;
    }

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        if (!Validate(out var data, out var key)) return ConsentStatus.Unknown;
        string text = data.GetStringProperty(key, ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), "0").Value;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && Enum.IsDefined((ConsentStatus)value)
            ? (ConsentStatus)value
            : ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
    {
        if (!Validate(out var data, out var key)) return;
        data.GetStringProperty(key, ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), "0").Value =
            ((int)consentStatus).ToString(CultureInfo.InvariantCulture);
    }

    public Task<bool> SaveConsentStatuses()
    {
        if (!Validate(out var data, out var key) || data is not IDataServiceContainers containers) return Task.FromResult(false);
        var source = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        containers.Save(key, success => source.TrySetResult(success));
        return source.Task;
    }

    static bool Validate(out IDataService data, out string key)
    {
        data = Core.Data!;
        key = "";
        if (data is null)
        {
            Log.ErrorFormat("{0} not found. Make sure Data module is installed when using '{1}'.", nameof(IDataService), nameof(DataServiceConsentStatusData));
            return false;
        }
        if (string.IsNullOrEmpty(data.DefaultLocalContainerKey))
        {
            Log.ErrorFormat("{0} requires '{1}' to be set. Setting/Getting status of consents will not work.",
                nameof(DataServiceConsentStatusData), nameof(IDataService.DefaultLocalContainerKey));
            return false;
        }
        key = data.DefaultLocalContainerKey;
        return true;
    }
}
