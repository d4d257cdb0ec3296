using Tessivar;

namespace CoreTests.Services;

public enum FakeMode { Succeed, Fail, Throw, Pending }

/// <summary>What the fake services did, in order, and how each type is told to behave.</summary>
public static class Journal
{
    public static readonly List<string> Entries = new();
    public static readonly Dictionary<Type, FakeMode> Modes = new();
    public static readonly HashSet<Type> PendingDeinit = new();
    public static readonly Dictionary<Type, Action<bool>> PendingInit = new();
    public static readonly Dictionary<Type, Action> PendingStop = new();
    public static readonly Dictionary<Type, int> InitThreads = new();

    public static void Reset()
    {
        Entries.Clear();
        Modes.Clear();
        PendingDeinit.Clear();
        PendingInit.Clear();
        PendingStop.Clear();
        InitThreads.Clear();
    }

    public static FakeMode ModeOf(Type t) => Modes.GetValueOrDefault(t, FakeMode.Succeed);

    public static void Complete<T>(bool success) => PendingInit[typeof(T)](success);
    public static void CompleteStop<T>() => PendingStop[typeof(T)]();
}

/// <summary>An asynchronous keyed fake: succeeds at once unless its mode says otherwise.</summary>
public abstract class AsyncFake : AsyncCoreService
{
    protected override void Initialize(Action<bool> callback)
    {
        var type = GetType();
        Journal.Entries.Add("init:" + type.Name);
        Journal.InitThreads[type] = Environment.CurrentManagedThreadId;
        switch (Journal.ModeOf(type))
        {
            case FakeMode.Fail: callback(false); break;
            case FakeMode.Throw: throw new InvalidOperationException(type.Name + " broke");
            case FakeMode.Pending: Journal.PendingInit[type] = callback; break;
            default: callback(true); break;
        }
    }

    protected override void Deinitialize(Action callback)
    {
        Journal.Entries.Add("deinit:" + GetType().Name);
        if (Journal.PendingDeinit.Contains(GetType())) Journal.PendingStop[GetType()] = callback;
        else callback();
    }
}

/// <summary>A synchronous keyed fake.</summary>
public abstract class SyncFake : CoreService
{
    protected override void Initialize()
    {
        Journal.Entries.Add("init:" + GetType().Name);
        Journal.InitThreads[GetType()] = Environment.CurrentManagedThreadId;
        if (Journal.ModeOf(GetType()) == FakeMode.Throw) throw new InvalidOperationException(GetType().Name + " broke");
    }

    protected override void Deinitialize() => Journal.Entries.Add("deinit:" + GetType().Name);
}

/// <summary>
/// A service found by reflection. It implements only the base contract, never the SDK's own root, so
/// the real facade's discovery never picks these test types up.
/// </summary>
public abstract class IdentifiedFake : ICoreServiceBase
{
    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        Journal.Entries.Add("init:" + GetType().Name);
        IsInitialized = true;
    }

    public void Deinitialize()
    {
        Journal.Entries.Add("deinit:" + GetType().Name);
        IsInitialized = false;
    }
}
