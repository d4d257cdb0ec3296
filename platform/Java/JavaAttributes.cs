namespace Platform.Java;

/// <summary>
/// Marks a C# class as the desktop implementation of the Java class with this full name. Its public
/// constructors, methods and fields are what the bridge can reach, by Java name and exact types.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class JavaNameAttribute(string fullName) : Attribute
{
    public string FullName { get; } = fullName;
}

/// <summary>A property that the bridge reads as a Java field (public C# fields count without it).</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class JavaFieldAttribute : Attribute { }

/// <summary>
/// A Java method whose answer comes later through a listener. The stand-in applies the Delay and
/// Silent modes to that answer; with a failure callback, Fail sends it instead of throwing.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AnswersByCallbackAttribute : Attribute
{
    public bool HasFailureCallback { get; init; }
}
