using Tessivar;
using Tessivar.Localization;
using Tessivar.Utility;

namespace LocalizationTests;

/// <summary>A data service holding string properties in memory, by container and key.</summary>
public sealed class MemoryDataService : IDataService
{
    public readonly Dictionary<string, SmartProperty<string>> Properties = new();

    public bool IsInitialized { get; set; } = true;
    public string? DefaultLocalContainerKey { get; set; } = "local";

    public void Initialize() => IsInitialized = true;
    public void Deinitialize() => IsInitialized = false;

    public SmartProperty<string> GetStringProperty(string containerKey, string propertyKey, string defaultValue)
    {
        string key = containerKey + "/" + propertyKey;
        if (!Properties.TryGetValue(key, out var property)) Properties[key] = property = new SmartProperty<string>(defaultValue);
        return property;
    }

    public void SetStringProperty(string propertyKey, string value) { }
    public void SetBoolProperty(string propertyKey, bool value) { }
}

/// <summary>An observer that writes what it is told into a shared journal and may act while it is told.</summary>
public sealed class JournalObserver(string name, List<string> journal) : ILanguageChangeObserver
{
    public Action<ILanguage>? WhenTold { get; set; }
    public int Registrations { get; private set; }
    public int Unregistrations { get; private set; }
    public ILanguage? ActiveWhenTold { get; private set; }

    public void OnRegisteredToLanguageChanges() => Registrations++;
    public void OnUnregisteredFromLanguageChanges() => Unregistrations++;

    public void OnLanguageChanged(ILanguage language)
    {
        journal.Add(name + ":" + language.Name);
        ActiveWhenTold = Core.Localization?.ActiveLanguage;
        WhenTold?.Invoke(language);
    }

    public void OnLanguageChanged(string languageName) => journal.Add(name + ":" + languageName + " (by name)");

    public override string ToString() => name;
}

/// <summary>A font that records every character it is asked about and lacks the ones it is told to.</summary>
public sealed class CountingFont(string name, params char[] missing) : IFontGlyphSource
{
    public readonly List<int> Asked = new();

    public string Name => name;

    public string AskedText => string.Concat(Asked.Select(char.ConvertFromUtf32));

    public bool HasCharacter(int codepoint)
    {
        Asked.Add(codepoint);
        return Array.IndexOf(missing, (char)codepoint) < 0;
    }
}
