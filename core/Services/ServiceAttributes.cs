namespace Tessivar;

/// <summary>
/// On a service interface that has a static property on the facade: the implementation type's full
/// name is read from the configuration leaf at <see cref="TypeKey"/>, else <see cref="DefaultType"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Interface, Inherited = false)]
public sealed class ServiceTypeKeyAttribute(string typeKey, string defaultType) : Attribute, Initialization.IServiceTypeKey
{
    public string TypeKey { get; } = typeKey;
    public string DefaultType { get; } = defaultType;
}

/// <summary>On a service interface: a concrete class is registered, and found by <c>Core.GetService</c>, under its interface with this mark.</summary>
[AttributeUsage(AttributeTargets.Interface, Inherited = false)]
public sealed class ServiceIdentifyingTypeAttribute : Attribute { }

/// <summary>On a service interface: whether a failed start of its service fails the whole start-up.</summary>
[AttributeUsage(AttributeTargets.Interface, Inherited = false)]
public sealed class ServiceInitializationConfigurationAttribute : Attribute
{
    public bool FailCoreInitializationOnServiceInitializationFail { get; set; }
}

/// <summary>Services given by type or full name that must exist exactly once and start before this one.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RequiredServicesAttribute : Attribute
{
    public RequiredServicesAttribute(params Type[] types) => RequiredServicesTypeNames = TypeNames.Of(types);
    public RequiredServicesAttribute(params string[] typeNames) => RequiredServicesTypeNames = typeNames.ToList();

    public List<string> RequiredServicesTypeNames { get; }
}

/// <summary>Order only: start after these services when they exist.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class InitializeAfterServicesAttribute : Attribute
{
    public InitializeAfterServicesAttribute(params Type[] types) => ServicesTypeNames = TypeNames.Of(types);
    public InitializeAfterServicesAttribute(params string[] typeNames) => ServicesTypeNames = typeNames.ToList();

    public List<string> ServicesTypeNames { get; }
}

[Obsolete("Use RequiredServicesAttribute.")]
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RequiredModulesAttribute : Attribute
{
    public RequiredModulesAttribute(params Type[] types) => RequiredModulesTypeNames = TypeNames.Of(types);
    public RequiredModulesAttribute(params string[] typeNames) => RequiredModulesTypeNames = typeNames.ToList();

    public List<string> RequiredModulesTypeNames { get; }
}

[Obsolete("Use InitializeAfterServicesAttribute.")]
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class InitializeAfterModulesAttribute : Attribute
{
    public InitializeAfterModulesAttribute(params Type[] types) => ModulesTypeNames = TypeNames.Of(types);
    public InitializeAfterModulesAttribute(params string[] typeNames) => ModulesTypeNames = typeNames.ToList();

    public List<string> ModulesTypeNames { get; }
}

file static class TypeNames
{
    public static List<string> Of(Type[] types) => types.Where(t => t is not null).Select(t => t.FullName!).ToList();
}
