/*
 * Defines attributes that carry at most a few display values and contain no logic, so adding or
 * removing one leaves the field's own type and value as they were. Each is limited to fields, and
 * none sets AllowMultiple, so a second copy of the same attribute on one field does not compile.
 * Values arrive through constructor arguments or, for the list settings, named properties, and
 * must be compile-time constants.
 */
namespace Tessivar.EditorAttributes;

// Field markers read only by the engine's editor (selectors, path pickers, display hints).
// They change nothing at run time; content code may still carry them for the editor's sake.

[AttributeUsage(AttributeTargets.Field)] public sealed class ConfigValueSelectorAttribute : Attribute { }
/// <summary>
/// To mark an auto-property, aim at its backing field with [field: DataContainerSelector]; without
/// the prefix the compiler rejects it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)] public sealed class DataContainerSelectorAttribute : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class PropertySelectorAttribute : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class StateSelectorAttribute : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class SubStateSelectorAttribute : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class AdPlacementSelectorAttribute : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class CurrencySelectorAttribute : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class StoreItemSelectorAttribute : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class LanguageSelectorAttribute : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class LocaleSelectorAttribute : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class LocalizedStringSelectorAttribute : Attribute { }

[AttributeUsage(AttributeTargets.Field)] public sealed class AssetPathAttribute : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class DirectoryPathAttribute : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class TemplateObjectPathAttribute : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class ResourcePathAttribute : Attribute { }
[AttributeUsage(AttributeTargets.Field)] public sealed class StreamingAssetPathAttribute : Attribute { }

[AttributeUsage(AttributeTargets.Field)]
public sealed class ColoredHeaderAttribute(string header, string color = "") : Attribute
{
    public string Header { get; } = header;
    /// <summary>
    /// When the second argument is left out, this is empty rather than null.
    /// </summary>
    public string Color { get; } = color;
}

[AttributeUsage(AttributeTargets.Field)] public sealed class DisableEditAttribute : Attribute { }

[AttributeUsage(AttributeTargets.Field)]
public sealed class LabelAttribute(string label) : Attribute
{
    public string Label { get; } = label;
}

[AttributeUsage(AttributeTargets.Field)] public sealed class HighlightIfEmptyAttribute : Attribute { }

[AttributeUsage(AttributeTargets.Field)]
public sealed class ListDrawerSettingsAttribute : Attribute
{
    /// <summary>
    /// Has a setter so that it can be a named argument: ListDrawerSettings(Reorderable = false)
    /// changes this value and leaves ShowFoldout true.
    /// </summary>
    public bool Reorderable { get; set; } = true;
    public bool ShowFoldout { get; set; } = true;
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class DateTimeFormatAttribute(string format) : Attribute
{
    /// <summary>
    /// Stored as given and not parsed here, so a malformed format raises no error at construction.
    /// </summary>
    public string Format { get; } = format;
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class TimeSpanFormatAttribute(string format) : Attribute
{
    public string Format { get; } = format;
}
