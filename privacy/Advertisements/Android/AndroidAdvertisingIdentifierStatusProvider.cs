using Platform.Java;
using Tessivar.Utility;

namespace Tessivar.Advertisements.Android;

/// <summary>The status from the Java library "com.tessivar.advertisements.NativeAdvertisements".</summary>
public class AndroidAdvertisingIdentifierStatusProvider : AdvertisingIdentifierStatusProvider
{
    public const string AdvertisementsJavaClass = "com.tessivar.advertisements.NativeAdvertisements";

    protected override void RequestAdvertisingIdentifierStatus()
    {
        using var javaClass = new JavaClass(AdvertisementsJavaClass);
        using var instance = javaClass.CallStatic<JavaObject>("getInstance");
        instance.Call("setEngineProxyListener", new AndroidAdvertisementsNativeProxy(this));
        instance.Call("determineAdvertisingInfo");
    }
}

/// <summary>The Java listener of one request; its answer is moved to the main thread here.</summary>
public sealed class AndroidAdvertisementsNativeProxy : JavaProxy
{
    public const string NativeListenerInterfaceName = "com.tessivar.advertisements.engineproxy.EngineProxyListener";

    readonly AdvertisingIdentifierStatusProvider instanceAdvertisingIdentifierStatusProvider;

    public AndroidAdvertisementsNativeProxy(AdvertisingIdentifierStatusProvider provider) : base(NativeListenerInterfaceName) =>
        instanceAdvertisingIdentifierStatusProvider = provider;

    /// <summary>Called by Java. The limit-tracking flag is not part of the status.</summary>
    public void onAdvertisingIdentifierStatusReceived(string? adId, string? errorMessage, bool isLimitTrackingEnabled) =>
        ThreadUtility.ExecuteOnMainThread(() =>
            instanceAdvertisingIdentifierStatusProvider.OnAdvertisingIdentifierStatusReceived(
                new AdvertisingIdentifierStatus(adId, errorMessage, true)));
}
