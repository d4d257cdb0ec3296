/*
 * Supplies the doubles that the effect tests run real code against. TestPanel passes show and hide
 * requests to an EffectGroup and learns the outcome through the success and failure callbacks it
 * hands over. FakeAudioService makes a FakeSound for each Play call and keeps it in a static list,
 * so a test can inspect the sounds without holding the service.
 */
using Engine;
using Tessivar;
using Tessivar.Effects;
using Tessivar.Effects.Internal;
using Tessivar.UI;

namespace EffectsTests;

/// <summary>
/// A UI panel as a UI service would make one: it owns an effect group with itself as root and shows
/// and hides through it, journalling the outcomes.
/// </summary>
public sealed class TestPanel : Component, IUIElement
{
    EffectGroup? group;
    public readonly List<string> Journal = new();

    /// <summary>
    /// Built on first use with this panel as root and kept, so IsShowing and IsHiding read the mode
    /// of the same group that plays.
    /// </summary>
    public EffectGroup Group => group ??= new EffectGroup(this);

    public string Key => Name;
    public bool IsVisible { get; private set; }
    public bool IsShowing => Group.CurrentTransitionMode == EffectState.Forward;
    public bool IsHiding => Group.CurrentTransitionMode == EffectState.Reverse;
    public bool IsEnabled { get; private set; } = true;

    public event Action? WillShow;
    public event Action? Shown;
    public event Action? WillHide;
    public event Action? Hidden;

    public void Show() => Show(null, null);

    public void Show(Action? success, Action? failure)
    {
        WillShow?.Invoke();
        // Set before the transition starts, so the panel counts as visible while it fades in and
        // stays so if the show fails.
        IsVisible = true;
        Group.PlayShowTransition(
            () => { Journal.Add("shown"); Shown?.Invoke(); success?.Invoke(); },
            () => { Journal.Add("show failed"); failure?.Invoke(); });
    }

    public void ShowWithoutTransition() => ShowWithoutTransition(null, null);

    public void ShowWithoutTransition(Action? success, Action? failure)
    {
        // The immediate variants raise no events and write nothing to the journal.
        IsVisible = true;
        Group.PlayImmediateShowTransition();
        success?.Invoke();
    }

    public void Hide() => Hide(null, null);

    public void Hide(Action? success, Action? failure)
    {
        WillHide?.Invoke();
        // IsVisible drops in the success callback, so a failed hide leaves the panel visible.
        Group.PlayHideTransition(
            () => { IsVisible = false; Journal.Add("hidden"); Hidden?.Invoke(); success?.Invoke(); },
            () => { Journal.Add("hide failed"); failure?.Invoke(); });
    }

    public void HideWithoutTransition() => HideWithoutTransition(null, null);

    public void HideWithoutTransition(Action? success, Action? failure)
    {
        Group.PlayImmediateHideTransition();
        IsVisible = false;
        success?.Invoke();
    }

    public void Enable() => IsEnabled = true;
    public void Disable() => IsEnabled = false;
}

/// <summary>An audio service that records what it was asked to play.</summary>
public sealed class FakeAudioService : CoreService, IAudioService
{
    public static readonly List<FakeSound> Played = new();

    /// <summary>
    /// The list is static and outlives a service, so a new service empties it to start its own
    /// record.
    /// </summary>
    protected override void Initialize() => Played.Clear();
    protected override void Deinitialize() { }

    public ICoreAudioSource? Play(string key)
    {
        var sound = new FakeSound(key);
        Played.Add(sound);
        return sound;
    }
}

public sealed class FakeSound(string key) : ICoreAudioSource
{
    public string Key { get; } = key;
    public bool IsPlaying { get; private set; } = true;
    public int Stops { get; private set; }

    public void Stop()
    {
        IsPlaying = false;
        Stops++;
    }
}
