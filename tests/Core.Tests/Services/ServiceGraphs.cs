/*
 * Declares small service graphs for tests: root interfaces deriving from ICoreServiceBase, service
 * interfaces that carry the settings as attributes, empty classes that implement them, and static
 * facades with properties typed by those interfaces. Behaviour comes from the bases AsyncFake,
 * SyncFake and IdentifiedFake; the classes themselves add only ordering and requirement
 * attributes. Keyed interfaces pair a config path with a class name in a string, so the compiler
 * does not notice when a class is renamed or moved. Facade properties are static, so a value set
 * by one test stays until something overwrites it.
 */
using Tessivar;
using Tessivar.Config;

namespace CoreTests.Services;

// Each scenario has its own service root, so discovery for one never sees another's services.

// ---- Order: keyed services declared against their dependency order, plus two found by reflection.
public interface IOrderRoot : ICoreServiceBase { }

[ServiceTypeKey("servicesFacade/servicesConfig/orderStates", "CoreTests.Services.OrderStates")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IOrderStates : IOrderRoot { }

[ServiceTypeKey("servicesFacade/servicesConfig/orderHost", "CoreTests.Services.OrderHost")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IOrderHost : IOrderRoot { }

[ServiceTypeKey("servicesFacade/servicesConfig/orderLogger", "CoreTests.Services.OrderLogger")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IOrderLogger : IOrderRoot { }

/// <summary>
/// Carries no path or class name, unlike the keyed interfaces above, so nothing here says which
/// class implements it; OrderConsent is tied to it only by implementing it.
/// </summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IOrderConsent : IOrderRoot { }

/// <summary>
/// The one service in this scenario without the fail-core setting.
/// </summary>
[ServiceIdentifyingType]
public interface IOrderMetadata : IOrderRoot { }

/// <summary>
/// Names a service declared after it, so running in declaration order would break this rule.
/// </summary>
[InitializeAfterServices(typeof(IOrderLogger))]
public sealed class OrderStates : AsyncFake, IOrderStates { }

/// <summary>
/// The same dependency as OrderStates, given as text instead of typeof. The string must stay equal
/// to the interface's full name, because a rename will not update it.
/// </summary>
[InitializeAfterServices("CoreTests.Services.IOrderLogger")]
public sealed class OrderHost : SyncFake, IOrderHost { }

public sealed class OrderLogger : AsyncFake, IOrderLogger { }

/// <summary>
/// Combines both kinds of relation: a requirement on a keyed service and a plain ordering after a
/// found one. OrderStates in turn names the logger, so the links form a chain.
/// </summary>
[RequiredServices(typeof(IOrderStates))]
[InitializeAfterServices(typeof(IOrderMetadata))]
public sealed class OrderConsent : IdentifiedFake, IOrderConsent { }

public sealed class OrderMetadata : IdentifiedFake, IOrderMetadata { }

/// <summary>
/// Has no property for IOrderMetadata; within this scenario only OrderConsent's attribute refers to
/// that service.
/// </summary>
public static class OrderFacade
{
    public static Config? Config { get; set; }
    public static IOrderStates? States { get; set; }
    public static IOrderHost? Host { get; set; }
    public static IOrderLogger? Logger { get; set; }
    public static IOrderConsent? Consent { get; set; }
}

// ---- Policy: four keyed services with no order between them.
public interface IPolicyRoot : ICoreServiceBase { }

[ServiceTypeKey("servicesFacade/servicesConfig/first", "CoreTests.Services.PolicyFirst")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IPolicyFirst : IPolicyRoot { }

[ServiceTypeKey("servicesFacade/servicesConfig/strict", "CoreTests.Services.PolicyStrict")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IPolicyStrict : IPolicyRoot { }

/// <summary>
/// Omits the fail-core setting that the other three policy services carry, which is what sets this
/// one apart when a service fails.
/// </summary>
[ServiceTypeKey("servicesFacade/servicesConfig/lenient", "CoreTests.Services.PolicyLenient")]
public interface IPolicyLenient : IPolicyRoot { }

[ServiceTypeKey("servicesFacade/servicesConfig/last", "CoreTests.Services.PolicyLast")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IPolicyLast : IPolicyRoot { }

public sealed class PolicyFirst : AsyncFake, IPolicyFirst { }
public sealed class PolicyStrict : AsyncFake, IPolicyStrict { }
public sealed class PolicyLenient : AsyncFake, IPolicyLenient { }
public sealed class PolicyLast : SyncFake, IPolicyLast { }

public static class PolicyFacade
{
    public static Config? Config { get; set; }
    public static IPolicyFirst? First { get; set; }
    public static IPolicyStrict? Strict { get; set; }
    public static IPolicyLenient? Lenient { get; set; }
    public static IPolicyLast? Last { get; set; }
}

// ---- Required: a found service requires a keyed one whose configured type does not exist.
public interface IReqRoot : ICoreServiceBase { }

/// <summary>
/// The class named here does exist below, so the missing type of this scenario has to be supplied
/// from elsewhere, such as the configuration at this path.
/// </summary>
[ServiceTypeKey("servicesFacade/servicesConfig/reqStates", "CoreTests.Services.ReqStates")]
public interface IReqStates : IReqRoot { }

[ServiceIdentifyingType]
public interface IReqConsent : IReqRoot { }

public sealed class ReqStates : SyncFake, IReqStates { }

[RequiredServices(typeof(IReqStates))]
public sealed class ReqConsent : IdentifiedFake, IReqConsent { }

public static class ReqFacade
{
    public static Config? Config { get; set; }
    public static IReqStates? States { get; set; }
}

// ---- Redundant: one identifying interface implemented twice, required by a third service.
public interface IDupRoot : ICoreServiceBase { }

[ServiceIdentifyingType]
public interface IDupStore : IDupRoot { }

[ServiceIdentifyingType]
public interface IDupShop : IDupRoot { }

public sealed class DupStoreA : IdentifiedFake, IDupStore { }
public sealed class DupStoreB : IdentifiedFake, IDupStore { }

/// <summary>
/// The requirement names the interface, which both DupStoreA and DupStoreB satisfy, so it does not
/// single out one of them.
/// </summary>
[RequiredServices(typeof(IDupStore))]
public sealed class DupShop : IdentifiedFake, IDupShop { }

public static class DupFacade
{
    public static Config? Config { get; set; }
}

// ---- Cycle: two services that each start after the other.
public interface ICycleRoot : ICoreServiceBase { }

[ServiceIdentifyingType]
public interface ICycA : ICycleRoot { }

[ServiceIdentifyingType]
public interface ICycB : ICycleRoot { }

/// <summary>
/// CycA waits for ICycB while CycB waits for ICycA, so no order satisfies both attributes.
/// </summary>
[InitializeAfterServices(typeof(ICycB))]
public sealed class CycA : IdentifiedFake, ICycA { }

[InitializeAfterServices(typeof(ICycA))]
public sealed class CycB : IdentifiedFake, ICycB { }

public static class CycleFacade
{
    public static Config? Config { get; set; }
}

/// <summary>
/// Lacks the Config property that the other facades have, and borrows IOrderHost instead of
/// declaring a root of its own.
/// </summary>
public static class NoConfigFacade
{
    public static IOrderHost? Host { get; set; }
}
