namespace Tessivar.Localization;

/// <summary>
/// A text described as a phrase key or a raw string, with parameters that are keys or raw strings
/// themselves, resolved through the localization service. Every change resolves it at once, unless a
/// batch edit is open: then the outermost <see cref="EndBatchEdit"/> resolves it once. Main thread;
/// <see cref="ValueUpdated"/> handlers run inside the resolving call.
/// </summary>
[Serializable]
public class LocalizedText
{
    public LocalizedEntry localizedEntry;
    public List<LocalizedEntry> localizedTextParams;
    [NonSerialized] bool isDirty = true;
    [NonSerialized] readonly Semaphore batchEditingSemaphore = new();
    [NonSerialized] string value = "";

    /// <summary>Raised by every change, also inside a batch edit.</summary>
    public event Action? BecameDirty;
    /// <summary>Raised after the text was resolved.</summary>
    public event Action? ValueUpdated;

    public LocalizedText() : this(new LocalizedEntry(), new List<LocalizedEntry>()) { }

    public LocalizedText(string text, bool isLocalizedStringKey = true) : this(new LocalizedEntry(text, isLocalizedStringKey)) { }

    public LocalizedText(string key, List<LocalizedEntry> parameters) : this(new LocalizedEntry(key), parameters) { }

    public LocalizedText(string text, bool isLocalizedStringKey, List<LocalizedEntry> parameters)
        : this(new LocalizedEntry(text, isLocalizedStringKey), parameters) { }

    public LocalizedText(LocalizedEntry entry) : this(entry, new List<LocalizedEntry>()) { }

    public LocalizedText(LocalizedEntry entry, List<LocalizedEntry> parameters)
    {
        localizedEntry = entry ?? new LocalizedEntry();
        localizedTextParams = parameters ?? new List<LocalizedEntry>();
    }

    public bool IsDirty => isDirty;

    /// <summary>The resolved text; a dirty text is resolved first.</summary>
    public string Value
    {
        get
        {
            if (isDirty) UpdateValue();
            return value;
        }
    }

    public void MarkDirty()
    {
        isDirty = true;
        BecameDirty?.Invoke();
        if (batchEditingSemaphore.IsUnlocked) UpdateValue();
    }

    public void SetLocalizedStringKey(string key)
    {
        if (key is null)
        {
            Log.Warning("Setting null reference as a key. Make sure this was intended!");
            key = "";
        }
        localizedEntry ??= new LocalizedEntry();
        localizedEntry.isValueLocalizedStringKey = true;
        localizedEntry.localizedStringKey = key;
        MarkDirty();
    }

    /// <summary>Older name of <see cref="SetLocalizedStringKey"/>.</summary>
    public void SetLocaleKey(string key) => SetLocalizedStringKey(key);

    public void SetRawString(string text)
    {
        if (text is null)
        {
            Log.Warning("Setting null reference as a text. Make sure this was intended!");
            text = "";
        }
        localizedEntry ??= new LocalizedEntry();
        localizedEntry.isValueLocalizedStringKey = false;
        localizedEntry.rawString = text;
        MarkDirty();
    }

    /// <summary>
    /// Sets the parameter at <paramref name="index"/>, appending empty key-mode entries up to it. Does not
    /// resolve the text. A negative index is reported and changes nothing.
    /// </summary>
    public void SetParameterValue(int index, string value, bool isLocalizedStringKey)
    {
        if (index < 0)
        {
            Exceptions.Throw(new ArgumentException("Index has to be greater than 0", nameof(index)));
            return;
        }
        localizedTextParams ??= new List<LocalizedEntry>();
        if (index < localizedTextParams.Count)
        {
            var entry = localizedTextParams[index] ??= new LocalizedEntry();
            entry.isValueLocalizedStringKey = isLocalizedStringKey;
            if (isLocalizedStringKey) entry.localizedStringKey = value ?? "";
            else entry.rawString = value ?? "";
            return;
        }
        while (localizedTextParams.Count < index) localizedTextParams.Add(new LocalizedEntry());
        localizedTextParams.Add(new LocalizedEntry(value ?? "", isLocalizedStringKey));
    }

    public void SetLocalizedStringParameter(int index, string key)
    {
        SetParameterValue(index, key, true);
        MarkDirty();
    }

    /// <summary>Older name of <see cref="SetLocalizedStringParameter"/>.</summary>
    public void SetLocaleKeyParameter(int index, string key) => SetLocalizedStringParameter(index, key);

    public void SetRawStringParameter(int index, string text)
    {
        SetParameterValue(index, text, false);
        MarkDirty();
    }

    /// <summary>Opens a batch edit: changes resolve once, at the outermost <see cref="EndBatchEdit"/>.</summary>
    public void BeginBatchEdit() => batchEditingSemaphore.Raise();

    public void EndBatchEdit()
    {
        batchEditingSemaphore.Release();
        if (batchEditingSemaphore.IsUnlocked && isDirty) UpdateValue();
    }

    void UpdateValue()
    {
        var entry = localizedEntry ?? new LocalizedEntry();
        var parameters = (localizedTextParams ?? new List<LocalizedEntry>())
            .Select(p => p?.GetTranslatedString() ?? "")
            .ToArray();
        var service = RunningLocalization.Service;
        string text;
        if (service is null)
        {
            text = entry.isValueLocalizedStringKey ? entry.localizedStringKey ?? "" : entry.rawString ?? "";
        }
        else if (parameters.Length == 0)
        {
            text = entry.isValueLocalizedStringKey ? service.GetString(entry.localizedStringKey ?? "") : entry.rawString ?? "";
        }
        else
        {
            try
            {
                text = entry.isValueLocalizedStringKey
                    ? service.GetStringFormat(entry.localizedStringKey ?? "", parameters)
                    : PhraseFormat.Format(entry.rawString ?? "", parameters);
            }
            catch (FormatException ex)
            {
                Log.ErrorFormat("Incorrect parameters count ({0}) in LocalizedText using localized string key \"{1}\". FormatException message: {2}",
                    parameters.Length, entry.localizedStringKey, ex.Message);
                text = entry.isValueLocalizedStringKey ? service.GetString(entry.localizedStringKey ?? "") : entry.rawString ?? "";
            }
        }
        value = text;
        isDirty = false;
        ValueUpdated?.Invoke();
    }

    /// <summary>The last resolved text, without resolving.</summary>
    public override string ToString() => value;
}
