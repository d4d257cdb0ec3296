using Engine;
using Tessivar.Events;

namespace Tessivar.Localization.Internal;

/// <summary>
/// Hands the resolved text of its <see cref="LocalizedTextComponent.localizedText"/> to a string event
/// whose targets (a UI text, any method taking a string) show it. Main thread.
/// </summary>
[FormerlyKnownAs("Tessivar.Localization.LocalizedTextSetter")]
public class LocalizedTextSetter : LocalizedTextComponent
{
    /// <summary>
    /// The text's targets: designer actions (bound by type and method name, as any serialized event)
    /// and listeners added in code. Listeners run after the actions; one that throws is logged.
    /// </summary>
    [Serializable]
    public sealed class StringEvent : Event<string>
    {
        [NonSerialized] readonly BindableEvent<string> listeners = new();

        public void AddListener(Action<string> listener) => listeners.AddListener(listener);

        public void RemoveListener(Action<string> listener) => listeners.RemoveListener(listener);

        public int ListenerCount => listeners.ListenerCount;

        public void Invoke(string text)
        {
            Execute(text);
            listeners.Invoke(text);
        }
    }

    public StringEvent textChanged = new();

    /// <summary>The key of older scenes, moved into the text at start when the text is still empty.</summary>
    public string localizedStringKey = "";

    public override void Initialize()
    {
        textChanged?.Initialize();
        MigrateLegacyKey();
        base.Initialize();
    }

    void MigrateLegacyKey()
    {
        if (string.IsNullOrEmpty(localizedStringKey)) return;
        var entry = localizedText?.localizedEntry;
        if (localizedText is null || entry is null || string.IsNullOrEmpty(entry.GetTranslatedString()))
        {
            localizedText = new LocalizedText(localizedStringKey);
            localizedStringKey = "";
            return;
        }
        Log.ErrorFormat(GameObject,
            "LocalizedTextSetter contains legacy localization key ({0}), but it cannot be restored to already filled localizedText ({1}).",
            localizedStringKey, entry.localizedStringKey);
    }

    public override void TextUpdated() => textChanged?.Invoke(localizedText.Value);
}

