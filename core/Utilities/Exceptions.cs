using Engine;

namespace Tessivar;

/// <summary>
/// The switchable policy for programming and configuration errors: every SDK part reports them
/// through <see cref="Throw"/>, which throws only when the "diagnostics" setting asks for it and
/// otherwise reports the error and lets the caller carry on. Throwing is off until
/// <c>Initialize</c> turns it on. <see cref="Throw"/> may be called from any thread.
/// </summary>
public static class Exceptions
{
    /// <summary>The key of the diagnostics leaf that is watched.</summary>
    public const string ThrowExceptionsPropertyKey = "throwExceptions";

    static volatile bool throwExceptions;
    static SmartProperty<string>? throwExceptionsProperty;

    /// <summary>Raised (on the reporting thread) for each error that was reported instead of thrown.</summary>
    public static event Action<Exception>? WouldThrow;

    /// <summary>Whether <see cref="Throw"/> currently throws.</summary>
    public static bool ThrowExceptions => throwExceptions;

    /// <summary>
    /// Watches the "throwExceptions" leaf of the diagnostics node and applies its value now and at
    /// every change. Without a node, or a node without the leaf, throwing stays off: the shipped
    /// game reports errors and carries on. Main thread.
    /// </summary>
    public static void Initialize(PropertyTree? diagnosticsConfig)
    {
        Deinitialize();
        var property = diagnosticsConfig?.GetProperty(ThrowExceptionsPropertyKey);
        if (property is null) return;
        throwExceptionsProperty = property;
        property.ValueChanged += Apply;
        Apply(property.Value);
    }

    /// <summary>Stops watching the diagnostics setting; throwing is off again.</summary>
    public static void Deinitialize()
    {
        if (throwExceptionsProperty is not null) throwExceptionsProperty.ValueChanged -= Apply;
        throwExceptionsProperty = null;
        throwExceptions = false;
    }

    /// <summary>The setting's text: "true" in any letter case turns throwing on.</summary>
    static void Apply(string? value) =>
        throwExceptions = value is not null && value.ToLowerInvariant() == "true";

    /// <summary>Throws <paramref name="exception"/> when throwing is on; otherwise raises
    /// <see cref="WouldThrow"/>, writes the error to the engine console and returns.</summary>
    public static void Throw(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (throwExceptions) throw exception;
        WouldThrow?.Invoke(exception);
        // Straight to the console: the logger itself reports through here while it is being built.
        EngineConsole.Error("Exception has not been thrown! " + exception);
    }
}
