using Engine;

namespace Tessivar.Privacy.Data;

/// <summary>Where consent statuses are kept. Main thread.</summary>
public interface IConsentStatusData
{
    /// <summary>Completes when the store can be read.</summary>
    Task WaitForInitialization();

    ConsentStatus GetConsentStatus(ConsentType consentType);

    void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus);

    /// <summary>Writes the statuses out; completes with whether they were written.</summary>
    Task<bool> SaveConsentStatuses();
}

public static class ConsentStatusDataUtility
{
    public const string ConsentStatusPrefKeyPrefix = "consent_status_";

    /// <summary>"consent_status_" + the enumeration name: "consent_status_Analytics". The keys are a save format.</summary>
    public static string GetConsentStatusPrefKey(ConsentType consentType) => ConsentStatusPrefKeyPrefix + consentType;
}

/// <summary>One saved integer per single type. Main thread.</summary>
public class PreferencesConsentStatusData : IConsentStatusData
{
    public Task WaitForInitialization() => Task.CompletedTask;

    /// <summary>A stored number that is no status (an edited file) reads as <see cref="ConsentStatus.Unknown"/>.</summary>
    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        int stored = Prefs.GetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), 0);
        if (Enum.IsDefined((ConsentStatus)stored)) return (ConsentStatus)stored;
        Log.WarningFormat("{0} stored value {1} for '{2}' is not a consent status; it reads as {3}.",
            nameof(PreferencesConsentStatusData), stored, consentType, ConsentStatus.Unknown);
        return ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus) =>
        Prefs.SetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), (int)consentStatus);

    /// <summary>
    /// Writes the preferences file now (atomically): an answer must survive a crash before the engine's
    /// own save at pause or quit. The engine logs a failed write itself.
    /// </summary>
    public Task<bool> SaveConsentStatuses()
    {
        try
        {
            Prefs.Save();
            return Task.FromResult(true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.ErrorFormat("{0} could not save consent statuses: {1}", nameof(PreferencesConsentStatusData), ex.Message);
            return Task.FromResult(false);
        }
    }
}
