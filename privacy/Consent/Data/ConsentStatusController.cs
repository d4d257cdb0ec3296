using Tessivar.AdvertisingId;
using Tessivar.Utility;

namespace Tessivar.Privacy.Data;

/// <summary>
/// The front <see cref="ConsentService"/> talks to: the advertising-identifier status comes from
/// <see cref="IAdvertisingIdService"/>, every other status from the configured store. Main thread.
/// </summary>
public class ConsentStatusController : IConsentStatusData
{
    readonly IConsentStatusData? consentStatusData;
    readonly IAdvertisingIdService? advertisingIdService;

    /// <summary>Relays the advertising-identifier service's status changes (main thread).</summary>
    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    /// <param name="consentStatusDataTypeName">The store's type; it must implement <see cref="IConsentStatusData"/> before it is created.</param>
    public ConsentStatusController(string? consentStatusDataTypeName)
    {
        consentStatusData = ReflectionUtility.CreateInstanceAssignableTo(typeof(IConsentStatusData), consentStatusDataTypeName) as IConsentStatusData;
        if (consentStatusData is null)
            Log.ErrorFormat("{0} could not create instance of '{1}'. Consent statuses won't be saved. Check '{2}'",
                nameof(ConsentStatusController), consentStatusDataTypeName, nameof(ConsentConfigNode));

        advertisingIdService = Core.GetService<IAdvertisingIdService>();
        if (advertisingIdService is not null) advertisingIdService.ConsentStatusChanged += OnAdvertisingIdConsentStatusChanged;
    }

    internal IConsentStatusData? Store => consentStatusData;

    /// <summary>
    /// Fetches the advertising identifier anew (the ad-id service bounds that wait), then waits for the
    /// store. A failed fetch is logged and the cached status stands, so an ask never stalls on it.
    /// </summary>
    public async Task WaitForInitialization()
    {
        if (advertisingIdService is not null)
        {
            try
            {
                await advertisingIdService.GetAdvertisingIdInfoAsync();
            }
            catch (Exception ex)
            {
                Log.WarningFormat("{0} advertising identifier request failed ({1}); the cached status '{2}' is used.",
                    nameof(ConsentStatusController), ex.Message, advertisingIdService.GetCachedConsentStatus());
            }
        }
        if (consentStatusData is not null) await consentStatusData.WaitForInitialization();
    }

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        if (consentType == ConsentType.AdvertisingIdentifier)
            return advertisingIdService?.GetCachedConsentStatus() ?? ConsentStatus.Unknown;
        return consentStatusData?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;
    }

    /// <summary>Every type goes to the store, the advertising identifier too (it is written, never read back).</summary>
    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus) =>
        consentStatusData?.SetConsentStatus(consentType, consentStatus);

    public Task<bool> SaveConsentStatuses() => consentStatusData?.SaveConsentStatuses() ?? Task.FromResult(false);

    void OnAdvertisingIdConsentStatusChanged(ConsentStatus status) =>
        ConsentStatusChanged?.Invoke(ConsentType.AdvertisingIdentifier, status);
}
