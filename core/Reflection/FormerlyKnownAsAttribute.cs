namespace Tessivar;

/// <summary>
/// Names a type carried in an earlier release, so stored data and configuration that still use
/// the old name resolve to this type.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum,
    AllowMultiple = true, Inherited = false)]
public sealed class FormerlyKnownAsAttribute : Attribute
{
    public FormerlyKnownAsAttribute(string previousName) => PreviousName = previousName;

    /// <summary>The former full type name, optionally followed by ", " and the former assembly name.</summary>
    public string PreviousName { get; }
}
