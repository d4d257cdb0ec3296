/*
 * Starts and stops the services that a static facade class exposes through its public static
 * properties. Initialize loads the configuration, may wait for a remote configuration handler, and
 * then InitializeServices builds the service list, checks and sorts it, creates the instances and
 * hands over to InitializeSequential. Start and stop both walk the list with a loop that absorbs
 * callbacks arriving during the call and returns when one is outstanding; that callback later
 * resumes the walk. A start ends in OnInitializationFinished, which on failure stops the started
 * services before the caller hears of it. The run number and the state flags decide whether a late
 * callback still counts.
 */
using System.Reflection;
using Tessivar.Config;
using Tessivar.Utility;

namespace Tessivar.Initialization;

/// <summary>Raised out of <c>Initialize</c> when the services depend on each other in a cycle.</summary>
public sealed class CoreInitializationException(string message, Exception inner) : Exception(message, inner);

/// <summary>
/// The start-up engine of a service facade: finds the services, picks their implementations from the
/// configuration, orders them by their declared dependencies, creates them all, and initialises them one
/// by one (the chain pauses at an asynchronous service). Shutdown runs the list in reverse. Generic over
/// the facade type, the service root interface and the key attribute, so tests can run their own set.
/// Main thread. The start-up never hangs on an exception: a service that throws has failed its start,
/// and a failed start stops what did start and publishes nothing.
/// </summary>
public class CoreInitializer<TService, TKeyAttribute>
    where TService : class, ICoreServiceBase
    where TKeyAttribute : Attribute, IServiceTypeKey
{
    readonly Type coreClassType;
    IRemoteConfigHandler? remoteConfigHandler;
    readonly PropertyInfo? remoteConfigHandlerPropertyInfo;
    /// <summary>
    /// Assigned once the required-service check and the sort have passed, and before the first
    /// constructor runs. The order is the start order, which a stop walks backwards.
    /// </summary>
    List<CoreServiceInitializer<TService>>? coreServiceInitializers;
    Action<bool>? initializationCallback;
    Action? deinitializationCallback;
    /// <summary>
    /// Position in the sorted list of the service whose outcome is awaited. A late callback
    /// compares its own index with this one to see whether it is still expected.
    /// </summary>
    int currentlyInitializedServiceIndex;
    readonly PropertyInfo[] coreProperties;
    readonly PropertyInfo configProperty;
    /// <summary>
    /// Cached on first use and dropped by Initialize. It is read before the remote handler runs, so
    /// the services of that start use the values from before the handler's work.
    /// </summary>
    ServicesFacadeConfigNode? servicesFacadeConfigNode;
    /// <summary>
    /// Goes up by one with each accepted Initialize. Callbacks capture the value of their start, so
    /// one left over from start 1 does nothing once start 2 is running.
    /// </summary>
    int runId;

    public CoreInitializer(Type coreClassType)
    {
        this.coreClassType = coreClassType ?? throw new ArgumentNullException(nameof(coreClassType));
        // Declaration order decides the order of keyed services that have no constraint between them.
        coreProperties = coreClassType.GetProperties(BindingFlags.Public | BindingFlags.Static)
            .OrderBy(p => p.MetadataToken)
            .ToArray();
        // LoadConfig writes through this property, so a setter is demanded here, and an unsuitable
        // facade type is refused at construction instead of at the first start.
        configProperty = coreProperties.FirstOrDefault(p => p.Name == "Config" && p.PropertyType == typeof(Config.Config) && p.CanWrite)
            ?? throw new ArgumentException($"Type '{coreClassType.Name}' does not contain public static Config property and as such is not fit to be treated as 'Core' class.");
        // Null when the facade has no such property; Initialize then skips the whole remote
        // configuration step.
        remoteConfigHandlerPropertyInfo = coreProperties.FirstOrDefault(p => p.PropertyType == typeof(IRemoteConfigHandler));
    }

    public bool IsInitialized { get; private set; }
    public bool IsInitializing { get; private set; }
    /// <summary>
    /// A stop leaves IsInitialized true until its very end, so while services are stopping both
    /// flags are true and a new Initialize is refused.
    /// </summary>
    public bool IsDeinitializing { get; private set; }

    /// <summary>The facade's configuration.</summary>
    public Config.Config? Config => configProperty.GetValue(null) as Config.Config;

    /// <summary>The services of the last start, in start order; null before any start and after a cleared stop.</summary>
    public IReadOnlyList<CoreServiceInitializer<TService>>? ServiceInitializers => coreServiceInitializers;

    /// <summary>Puts the local configuration on the facade unless it already holds one. A corrupt text throws.</summary>
    public Config.Config LoadConfig()
    {
        // A configuration placed on the facade beforehand wins, and the local one is then not
        // loaded at all.
        var existing = Config;
        if (existing is not null) return existing;
        var loaded = ConfigTools.LoadConfig();
        configProperty.SetValue(null, loaded);
        return loaded;
    }

    /// <summary>The "servicesFacade" node, read once per start.</summary>
    public ServicesFacadeConfigNode ServicesFacadeConfigNode =>
        servicesFacadeConfigNode ??= LoadConfig().GetDeserializedPropertyTree<ServicesFacadeConfigNode>(ServicesFacadeConfigNode.NodeKey)
                                    ?? new ServicesFacadeConfigNode();

    /// <summary>The first created instance that is a <typeparamref name="T"/>; null before any start.</summary>
    public T? GetService<T>() where T : class
    {
        var list = coreServiceInitializers;
        if (list is null) return null;
        // Start order decides between several matches. Instances are created before the first
        // service is initialised, so during a start this can return a service that has not had its
        // turn yet.
        foreach (var initializer in list)
            if (initializer.ServiceInstance is T service) return service;
        return null;
    }

    // ---- Start ------------------------------------------------------------------------------

    /// <summary>
    /// Starts every service. Refused with a warning while initialised or initialising (the callback is
    /// then not called). A dependency cycle ends the start with false and is thrown out of this call.
    /// </summary>
    public void Initialize(Action<bool>? callback)
    {
        if (IsInitialized)
        {
            Log.Warning("Core is already initialized. Cannot initialize it again until it's deinitialized.");
            return;
        }
        if (IsInitializing)
        {
            Log.Warning("Core is in process of initialization. Cannot Initialize it again until current initialization process fails or until it's deinitialized.");
            return;
        }
        // Must be set before Guarded is entered, because Guarded skips its step when no start is
        // in progress.
        IsInitializing = true;
        initializationCallback = callback;
        int run = ++runId;
        servicesFacadeConfigNode = null;

        Guarded(run, () =>
        {
            // Loading inside the guard turns a corrupt configuration into a failed start, with
            // false passed to the callback, instead of an exception thrown at the caller.
            var config = LoadConfig();
            config.ClearWeakReferences();
            var node = ServicesFacadeConfigNode;

            if (remoteConfigHandlerPropertyInfo is not null)
            {
                // Checked against the interface before anything is constructed.
                remoteConfigHandler = ReflectionUtility.CreateInstanceAssignableTo(typeof(IRemoteConfigHandler), node.remoteConfigHandlerTypeName) as IRemoteConfigHandler;
                // Published before the handler's Initialize is called, so code running in that
                // call can already reach it through the facade. A null result is written too and
                // replaces an earlier handler.
                remoteConfigHandlerPropertyInfo.SetValue(null, remoteConfigHandler);
                if (remoteConfigHandler is not null && node.waitForRemoteConfig)
                {
                    // A handler that calls back twice would otherwise build and start the services
                    // twice. The exchange is atomic because the callback may arrive on another
                    // thread.
                    var once = 0;
                    remoteConfigHandler.Initialize(() =>
                    {
                        if (Interlocked.Exchange(ref once, 1) != 0) return;
                        // The callback can come after the outer Guarded has returned, when its
                        // catch blocks no longer apply, so the continuation needs a guard of its
                        // own.
                        void Continue() => Guarded(run, () => { InitializeServices(); ReportConfigDigestMismatch(); });
                        if (ThreadUtility.IsMainThread) Continue();
                        else ThreadUtility.ExecuteOnMainThread(Continue);
                    });
                    // IsInitializing stays true here, and the start rests until the handler calls
                    // back.
                    return;
                }
                // Without waiting, the handler gets no callback and the services start straight
                // after this call, whether or not the handler has finished its work.
                remoteConfigHandler?.Initialize(null);
            }
            InitializeServices();
            ReportConfigDigestMismatch();
        });
    }

    /// <summary>Any exception of this run ends it with failure; only the cycle error goes on to the caller.</summary>
    void Guarded(int run, Action step)
    {
        // Drops steps that arrive after their start has ended or been replaced: a callback holding
        // run 1 is ignored when runId is 2.
        if (run != runId || !IsInitializing) return;
        try
        {
            step();
        }
        catch (CoreInitializationException)
        {
            // When a waited-for handler calls back synchronously, two guards are nested and both
            // see the rethrown cycle error. The inner one has ended the start by then, and this
            // test keeps the outer one from ending it again.
            if (IsInitializing) OnInitializationFinished(false);
            throw;
        }
        catch (Exception ex)
        {
            Log.ErrorFormat("Core initialization failed with an exception:\n{0}", ex);
            if (IsInitializing) OnInitializationFinished(false);
        }
    }

    void ReportConfigDigestMismatch()
    {
        // InitializeServices also returns while an asynchronous service is pending, so either flag
        // is accepted. After a failed start both are false and nothing is reported.
        if (!IsInitializing && !IsInitialized) return;
        var plugins = coreProperties.Select(p => p.GetValue(null)).OfType<IPluginsService>().FirstOrDefault();
        if (plugins is not null && !ConfigTools.IsConfigFileUnchanged) plugins.Tracking?.LogEvent("core_config_hash_mismatch");
    }

    void InitializeServices()
    {
        var config = LoadConfig();
        // Has to come before the implementations are resolved, because ResolveImplementation and
        // CreateServiceInstance report through Exceptions.
        Exceptions.Initialize(config.GetPropertyTree("diagnostics"));

        var discovered = ReflectionUtility.GetInheritingTypes(typeof(TService)).ToList();
        var list = new List<CoreServiceInitializer<TService>>();
        // Implementations picked through a keyed property, so that the discovery pass below does
        // not list the same type a second time.
        var chosen = new HashSet<Type>();

        foreach (var property in coreProperties)
        {
            var type = property.PropertyType;
            // Read-only aliases (Locale) name a service already keyed by its own property.
            if (!type.IsInterface || !typeof(TService).IsAssignableFrom(type) || !property.CanWrite) continue;
            var key = type.GetCustomAttributes(false).OfType<TKeyAttribute>().FirstOrDefault();
            if (key is null)
            {
                Log.ErrorFormat("Cannot Initialize Service of type {0}. No 'ServiceTypeKeyAttribute' found on it.", type.FullName);
                continue;
            }
            var implementation = ResolveImplementation(config, key, type);
            // A null result leaves the service out without failing the start here. If another
            // service requires it, CheckRequiredServices reports it as missing.
            if (implementation is null) continue;
            chosen.Add(implementation);
            list.Add(new TypeConfigurableCoreServiceInitializer<TService>(type, implementation));
        }

        // Second source of services: concrete types found by reflection that no keyed property has
        // chosen. They are appended after the keyed ones, and those without an identifying type
        // are skipped.
        foreach (var type in discovered)
        {
            if (type.IsInterface || type.IsAbstract || chosen.Contains(type)) continue;
            var identifying = TypeCoreServiceInitializer<TService>.FindIdentifyingType(type);
            if (identifying is null) continue;
            list.Add(new TypeCoreServiceInitializer<TService>(type, identifying));
        }
        // Runs before the constraints are read, since these need ServiceType, and before the
        // check, so that an entry which cannot be created does not satisfy another service's
        // requirement.
        list.RemoveAll(i => !i.CanCreateInstance);

        foreach (var initializer in list) ReadOrderConstraints(initializer);

        // At this point no service has been constructed, so a wrong setup is refused without
        // running any service code.
        if (!CheckRequiredServices(list))
        {
            OnInitializationFinished(false);
            return;
        }

        List<CoreServiceInitializer<TService>> sorted;
        try
        {
            // The delegate yields the services that must start earlier: if A requires B, it
            // returns B for A and B is placed first. A service is left out of its own
            // dependencies, so requiring an interface it implements itself makes no cycle.
            sorted = list.TopologicalSort(i => list.Where(other => other != i && DependsOn(i, other)), true).ToList();
        }
        catch (Exception ex)
        {
            // Wrapped in the one exception type that Guarded passes on to its caller; a plain
            // exception would end in the log and the callback.
            throw new CoreInitializationException(
                "Core initialization failed. Cyclic dependency between services found. " + $"Details can be found in inner exception:\n'{ex.Message}'", ex);
        }

        // Stored before the instances are created, so that if creation throws,
        // OnInitializationFinished finds the list and can clear what was already made.
        coreServiceInitializers = sorted;
        foreach (var initializer in sorted)
        {
            // Null for a service that has no writable facade property; it is then reachable
            // through GetService but not published on the facade. Must be set first, as
            // CreateServiceInstance publishes through it.
            initializer.CorePropertyInfo = coreProperties.FirstOrDefault(p => p.PropertyType == initializer.ServiceIdentifyingType && p.CanWrite);
            CreateServiceInstance(initializer);
        }

        currentlyInitializedServiceIndex = 0;
        InitializeSequential();
    }

    /// <summary>The configured type, else the default; refused before construction unless it implements the interface.</summary>
    Type? ResolveImplementation(Config.Config config, TKeyAttribute key, Type serviceInterface)
    {
        // The configured value goes first, and an empty one or the text "null" counts as unset.
        // With "null" configured and a default of "Ns.Foo" the result is "Ns.Foo"; with no default
        // either, the service is left out without an error.
        var name = config.GetProperty(key.TypeKey)?.Value;
        if (string.IsNullOrEmpty(name) || name == "null") name = key.DefaultType;
        if (string.IsNullOrEmpty(name)) return null;
        var type = ReflectionUtility.GetTypeIncludingFormerNames(name);
        if (type is null)
        {
            Log.ErrorFormat("The reflected type {0} was not found in Assembly. This might have happened because of namespace change. Please verify your 'Services Facade Config'", name);
            return null;
        }
        if (!serviceInterface.IsAssignableFrom(type) || type.IsAbstract || type.IsInterface)
        {
            Exceptions.Throw(new InvalidCastException($"'{type.FullName}' is not an implementation of '{serviceInterface.FullName}'. Invalid 'Services Facade Config'."));
            // The explicit return means the mismatched type is refused even if Exceptions.Throw
            // reports without throwing.
            return null;
        }
        return type;
    }

    static void ReadOrderConstraints(CoreServiceInitializer<TService> initializer)
    {
        var type = initializer.ServiceType!;
        var required = new List<string>();
        var after = new List<string>();
        // Passing true includes attributes inherited from base classes, so a derived service keeps
        // the constraints of its base.
        foreach (var attribute in type.GetCustomAttributes(true))
        {
            switch (attribute)
            {
                case RequiredServicesAttribute r: required.AddRange(r.RequiredServicesTypeNames); break;
                case InitializeAfterServicesAttribute a: after.AddRange(a.ServicesTypeNames); break;
#pragma warning disable CS0618 // the obsolete forms still count
                case RequiredModulesAttribute r: required.AddRange(r.RequiredModulesTypeNames); break;
                case InitializeAfterModulesAttribute a: after.AddRange(a.ModulesTypeNames); break;
#pragma warning restore CS0618
            }
        }
        foreach (var name in required.Distinct())
        {
            var resolved = ReflectionUtility.GetType(name);
            // An unresolved name is kept instead of dropped, because CheckRequiredServices has to
            // report it as missing and fail the start.
            if (resolved is null) initializer.UnresolvedRequiredServices.Add(name);
            else initializer.RequiredServices.Add(resolved);
        }
        foreach (var name in after.Distinct())
        {
            var resolved = ReflectionUtility.GetType(name);
            // An unresolved name is ignored here: this constraint affects the order when the other
            // service is present and does not demand that it exists.
            if (resolved is not null) initializer.InitializeAfterServices.Add(resolved);
        }
    }

    /// <summary>
    /// Both kinds of constraint give the same ordering edge. They differ in CheckRequiredServices,
    /// which looks at the required ones alone.
    /// </summary>
    static bool DependsOn(CoreServiceInitializer<TService> service, CoreServiceInitializer<TService> other) =>
        service.RequiredServices.Concat(service.InitializeAfterServices).Any(other.Matches);

    bool CheckRequiredServices(List<CoreServiceInitializer<TService>> list)
    {
        // The loop carries on after a problem, so one failed start logs the faulty requirements of
        // all services.
        bool ok = true;
        foreach (var initializer in list)
        {
            var missing = new List<string>(initializer.UnresolvedRequiredServices);
            var redundant = new List<(Type type, List<CoreServiceInitializer<TService>> implementations)>();
            foreach (var required in initializer.RequiredServices)
            {
                // Exactly one other service must match each required type: none makes it missing,
                // and two or more make it redundant, since the choice between them would be
                // ambiguous. The service itself does not count.
                var matches = list.Where(other => other != initializer && other.Matches(required)).ToList();
                if (matches.Count == 0) missing.Add(required.FullName!);
                else if (matches.Count > 1) redundant.Add((required, matches));
            }
            if (missing.Count == 0 && redundant.Count == 0) continue;
            ok = false;
            var message = "Cannot Initialize Core. Services required by '" + initializer + "' are not set up correctly.";
            if (missing.Count > 0)
                message += "\nMissing required services: " + string.Join(", ", missing.Select(m => "'" + m + "'")) + ".";
            if (redundant.Count > 0)
            {
                message += "\nRedundant implementations found of required service types:";
                foreach (var (type, implementations) in redundant)
                    message += "\n'" + type.FullName + "': " + string.Join("', ", implementations.Select(i => i.ServiceType!.FullName));
            }
            message += "\nCheck Service Facade Config Node, install missing services or remove redundant implementations of services.";
            Log.Error(message);
        }
        return ok;
    }

    /// <summary>A constructor that throws makes that service fail when its turn comes.</summary>
    static void CreateServiceInstance(CoreServiceInitializer<TService> initializer)
    {
        object? instance;
        try
        {
            instance = ReflectionUtility.CreateInstance(initializer.ServiceType!);
        }
        catch (Exception ex)
        {
            // Reflection wraps a constructor's exception, so the inner one is kept as the real
            // cause. It is stored and not rethrown, which lets the remaining services still be
            // created.
            initializer.CreationError = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
            return;
        }
        if (instance is not TService service || !initializer.ServiceIdentifyingType.IsInstanceOfType(instance))
        {
            Exceptions.Throw(new InvalidCastException(
                $"'{initializer.ServiceType!.FullName}' is not an implementation of '{initializer.ServiceIdentifyingType.FullName}'. Invalid 'Services Facade Config'."));
            return;
        }
        initializer.ServiceInstance = service;
        initializer.AsyncService = instance as IAsyncCoreService;
        // Published before the first service is initialised, so a service can reach the others
        // through the facade during its own initialisation.
        initializer.CorePropertyInfo?.SetValue(null, instance);
    }

    /// <summary>Synchronous services chain inside this loop; an asynchronous one resumes it from its outcome.</summary>
    void InitializeSequential()
    {
        // Run and list are held in locals because a callback can end this start, and clear the
        // field, while the loop is still on the stack.
        int run = runId;
        var list = coreServiceInitializers!;
        while (IsInitializing && run == runId && currentlyInitializedServiceIndex < list.Count)
        {
            int index = currentlyInitializedServiceIndex;
            // Null after the call means that no outcome has arrived yet, as opposed to an
            // immediate success or failure.
            bool? immediate = null;
            bool returned = false;
            list[index].InitializeService(success =>
            {
                // A callback made during the call just records its result and the loop goes on, so
                // a long row of synchronous services does not deepen the stack. A later callback
                // takes the guarded path below.
                if (!returned) { immediate = success; return; }
                Guarded(run, () =>
                {
                    // A repeated callback is ignored: after service 2 has reported, the current
                    // index is 3 and no longer equals the captured 2.
                    if (currentlyInitializedServiceIndex != index) return;
                    if (OnServiceInitializationFinished(success)) InitializeSequential();
                });
            });
            returned = true;
            // The outcome is outstanding, so the loop ends with IsInitializing still true and the
            // callback above continues the chain.
            if (immediate is null) return;
            if (!OnServiceInitializationFinished(immediate.Value)) return;
        }
        // Reached when the list is used up, which includes an empty list: a start without services
        // succeeds.
        if (IsInitializing && run == runId) OnInitializationFinished(true);
    }

    /// <summary>True when the chain goes on.</summary>
    bool OnServiceInitializationFinished(bool success)
    {
        var current = coreServiceInitializers![currentlyInitializedServiceIndex];
        Log.InfoFormat("Initialize service of type '{0}'", current);
        // A failure is tolerated when the service does not insist on failing the start, or when
        // its full type name is listed in the configuration. The chain then moves on just as after
        // a success.
        if (success || !current.FailCoreInitializationOnServiceInitializationFail
                    || ServicesFacadeConfigNode.ignoredInitializationFailureTypes.Contains(current.ServiceType!.FullName!))
        {
            currentlyInitializedServiceIndex++;
            return true;
        }
        Log.ErrorFormat("Core initialization failed. Service that failed to initialize is '{0}'", current);
        OnInitializationFinished(false);
        return false;
    }

    void OnInitializationFinished(bool success)
    {
        Log.InfoFormat("'{0}' initialization finished with {1}.", coreClassType.Name, success ? "success" : "failure");
        currentlyInitializedServiceIndex = 0;
        if (success)
        {
            IsInitialized = true;
            Finish(true);
            return;
        }
        // Nothing half-started stays reachable: stop what started (in reverse), then unpublish everything.
        var list = coreServiceInitializers;
        // No list means that no service was created, so the handler is all that is left to drop.
        if (list is null)
        {
            DropRemoteConfigHandler(() => Finish(false));
            return;
        }
        // Keeps the start order and leaves out services that failed or had no turn, so these are
        // not asked to stop. With none started the index passed below is -1 and the clean-up runs
        // at once. IsInitializing stays true until that is done.
        var started = list.Where(i => i.IsServiceInitialized).ToList();
        DeinitializeSequential(started, started.Count - 1, () =>
        {
            ClearServiceInstances();
            DropRemoteConfigHandler(() => Finish(false));
        });
    }

    void Finish(bool success)
    {
        // The flag and the stored callback are cleared before the callback runs, so the callback
        // itself may call Initialize again, for instance to retry after a failure.
        IsInitializing = false;
        var callback = initializationCallback;
        initializationCallback = null;
        try
        {
            callback?.Invoke(success);
        }
        catch (Exception ex)
        {
            // The start itself has ended; a fault of the caller's own code must not read as a failed start.
            Log.ErrorFormat("The callback of the Core initialization (finished with {0}) threw:\n{1}", success ? "success" : "failure", ex);
        }
    }

    void DropRemoteConfigHandler(Action then)
    {
        var handler = remoteConfigHandler;
        // The field and the facade property are emptied before the handler is stopped, so it is
        // unreachable even if it throws. Its completion is not awaited, and the follow-up step
        // runs either way.
        remoteConfigHandler = null;
        remoteConfigHandlerPropertyInfo?.SetValue(null, null);
        if (handler is null) { then(); return; }
        try { handler.Deinitialize(null); }
        catch (Exception ex) { Log.ErrorFormat("The remote configuration handler threw while deinitializing:\n{0}", ex); }
        then();
    }

    // ---- Stop -------------------------------------------------------------------------------

    /// <summary>
    /// Stops the services in reverse start order (waiting for asynchronous ones), then the remote
    /// configuration handler. A refused call (not initialised, or already stopping) warns and calls back at once.
    /// </summary>
    public void Deinitialize(bool clearServiceInstances, Action? callback)
    {
        // This also refuses a call made during a start, so a running start cannot be cancelled
        // from here.
        if (!IsInitialized)
        {
            Log.Warning("Cannot start deinitialization process until Core is initialized.");
            callback?.Invoke();
            return;
        }
        if (IsDeinitializing)
        {
            Log.Warning("Core is being deinitialized. Cannot start another deinitialization process until current one is finished.");
            callback?.Invoke();
            return;
        }
        IsDeinitializing = true;
        deinitializationCallback = callback;
        Log.InfoFormat("Deinitializing Core class of type '{0}'", coreClassType.Name);
        var list = coreServiceInitializers ?? new List<CoreServiceInitializer<TService>>();
        DeinitializeSequential(list, list.Count - 1, () =>
        {
            var handler = remoteConfigHandler;
            if (handler is null) { FinishDeinitialization(clearServiceInstances); return; }
            // The handler may call back and then throw; whichever happens first finishes the stop,
            // and the other is ignored.
            var once = 0;
            try
            {
                handler.Deinitialize(() => { if (Interlocked.Exchange(ref once, 1) == 0) FinishDeinitialization(clearServiceInstances); });
            }
            catch (Exception ex)
            {
                Log.ErrorFormat("The remote configuration handler threw while deinitializing:\n{0}", ex);
                if (Interlocked.Exchange(ref once, 1) == 0) FinishDeinitialization(clearServiceInstances);
            }
        });
    }

    /// <summary>
    /// Takes the list as a parameter because a failed start passes just its started services, while
    /// a normal stop passes them all. For three services the index runs 2, 1, 0 and at -1 the
    /// finishing action is called.
    /// </summary>
    void DeinitializeSequential(List<CoreServiceInitializer<TService>> list, int index, Action finished)
    {
        while (index >= 0)
        {
            var initializer = list[index];
            Log.InfoFormat("Deinitialize service of type '{0}'", initializer);
            int next = index - 1;
            bool returned = false, immediate = false;
            initializer.DeinitializeService(() =>
            {
                // Same scheme as in the start: a callback during the call lets the loop continue,
                // and a later one resumes from the next lower index in a fresh call.
                if (!returned) { immediate = true; return; }
                DeinitializeSequential(list, next, finished);
            });
            returned = true;
            if (!immediate) return;
            index = next;
        }
        finished();
    }

    void FinishDeinitialization(bool clearServiceInstances)
    {
        // Without clearing, the list and its instances remain, so GetService and
        // ServiceInitializers still answer after the stop.
        if (clearServiceInstances) ClearServiceInstances();
        IsInitialized = false;
        IsDeinitializing = false;
        // Taken out of the field after the flags have been reset, so the callback can start the
        // core again at once and even stop it with a new callback.
        var callback = deinitializationCallback;
        deinitializationCallback = null;
        callback?.Invoke();
    }

    void ClearServiceInstances()
    {
        var list = coreServiceInitializers;
        // Emptied before the instances are cleared, so GetService returns null from here on and a
        // repeated call finds nothing to do.
        coreServiceInitializers = null;
        if (list is null) return;
        foreach (var initializer in list) initializer.ClearServiceInstance();
    }
}
