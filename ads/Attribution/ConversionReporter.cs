namespace Orvalla.Pelora;

/// <summary>
/// Reports conversion values from revenue and purchases. It stays disabled on this platform, so its
/// operations report nothing; the start-up creates it and the impression tracker feeds it.
/// </summary>
public class ConversionReporter
{
    protected bool enabled;
    protected DateTime? firstStartDate;

    public ConversionReporter() => Instance = this;

    public static ConversionReporter? Instance { get; private set; }

#pragma warning disable CS0067 // raised only by an enabled reporter, which this platform never has
    public event Action<int>? ConversionValueUpdate;
#pragma warning restore CS0067

    public bool Enabled => enabled;

    public virtual void UpdateConversionValue(float lifetimeRevenue) { }

    public virtual void IapPurchased(string purchaseId) { }

    public virtual void SubscriptionPurchased(string subscriptionId) { }
}

/// <summary>The mid-core variant, chosen by the property list's "PL_MidCore"; it does nothing at all.</summary>
public class MidCoreConversionReporter : ConversionReporter
{
    static Dictionary<string, float> iapBasePrices = new(StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, float> IapBasePrices => iapBasePrices;

    public static void SetBasePrices(Dictionary<string, float> prices) => iapBasePrices = new Dictionary<string, float>(prices, StringComparer.Ordinal);

    public override void UpdateConversionValue(float lifetimeRevenue) { }
    public override void IapPurchased(string purchaseId) { }
    public override void SubscriptionPurchased(string subscriptionId) { }
}
