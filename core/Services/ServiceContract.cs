namespace Tessivar;

/// <summary>The life of a service: started once by the start-up, stopped at shutdown. Main thread.</summary>
public interface ICoreServiceBase
{
    bool IsInitialized { get; }
    void Initialize();
    void Deinitialize();
}

/// <summary>The marker by which the start-up finds services.</summary>
public interface ICoreService : ICoreServiceBase { }

/// <summary>
/// A service whose start and stop complete later. The outcome events must be raised on the main thread
/// (the start-up also moves them there when they are not).
/// </summary>
public interface IAsyncCoreService : ICoreService
{
    event Action? WillInitialize;
    event Action? InitializationSucceeded;
    event Action? InitializationFailed;
    event Action? WillDeinitialize;
    event Action? Deinitialized;
}

/// <summary>Base of synchronous services: <see cref="Initialize"/> and <see cref="Deinitialize"/> finish before they return.</summary>
public abstract class CoreService : ICoreService
{
    public bool IsInitialized { get; protected set; }

    void ICoreServiceBase.Initialize()
    {
        if (IsInitialized)
        {
            Log.Warning($"Cannot initialize service of type '{GetType().FullName}'. It's already initialized.");
            return;
        }
        Initialize();
        IsInitialized = true;
    }

    void ICoreServiceBase.Deinitialize()
    {
        if (!IsInitialized)
        {
            Log.Warning($"Cannot deinitialize service of type '{GetType().FullName}'. It is not initialized.");
            return;
        }
        Deinitialize();
        IsInitialized = false;
    }

    protected abstract void Initialize();
    protected abstract void Deinitialize();
}

/// <summary>
/// Base of asynchronous services: the subclass reports the end of its start through the callback of
/// <see cref="Initialize(Action{bool})"/> and the end of its stop through that of <see cref="Deinitialize(Action)"/>.
/// </summary>
public abstract class AsyncCoreService : IAsyncCoreService
{
    public event Action? WillInitialize;
    public event Action? InitializationSucceeded;
    public event Action? InitializationFailed;
    public event Action? WillDeinitialize;
    public event Action? Deinitialized;

    public bool IsInitialized { get; protected set; }

    void ICoreServiceBase.Initialize()
    {
        if (IsInitialized)
        {
            Log.Warning($"Cannot initialize service of type '{GetType().FullName}'. It's already initialized.");
            return;
        }
        WillInitialize?.Invoke();
        Initialize(OnInitializationFinished);
    }

    void ICoreServiceBase.Deinitialize()
    {
        if (IsInitialized)
        {
            WillDeinitialize?.Invoke();
            Deinitialize(OnDeinitialized);
            return;
        }
        // Raised anyway so that a caller waiting for the stop is never stranded.
        Log.Warning($"Cannot deinitialize service of type '{GetType().FullName}'. It is not initialized.");
        IsInitialized = false;
        Deinitialized?.Invoke();
    }

    protected abstract void Initialize(Action<bool> callback);
    protected abstract void Deinitialize(Action callback);

    void OnInitializationFinished(bool success)
    {
        IsInitialized = success;
        if (success) InitializationSucceeded?.Invoke();
        else InitializationFailed?.Invoke();
    }

    void OnDeinitialized()
    {
        IsInitialized = false;
        Deinitialized?.Invoke();
    }
}
