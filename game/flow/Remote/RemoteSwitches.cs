using System.Collections;
using Engine;

/// <summary>The wait before a remote switch reads its value, so that the first fetch has a chance to land.</summary>
static class RemoteSwitchTiming
{
    public const float ReadDelaySeconds = 1.5f;
}

/// <summary>
/// Shows its objects when the value of <see cref="remoteKey"/> is exactly "TRUE" (case-sensitive), else
/// hides them, 1.5 s of real time after it starts; it reads once.
/// </summary>
public sealed class ShowGOBasedOnRemoteKey : Component
{
    public List<GameObject> objectsToControl = new();
    public string remoteKey = "";
    /// <summary>The last decision.</summary>
    public bool turning;

    protected override void OnStarted() => StartRoutine(ReadAfterDelay());

    IEnumerator ReadAfterDelay()
    {
        yield return Wait.RealSeconds(RemoteSwitchTiming.ReadDelaySeconds);
        turning = FirebaseRemoteConfig.GetValueForKey(remoteKey) == "TRUE";
        TurnOn(turning);
    }

    public void TurnOn(bool b)
    {
        foreach (var o in objectsToControl)
            if (o.IsAlive()) o.SetActive(b);
    }
}

/// <summary>
/// Shows its own object on a match of <see cref="key"/>'s value with <see cref="value"/> when
/// <see cref="state"/> is true, or on anything but a match (a missing key included) when it is false;
/// 1.5 s of real time after it starts, once.
/// </summary>
public sealed class ShowObjectForRemoteValue : Component
{
    public bool state;
    public string key = "";
    public string value = "";

    protected override void OnStarted() => StartRoutine(ReadAfterDelay());

    IEnumerator ReadAfterDelay()
    {
        yield return Wait.RealSeconds(RemoteSwitchTiming.ReadDelaySeconds);
        string result = FirebaseRemoteConfig.GetValueForKey(key);
        SetState(result.Length > 0 && result == value);
    }

    /// <summary>The own object becomes active exactly when <paramref name="b"/> equals <see cref="state"/>.</summary>
    public void SetState(bool b) => GameObject.SetActive(b == state);
}

/// <summary>One answer of <see cref="HandleObjectsForRemoteValue"/>: the objects shown for a remote value.</summary>
public struct RemoteData
{
    public string value;
    public List<GameObject> objects;

    public RemoteData(string value, List<GameObject> objects)
    {
        this.value = value;
        this.objects = objects;
    }

    public readonly void SetObjects(bool b)
    {
        if (objects is null) return;
        foreach (var o in objects)
            if (o.IsAlive()) o.SetActive(b);
    }
}

/// <summary>
/// Switches on the objects of every entry whose value equals the value of <see cref="key"/> and off
/// the others, 1.5 s of real time after it starts, once; when no entry matches, entry 0 is the fallback.
/// </summary>
public sealed class HandleObjectsForRemoteValue : Component
{
    public string key = "";
    public RemoteData[] remoteData = [];

    protected override void OnStarted() => StartRoutine(ReadAfterDelay());

    IEnumerator ReadAfterDelay()
    {
        yield return Wait.RealSeconds(RemoteSwitchTiming.ReadDelaySeconds);
        Apply(FirebaseRemoteConfig.GetValueForKey(key));
    }

    void Apply(string result)
    {
        if (remoteData.Length == 0) return;
        bool any = false;
        foreach (var entry in remoteData)
        {
            bool match = result.Length > 0 && result == entry.value;
            any |= match;
            entry.SetObjects(match);
        }
        if (!any) remoteData[0].SetObjects(true);
    }
}

/// <summary>A steering control whose sensitivity curve a remote variant may replace.</summary>
public interface ISensitivityCurveTarget
{
    void SetProperVariant(Curve targetCurve);
}

/// <summary>
/// Picks the steering sensitivity curve from "STEERING_SENSITIVITY_TYPE" 1.5 s of real time after it
/// starts: <see cref="variantA"/> for exactly "VARIANT_A", else <see cref="variantB"/> (a missing key
/// included), handed to both steering controls.
/// </summary>
public sealed class GetVariantFromRemote : Component
{
    /// <summary>The last value read.</summary>
    public string variant = "";
    public ISensitivityCurveTarget? sliderToSetVariant;
    public ISensitivityCurveTarget? steeringWheelToSetVariant;
    public Curve? variantA;
    public Curve? variantB;

    protected override void OnStarted() => StartRoutine(ReadAfterDelay());

    IEnumerator ReadAfterDelay()
    {
        yield return Wait.RealSeconds(RemoteSwitchTiming.ReadDelaySeconds);
        SetProperVariant(RemoteSettings.SteeringSensitivityType.Read());
    }

    public void SetProperVariant(string value)
    {
        variant = value;
        var curve = value == "VARIANT_A" ? variantA : variantB;
        if (curve is not null) SendInfoAboutVariant(curve);
    }

    public void SendInfoAboutVariant(Curve curve)
    {
        sliderToSetVariant?.SetProperVariant(curve);
        steeringWheelToSetVariant?.SetProperVariant(curve);
    }
}

/// <summary>
/// Shows or hides the extras object from "EXTRAS" when it starts: 0 hides, 1 shows, any other number
/// leaves it as the scene has it; a value that is not a number counts as 1.
/// </summary>
public sealed class SetUpExtras : Component
{
    public GameObject? extras;
    /// <summary>The parsed value.</summary>
    public int extrasResult;

    protected override void OnStarted() => SetExtras();

    public void SetExtras()
    {
        if (!RemoteSettings.Extras.TryRead(out extrasResult))
            EngineConsole.Info("Firebase Remote Value for EXTRAS could not be converted. Setting default value for EXTRAS - 1 ");
        if (!extras.IsAlive()) return;
        if (extrasResult == 0) extras!.SetActive(false);
        else if (extrasResult == 1) extras!.SetActive(true);
    }
}
