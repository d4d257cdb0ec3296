namespace Tessivar.Localization;

// The language and locale pickers are the core's editor markers (Tessivar.EditorAttributes).

/// <summary>Editor marker: a picker of phrase keys for a string field. No run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LocalizedStringIdentifierSelectorAttribute : Attribute
{
    /// <summary>The choices; empty at run time.</summary>
    public IReadOnlyList<string> Elements => Array.Empty<string>();
}
