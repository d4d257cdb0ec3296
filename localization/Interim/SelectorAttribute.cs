namespace Tessivar.Localization;

// INTERIM: the editor's selector base of the service core, which is not there yet. Move the localization
// selectors onto the core's base when it lands.

/// <summary>An editor marker that offers a list of choices for a string field. No run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public abstract class SelectorAttribute : Attribute
{
    /// <summary>The choices; empty at run time.</summary>
    public virtual IReadOnlyList<string> Elements => Array.Empty<string>();
}
