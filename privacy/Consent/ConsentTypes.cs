namespace Tessivar.Privacy;

/// <summary>The kinds of consent, as flags; the single types are the non-zero values other than <see cref="All"/>.</summary>
[Flags]
public enum ConsentType
{
    None = 0,
    PrivacyPolicy = 1,
    Analytics = 2,
    Profiling = 4,
    AdvertisingIdentifier = 8,
    Over16YearsOld = 16,
    All = 31,
}

/// <summary>The user's answer for one consent type. Stored as its number: the values are a save format.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    Granted = 1,
    Denied = 2,
}

/// <summary>The status of one single consent type.</summary>
public readonly struct ConsentState
{
    public ConsentState(ConsentType consentType, ConsentStatus consentStatus)
    {
        ConsentType = consentType;
        ConsentStatus = consentStatus;
    }

    public ConsentType ConsentType { get; }
    public ConsentStatus ConsentStatus { get; }

    public override string ToString() => $"{ConsentType} : {ConsentStatus}";
}

/// <summary>What a consent view or an ask answers: the states, or an error text (states then null).</summary>
public readonly struct ConsentViewResult
{
    public ConsentViewResult(IReadOnlyList<ConsentState> consentsStates)
    {
        Error = null;
        ConsentsStates = consentsStates;
    }

    public ConsentViewResult(string error)
    {
        Error = error;
        ConsentsStates = null;
    }

    /// <summary>Null or empty on success.</summary>
    public string? Error { get; }

    public IReadOnlyList<ConsentState>? ConsentsStates { get; }

    public bool HasError => !string.IsNullOrEmpty(Error);
}
