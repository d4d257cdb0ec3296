using Engine;

namespace Tessivar.Localization;

/// <summary>
/// A scene component that keeps one <see cref="LocalizedText"/> in the active language: it resolves
/// the text when it starts and after every language change, and hands it on through
/// <see cref="TextUpdated"/>. Registered with the localization service from its start to its
/// destruction; one that starts before the service runs registers once the core has started.
/// Main thread.
/// </summary>
public abstract class LocalizedTextComponent : Component, ILanguageChangeObserver
{
    public LocalizedText localizedText = new();

    bool waitingForCore;

    public bool RegisteredInLocalizationService { get; protected set; }

    protected override void OnStarted()
    {
        Initialize();
        localizedText.MarkDirty();
        TextUpdated();
    }

    protected override void OnDestroyed() => Deinitialize();

    public virtual void OnRegisteredToLanguageChanges() => RegisteredInLocalizationService = true;

    public virtual void OnUnregisteredFromLanguageChanges() => RegisteredInLocalizationService = false;

    public virtual void OnLanguageChanged(ILanguage language) => Refresh();

    public virtual void OnLanguageChanged(string languageName) => Refresh();

    /// <summary>Follows the text's updates, registers for language changes, and resolves the text.</summary>
    public virtual void Initialize()
    {
        localizedText.ValueUpdated -= TextUpdated;
        localizedText.ValueUpdated += TextUpdated;
        Register();
        Refresh();
    }

    /// <summary>Stops following language changes and the text's updates.</summary>
    public virtual void Deinitialize()
    {
        StopWaitingForCore();
        if (RegisteredInLocalizationService && RunningLocalization.Service is { } service) service.UnregisterILanguageChangeObserver(this);
        localizedText.ValueUpdated -= TextUpdated;
    }

    /// <summary>Called with the resolved text in <c>localizedText.Value</c>.</summary>
    public abstract void TextUpdated();

    void Refresh()
    {
        localizedText.MarkDirty();
        TextUpdated();
    }

    void Register()
    {
        if (RegisteredInLocalizationService) return;
        if (RunningLocalization.Service is { } service)
        {
            StopWaitingForCore();
            service.RegisterILanguageChangeObserver(this);
            return;
        }
        // Started before the core: without this it would never follow a language change.
        if (AppInfo.IsPlaying && !waitingForCore)
        {
            waitingForCore = true;
            Core.InitializationSucceeded += OnCoreInitialized;
        }
    }

    void OnCoreInitialized()
    {
        StopWaitingForCore();
        if (!this.IsAlive() || IsBeingDestroyed) return;
        Register();
        Refresh();
    }

    void StopWaitingForCore()
    {
        if (!waitingForCore) return;
        waitingForCore = false;
        Core.InitializationSucceeded -= OnCoreInitialized;
    }
}
