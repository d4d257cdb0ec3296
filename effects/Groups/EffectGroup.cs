using System.Collections;
using Engine;
using Tessivar.Effects.Internal;
using Tessivar.UI;

namespace Tessivar.Effects;

/// <summary>
/// The show and hide transition of one UI element: it drives every transition effect below its root
/// that no nested UI element owns with one progress value, over <see cref="ShowTransitionTime"/> or
/// <see cref="HideTransitionTime"/> of real time, as a routine of the root component. A show takes
/// the effects from 0 to 1, a hide from 1 to 0; reversing mid-way goes on from where they are.
/// Exactly one callback ends each request: success when it completes (or is stopped), failure when
/// it is reversed or cannot run. Main thread.
/// </summary>
public sealed class EffectGroup
{
    const float MaxStep = 0.1f;
    const string RootGoneWarning = "The target component of Effect group is null, which means it has been destroyed outside normal Effect lifetime. Make sure this is intended.";

    float progress;
    EffectState currentTransitionMode = EffectState.Idle;
    Action? successCallback;
    Action? failCallback;
    readonly List<Effect> effects = new();
    IEnumerator? transitionEnumerator;
    RoutineHandle? transitionHandle;
    readonly Component? rootBehaviour;

    /// <param name="root">The UI element that owns the group; the transitions run as its routines.</param>
    public EffectGroup(Component? root) => rootBehaviour = root;

    /// <summary>Seconds of a show transition (0: one step).</summary>
    public float ShowTransitionTime { get; set; }
    /// <summary>Seconds of a hide transition (0: one step).</summary>
    public float HideTransitionTime { get; set; }

    /// <summary>The transition's progress, 0..1 (a little over 1 in its last step).</summary>
    public float Progress => progress;
    /// <summary><see cref="EffectState.Forward"/> while showing, <see cref="EffectState.Reverse"/> while hiding.</summary>
    public EffectState CurrentTransitionMode => currentTransitionMode;
    /// <summary>The cached effects; the list only grows.</summary>
    public IReadOnlyList<Effect> Effects => effects;

    public void PlayShowTransition(Action? success, Action? fail) => PlayTransition(EffectState.Forward, success, fail);
    public void PlayHideTransition(Action? success, Action? fail) => PlayTransition(EffectState.Reverse, success, fail);

    /// <summary>Shows at once; a transition in progress ends with its success callback.</summary>
    public void PlayImmediateShowTransition() => PlayImmediate(EffectState.Forward);
    /// <summary>Hides at once; a transition in progress ends with its success callback.</summary>
    public void PlayImmediateHideTransition() => PlayImmediate(EffectState.Reverse);

    /// <summary>Ends a transition where it is, with its success callback; the effects are not moved.</summary>
    public void StopTransition()
    {
        if (!RootAlive) Log.Warning(RootGoneWarning);
        else StopRoutine();
        ForgetRoutine();
        Finish(setProgress: false);
    }

    /// <summary>
    /// Caches the transition effects under the root that no nested UI element hides, in walk order,
    /// and initializes them. The walk stops at the first effect already cached, so later calls only
    /// add effects that come before every cached one.
    /// </summary>
    public void RecacheEffects()
    {
        foreach (var effect in GetComponentsNotObscuredBy<Effect>(rootBehaviour, typeof(IUIElement)))
        {
            if (!effect.IsAlive()) continue;
            if (effect.controlMode == ControlMode.Independent) continue;
            if (effects.Contains(effect)) break;
            effects.Add(effect);
            effect.Initialize();
        }
    }

    /// <summary>
    /// The <typeparamref name="T"/> components of the root's object and its descendants that do not
    /// sit under another component of <paramref name="obscuringType"/> (a nested UI element).
    /// </summary>
    public static List<T> GetComponentsNotObscuredBy<T>(Component? root, Type obscuringType) where T : class
    {
        ArgumentNullException.ThrowIfNull(obscuringType);
        if (!root.IsAlive()) return new List<T>();
        var go = root!.GameObject;
        int obscuring = 0;
        foreach (var c in go.GetComponentsInChildren<Component>())
            if (obscuringType.IsInstanceOfType(c)) obscuring++;
        if (obscuring == 1 && go.GetComponent(obscuringType) is not null) return go.GetComponentsInChildren<T>();

        var found = go.GetComponents<T>();
        CollectNotObscured(go.Transform, obscuringType, found);
        return found;
    }

    static void CollectNotObscured<T>(Transform parent, Type obscuringType, List<T> found) where T : class
    {
        foreach (var child in parent.Children)
        {
            if (child.IsBeingDestroyed || child.GameObject.GetComponent(obscuringType) is not null) continue;
            found.AddRange(child.GameObject.GetComponents<T>());
            CollectNotObscured(child, obscuringType, found);
        }
    }

    // ---- Transitions -----------------------------------------------------------------------

    bool RootAlive => rootBehaviour.IsAlive() && !rootBehaviour!.IsBeingDestroyed;

    bool RoutineRunning => transitionEnumerator is not null && transitionHandle is { IsRunning: true };

    void PlayTransition(EffectState direction, Action? success, Action? fail)
    {
        if (currentTransitionMode == EffectState.Idle) progress = 0f;
        else if (currentTransitionMode != direction)
        {
            var reversed = failCallback;
            successCallback = failCallback = null;
            progress = 1f - progress;
            reversed?.Invoke();
        }

        currentTransitionMode = direction;
        RecacheEffects();
        successCallback = success;
        failCallback = fail;

        if (RoutineRunning) return; // it simply goes on in the new direction

        if (RootAlive)
        {
            // A routine that its deactivated root ended is gone; start a new one from the same progress.
            transitionEnumerator = TransitionRoutine();
            transitionHandle = rootBehaviour!.StartRoutine(transitionEnumerator);
            if (transitionHandle is not null || transitionEnumerator is null) return;
            // The engine refused it (the root's object is inactive, and said so): the request fails.
            ForgetRoutine();
            ResetToIdle();
            fail?.Invoke();
            return;
        }

        ResetToIdle();
        Log.Warning(RootGoneWarning);
        fail?.Invoke();
    }

    void PlayImmediate(EffectState direction)
    {
        currentTransitionMode = direction;
        RecacheEffects();
        // A running routine would otherwise step on, and finish whatever transition comes next.
        StopRoutine();
        ForgetRoutine();
        Finish(setProgress: true);
    }

    IEnumerator TransitionRoutine()
    {
        for (int i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            if (effect.IsAlive() && !ShouldApplyEffect(effect)) effect.SetProgress(1f);
        }

        while (true)
        {
            if (progress >= 1f)
            {
                Finish(setProgress: true);
                yield break;
            }
            float time = currentTransitionMode == EffectState.Reverse ? HideTransitionTime : ShowTransitionTime;
            float step = MathF.Min(Time.UnscaledDeltaTime, MaxStep);
            // Zero or negative time: done in this step (no infinity, no NaN from 0/0).
            progress += time > 0f ? step / time : 1f;
            ApplyToTakingPart(Mathf.Clamp01(progress));
            yield return null;
        }
    }

    void ApplyToTakingPart(float shownAmount)
    {
        bool hiding = currentTransitionMode == EffectState.Reverse;
        for (int i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            if (effect.IsAlive() && ShouldApplyEffect(effect)) effect.SetProgress(hiding ? 1f - shownAmount : shownAmount);
        }
    }

    void Finish(bool setProgress)
    {
        if (setProgress)
        {
            progress = 1f;
            ApplyToTakingPart(1f);
        }
        var success = successCallback;
        ForgetRoutine();
        ResetToIdle();
        success?.Invoke();
    }

    bool ShouldApplyEffect(Effect effect) => currentTransitionMode switch
    {
        EffectState.Forward => effect.controlMode is ControlMode.Transition or ControlMode.TransitionShow,
        EffectState.Reverse => effect.controlMode is ControlMode.Transition or ControlMode.TransitionHide,
        _ => false,
    };

    void StopRoutine()
    {
        if (transitionEnumerator is not null && RootAlive) rootBehaviour!.StopRoutine(transitionEnumerator);
    }

    void ForgetRoutine()
    {
        transitionEnumerator = null;
        transitionHandle = null;
    }

    void ResetToIdle()
    {
        currentTransitionMode = EffectState.Idle;
        successCallback = null;
        failCallback = null;
    }
}
