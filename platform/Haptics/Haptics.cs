namespace Platform;

public enum HapticImpact
{
    Light,
    Medium,
    Heavy,
}

/// <summary>The haptic-feedback package: light, medium and heavy impacts. Main thread.</summary>
public interface IHaptics
{
    void Initialize();
    void Release();
    void Impact(HapticImpact impact);
}

/// <summary>The desktop has no haptic motor: each call is only recorded ("Initialize", "Release", "Impact Light", …).</summary>
public sealed class DesktopHaptics : IHaptics
{
    readonly object gate = new();
    readonly List<string> calls = new();

    public IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        IsInitialized = true;
        Record("Initialize");
    }

    public void Release()
    {
        IsInitialized = false;
        Record("Release");
    }

    public void Impact(HapticImpact impact) => Record("Impact " + impact);

    void Record(string call)
    {
        lock (gate) calls.Add(call);
    }
}

/// <summary>The haptics device of the current world.</summary>
public static class Haptics
{
    public static IHaptics Device => StandIns.Current.Haptics;
}
