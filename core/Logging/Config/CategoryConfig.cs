namespace Tessivar.FilteredLogger.Config;

/// <summary>A filter rule for one dotted category (namespace, type or type plus method).</summary>
[Serializable]
public class CategoryConfig
{
    public const Severity AllBits = (Severity)0x7FFFFFFF;

    public string category = "";
    public Severity logTypeFilter = AllBits;
    public uint minimumPriority;
    /// <summary>Editor use only.</summary>
    public bool readOnlyCategory;

    public CategoryConfig() { }

    public CategoryConfig(string category, Severity logTypeFilter = AllBits, uint minimumPriority = 0)
    {
        this.category = category;
        this.logTypeFilter = logTypeFilter;
        this.minimumPriority = minimumPriority;
    }

    public static Severity EvaluateSeverityFilter(bool info, bool warning, bool error) =>
        (info ? Severity.Info : 0) | (warning ? Severity.Warning : 0) | (error ? Severity.Error : 0);
}

/// <summary>A named list of category rules.</summary>
[Serializable]
public class CategoryGroup
{
    public bool disableNameChanges;
    public bool disableCategoriesChanges;
    public string name = "New Group";
    public List<CategoryConfig> categories = new();
}
