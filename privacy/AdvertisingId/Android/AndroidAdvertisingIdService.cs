using Platform.Java;
using Tessivar.Privacy;
using Tessivar.Utility;

namespace Tessivar.AdvertisingId.Android;

/// <summary>The advertising identifier from the Java library "com.tessivar.gaid.GoogleAdvertisingId".</summary>
public class AndroidAdvertisingIdService : AdvertisingIdService
{
    public const string NativeClassName = "com.tessivar.gaid.GoogleAdvertisingId";

    protected override void FetchAdvertisingIdInfo()
    {
        Log.InfoFormat("{0}::FetchAdvertisingIdInfo", GetType().Name);
        using var javaClass = new JavaClass(NativeClassName);
        javaClass.CallStatic("fetchAdvertisingIdInfo", new AndroidAdvertisingIdNativeProxy());
    }
}

/// <summary>
/// The Java listener of one fetch. The Java side calls it on its own thread; the answer is moved to the
/// main thread here, once, so the service, the consent relay and their subscribers all run there.
/// </summary>
public sealed class AndroidAdvertisingIdNativeProxy : JavaProxy
{
    public const string NativeListenerInterfaceName = "com.tessivar.gaid.engineproxy.EngineProxyListener";

    public AndroidAdvertisingIdNativeProxy() : base(NativeListenerInterfaceName) { }

    /// <summary>Called by Java, exactly once per fetch.</summary>
    public void AdvertisingIdInfoReceived(bool isLimitAdTrackingEnabled, string? id, string? errorMessage)
    {
        Log.InfoFormat("{0}::AdvertisingIdInfoReceived isLimitAdTrackingEnabled: {1} id: {2} errorMessage: {3}",
            nameof(AndroidAdvertisingIdNativeProxy), isLimitAdTrackingEnabled, AdvertisingIdMask.Describe(id), errorMessage);
        ThreadUtility.ExecuteOnMainThread(() =>
        {
            var service = Core.GetService<AndroidAdvertisingIdService>();
            if (service is null)
            {
                Log.InfoFormat("{0} no {1} runs; the answer is dropped.", nameof(AndroidAdvertisingIdNativeProxy), nameof(AndroidAdvertisingIdService));
                return;
            }
            service.OnAdvertisingIdInfoReceived(new AdvertisingIdInfo
            {
                IsSupported = true,
                ConsentStatus = isLimitAdTrackingEnabled ? ConsentStatus.Denied : ConsentStatus.Granted,
                Id = id,
                ErrorMessage = errorMessage,
            });
        });
    }
}
