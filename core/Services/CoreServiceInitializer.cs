using System.Reflection;
using Engine;
using Tessivar.Utility;

namespace Tessivar.Initialization;

/// <summary>Reads the configuration key and default type of a keyed service interface.</summary>
public interface IServiceTypeKey
{
    string TypeKey { get; }
    string DefaultType { get; }
}

/// <summary>
/// One service of a start-up: its implementation and identifying types, its order constraints, and its
/// instance once created. Main thread. Completion of an asynchronous service is taken once per start or
/// stop request and brought to the main thread.
/// </summary>
public abstract class CoreServiceInitializer<TService> where TService : class, ICoreServiceBase
{
    public TService? ServiceInstance { get; internal set; }
    /// <summary>The facade property the instance is published in, or null.</summary>
    public PropertyInfo? CorePropertyInfo { get; internal set; }
    public List<Type> RequiredServices { get; } = new();
    /// <summary>Required type names that name no type (reported as missing).</summary>
    public List<string> UnresolvedRequiredServices { get; } = new();
    public List<Type> InitializeAfterServices { get; } = new();
    public bool IsServiceInitialized { get; internal set; }
    public IAsyncCoreService? AsyncService { get; internal set; }
    /// <summary>Why the instance could not be created, when it could not.</summary>
    internal Exception? CreationError { get; set; }

    /// <summary>The implementation type, or null when it is unknown.</summary>
    public abstract Type? ServiceType { get; }
    /// <summary>The interface the instance is published and found under.</summary>
    public abstract Type ServiceIdentifyingType { get; }

    public bool CanCreateInstance => ServiceType is not null;

    public bool FailCoreInitializationOnServiceInitializationFail =>
        ServiceIdentifyingType.GetCustomAttribute<ServiceInitializationConfigurationAttribute>(false)?.FailCoreInitializationOnServiceInitializationFail ?? false;

    /// <summary>Whether this service can stand where <paramref name="required"/> is asked for.</summary>
    public bool Matches(Type required) =>
        required.IsAssignableFrom(ServiceIdentifyingType) || (ServiceType is not null && required.IsAssignableFrom(ServiceType));

    public override string ToString() => $"{ServiceType?.FullName} - {ServiceIdentifyingType.FullName}";

    /// <summary>
    /// Starts the service and reports once. An exception from the service's own code is its failure, not
    /// the start-up's: it is logged and reported as false.
    /// </summary>
    internal void InitializeService(Action<bool> callback)
    {
        var instance = ServiceInstance;
        if (instance is null)
        {
            if (CreationError is not null)
                Log.ErrorFormat("Service '{0}' could not be created:\n{1}", this, CreationError);
            callback(false);
            return;
        }
        if (instance.IsInitialized)
        {
            IsServiceInitialized = true;
            callback(true);
            return;
        }

        if (AsyncService is { } asyncService)
        {
            Log.InfoFormat("Will initialize service asynchronously: {0}", this);
            var once = new OneShot<bool>(success =>
            {
                IsServiceInitialized = success;
                callback(success);
            });
            Action succeeded = null!, failed = null!;
            succeeded = () => { Detach(); once.Fire(true); };
            failed = () => { Detach(); once.Fire(false); };
            void Detach()
            {
                asyncService.InitializationSucceeded -= succeeded;
                asyncService.InitializationFailed -= failed;
            }
            asyncService.InitializationSucceeded += succeeded;
            asyncService.InitializationFailed += failed;
            try
            {
                instance.Initialize();
            }
            catch (Exception ex)
            {
                Detach();
                Log.ErrorFormat("Service '{0}' threw while initializing:\n{1}", this, ex);
                once.Fire(false);
            }
            return;
        }

        if (ServiceType?.Name != "EditorLoggerConfiguratorService")
            Log.InfoFormat("Will initialize service synchronously: {0}", this);
        try
        {
            instance.Initialize();
        }
        catch (Exception ex)
        {
            Log.ErrorFormat("Service '{0}' threw while initializing:\n{1}", this, ex);
            callback(false);
            return;
        }
        IsServiceInitialized = true;
        callback(true);
    }

    /// <summary>Stops the service; an asynchronous one continues in its <c>Deinitialized</c> event. Reports once.</summary>
    internal void DeinitializeService(Action callback)
    {
        var instance = ServiceInstance;
        if (instance is null)
        {
            callback();
            return;
        }
        var once = new OneShot<bool>(_ =>
        {
            IsServiceInitialized = false;
            callback();
        });
        if (AsyncService is { } asyncService)
        {
            Action done = null!;
            done = () => { asyncService.Deinitialized -= done; once.Fire(true); };
            asyncService.Deinitialized += done;
            try
            {
                instance.Deinitialize();
            }
            catch (Exception ex)
            {
                asyncService.Deinitialized -= done;
                Log.ErrorFormat("Service '{0}' threw while deinitializing:\n{1}", this, ex);
                once.Fire(false);
            }
            return;
        }
        try
        {
            instance.Deinitialize();
        }
        catch (Exception ex)
        {
            Log.ErrorFormat("Service '{0}' threw while deinitializing:\n{1}", this, ex);
        }
        once.Fire(true);
    }

    /// <summary>Takes the instance off the facade and disposes it when it is disposable.</summary>
    internal void ClearServiceInstance()
    {
        if (CorePropertyInfo is not null && ServiceInstance is not null && ReferenceEquals(CorePropertyInfo.GetValue(null), ServiceInstance))
            CorePropertyInfo.SetValue(null, null);
        if (ServiceInstance is IDisposable disposable)
        {
            try { disposable.Dispose(); }
            catch (Exception ex) { Log.ErrorFormat("Service '{0}' threw while disposing:\n{1}", this, ex); }
        }
        ServiceInstance = null;
        AsyncService = null;
        IsServiceInitialized = false;
    }

    /// <summary>
    /// Runs the continuation once, on the main thread: a late or repeated outcome event is ignored, and one
    /// raised on another thread is queued for the main thread.
    /// </summary>
    sealed class OneShot<T>(Action<T> continuation)
    {
        int fired;

        public void Fire(T value)
        {
            if (Interlocked.Exchange(ref fired, 1) != 0) return;
            if (ThreadUtility.IsMainThread)
            {
                continuation(value);
                return;
            }
            ThreadUtility.ExecuteOnMainThread(() => continuation(value));
            // The host object may not run yet (a service ordered before it): the engine's own
            // main-thread pump then takes the queue, so the start never waits for it.
            EngineWorld.CurrentOrNull?.SyncContext.Post(_ => ThreadUtility.InvokeAwaitingCallbacks(), null);
        }
    }
}

/// <summary>A service keyed by a facade property: its type comes from the configuration, else the default.</summary>
public sealed class TypeConfigurableCoreServiceInitializer<TService> : CoreServiceInitializer<TService> where TService : class, ICoreServiceBase
{
    readonly Type? serviceType;

    public TypeConfigurableCoreServiceInitializer(Type serviceIdentifyingType, Type? serviceType)
    {
        ServiceIdentifyingType = serviceIdentifyingType ?? throw new ArgumentNullException(nameof(serviceIdentifyingType));
        this.serviceType = serviceType;
    }

    public override Type? ServiceType => serviceType;
    public override Type ServiceIdentifyingType { get; }
}

/// <summary>A service found by reflection: registered under its first interface marked <see cref="ServiceIdentifyingTypeAttribute"/>.</summary>
public sealed class TypeCoreServiceInitializer<TService> : CoreServiceInitializer<TService> where TService : class, ICoreServiceBase
{
    public TypeCoreServiceInitializer(Type serviceType, Type serviceIdentifyingType)
    {
        ServiceType = serviceType;
        ServiceIdentifyingType = serviceIdentifyingType;
    }

    public override Type? ServiceType { get; }
    public override Type ServiceIdentifyingType { get; }

    /// <summary>The first interface of the class that bears the identifying mark, or null.</summary>
    public static Type? FindIdentifyingType(Type serviceType) =>
        serviceType.GetInterfaces()
            .OrderBy(i => i.MetadataToken)
            .FirstOrDefault(i => i.IsDefined(typeof(ServiceIdentifyingTypeAttribute), false));
}
