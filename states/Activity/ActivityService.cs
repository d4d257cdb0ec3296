/*
 * Runs a counted busy mode in which the activity state becomes active before the window is shown,
 * and the window is hidden before the state is left. The first entry either enters the state at
 * once or sets a waiting flag, and the state machine's events then carry it on through
 * OnActiveStateChanged and OnActivityStateBecameActive to ShowWindow. The last exit cancels a
 * wait, hides at once, or waits for a running switch to land. Callbacks collect in two delegates
 * until FinishEntering and AnswerExitCallbacks answer them. Initialize must run first, as it
 * subscribes the handlers this path depends on.
 */
using Tessivar.Logging;
using Tessivar.States;
using Tessivar.UI;

namespace Tessivar;

/// <summary>
/// The nestable busy mode (<c>Core.Activity</c>): the first <see cref="Enter(bool, Action{bool})"/>
/// enters the configured activity state and shows the activity window, the last
/// <see cref="Exit(bool, Action{bool})"/> hides it and leaves; callbacks are answered when the mode
/// is really on or off. Works without a state machine (window only) and without a UI service
/// (shows and hides count as done). Main thread only.
/// </summary>
[InitializeAfterServices(typeof(ILoggerConfiguratorService), typeof(IStateService), typeof(IUIService))]
public class ActivityService : AsyncCoreService, IActivityService
{
    ActivityConfig? config;
    /// <summary>
    /// The state instance this service still has to leave. It is set when the state becomes active
    /// and cleared as soon as a hide starts or the state exits, so late window callbacks can tell
    /// that they are out of date.
    /// </summary>
    IState? activityState;
    Action<bool>? enterCallback;
    /// <summary>
    /// Overwritten by each Enter, nested ones included, so a show that starts after a wait uses the
    /// latest caller's choice.
    /// </summary>
    bool enterWithTransition;
    /// <summary>
    /// Holds the callbacks of nested exits too: after two entries, the first exit's callback stays
    /// here until the second exit brings the count to 0 and the mode is left.
    /// </summary>
    Action<bool>? exitCallback;
    /// <summary>
    /// Set when an entry meets a running switch, or when the activity state is pushed out while the
    /// mode is on. The next settled ActiveStateChanged consumes it and enters the state.
    /// </summary>
    bool isAwaitingStateTransition;
    bool isAwaitingStateMachineStartup;
    /// <summary>
    /// Set when the last exit arrives during the switch into the activity state. The count is
    /// already 0 by then, so this flag tells a landing state that was asked for from one made
    /// active directly.
    /// </summary>
    bool isAwaitingStateTransitionDuringExit;
    bool lastExitStateWithTransition;
    /// <summary>
    /// Tells the resume in OnActiveStateChanged that the window was hidden along with the aborted
    /// state and has to be brought back.
    /// </summary>
    bool wasActivityStateAborted;
    Semaphore entered = new();
    /// <summary>
    /// True from the first Enter until FinishEntering. While it is set, nested callers are queued
    /// instead of being told at once that the mode is on.
    /// </summary>
    bool isEntering;

    /// <summary>
    /// The instances subscribed to, kept so that Deinitialize detaches from the same objects
    /// whatever Core returns by then.
    /// </summary>
    IStateService? subscribedStates;
    IPluginsSystem? subscribedTouches;

    /// <summary>True while the nesting count is above 0.</summary>
    public bool IsEntered => entered.IsLocked;

    /// <summary>
    /// Empty without a config, which EnterActivityStateNow refuses to enter.
    /// </summary>
    string ActivityStateKey => config?.activityStateKey ?? "";

    static IActivityWindow? ActivityWindow => Core.UI?.GetWindow<IActivityWindow>();

    // ---- Service life -------------------------------------------------------------------------

    protected override void Initialize(Action<bool> callback)
    {
        // A missing node falls back to a default config, whose state key is "activity".
        config = Core.Config?.GetDeserializedPropertyTree<ActivityConfig>(ActivityConfig.NodeKey) ?? new ActivityConfig();
        entered = new Semaphore();
        subscribedStates = Core.States;
        if (subscribedStates is not null)
        {
            subscribedStates.ActiveStateChanged += OnActiveStateChanged;
            subscribedStates.StartSucceeded += OnStateMachineStarted;
        }
        subscribedTouches = Core.Plugins?.System;
        if (subscribedTouches is not null)
        {
            subscribedTouches.DisableAllTouches += Enter;
            subscribedTouches.EnableAllTouches += Exit;
        }
        callback?.Invoke(true);
    }

    protected override void Deinitialize(Action callback)
    {
        if (subscribedStates is not null)
        {
            subscribedStates.ActiveStateChanged -= OnActiveStateChanged;
            subscribedStates.StartSucceeded -= OnStateMachineStarted;
            subscribedStates = null;
        }
        if (subscribedTouches is not null)
        {
            subscribedTouches.DisableAllTouches -= Enter;
            subscribedTouches.EnableAllTouches -= Exit;
            subscribedTouches = null;
        }
        // A fresh counter makes IsEntered false however many entries were left open.
        entered = new Semaphore();
        config = null;
        callback?.Invoke();
    }

    // ---- Enter --------------------------------------------------------------------------------

    public void Enter() => Enter(true, null);
    public void Enter(bool withTransition) => Enter(withTransition, null);
    public void Enter(Action<bool>? callback) => Enter(true, callback);

    public void Enter(bool withTransition, Action<bool>? callback)
    {
        Log.Info("Activity Enter");
        enterWithTransition = withTransition;
        // Raised before the checks below, so a value of 1 there means the mode was off and 2 or
        // more means a nested entry.
        entered.Raise();

        // The count went from 1 to 0 and back to 1 while the switch was still running. The state
        // about to land is simply kept, so no second entry is started and the waiting exit callers
        // get false.
        if (isAwaitingStateTransitionDuringExit)
        {
            // The exit never happened; the mode simply stays on.
            isAwaitingStateTransitionDuringExit = false;
            AnswerExitCallbacks(false);
            callback?.Invoke(true);
            return;
        }

        if (entered.Value >= 2)
        {
            Log.InfoFormat("Activity was already entered. Raising entered state to '{0}'", entered.Value);
            if (isEntering) enterCallback += callback;
            else callback?.Invoke(true);
            return;
        }

        isEntering = true;
        enterCallback += callback;
        // With a state machine the window is not shown here but once the state is active. Without
        // one there is no state to wait for, so the window alone decides the result.
        if (Core.States is not null) EnterActivityState();
        else ShowWindow(() => FinishEntering(true), OnShowCancelled);
    }

    void EnterActivityState()
    {
        var states = Core.States;
        if (states is null) return;
        // Shutdown is tested first and waits for the next successful start, just like a machine
        // that has not started yet.
        if (states.IsShuttingDown)
        {
            Log.Warning("Activity attempting to enter activity state while state machine is shutting down. This is a prohibited action.");
            isAwaitingStateMachineStartup = true;
        }
        else if (!states.IsStarted)
        {
            Log.Info("Activity awaiting for state machine startup.");
            isAwaitingStateMachineStartup = true;
        }
        else if (states.IsSwitchingState)
        {
            Log.Info("Activity awaiting for end of state transition.");
            isAwaitingStateTransition = true;
        }
        else
        {
            EnterActivityStateNow(states);
        }
    }

    void EnterActivityStateNow(IStateService states)
    {
        string key = ActivityStateKey;
        if (string.IsNullOrEmpty(key))
        {
            Log.Error("Activity State in activity config is not configured. Check ActivityConfig.");
            return;
        }
        Log.InfoFormat("Enter ActivityState '{0}'", key);
        states.EnterState(key);
    }

    // ---- State machine handlers ---------------------------------------------------------------

    void OnStateMachineStarted()
    {
        if (!isAwaitingStateMachineStartup) return;
        // Cleared before the retry, because EnterActivityState checks the machine again and may
        // start another wait, for example when a switch is already running.
        isAwaitingStateMachineStartup = false;
        EnterActivityState();
    }

    void OnActiveStateChanged(IState? previous, IState? current)
    {
        var states = Core.States;
        // Changes reported in the middle of a switch are skipped, so a waiting entry acts only on
        // a settled machine.
        if (states is null || states.IsSwitchingState || Core.IsDeinitializing) return;

        if (isAwaitingStateTransition)
        {
            isAwaitingStateTransition = false;
            if (wasActivityStateAborted)
            {
                wasActivityStateAborted = false;
                // Shown before the state is entered again, so the busy window is back without an
                // animation. If it is visible when the state lands, ShowWindow reports success
                // without a second show.
                ActivityWindow?.ShowWithoutTransition();
            }
            // Returns after this call because the state's own activation is handled by a later
            // pass through this method, with the waiting flag already cleared.
            EnterActivityStateNow(states);
            return;
        }

        // Besides an entry in progress, an untracked activity state is looked at too: one resumed
        // after a switch aborted it must be tracked again, or the last exit could not leave it; one
        // made active directly, without the mode, is warned about.
        if ((isEntering || activityState is null) && current is not null && current.Identifier == ActivityStateKey)
        {
            Log.InfoFormat("ActivityState became active over '{0}'", previous);
            OnActivityStateBecameActive(current);
        }
    }

    void OnActivityStateBecameActive(IState state)
    {
        // A count of 0 is normal when an exit is waiting for this landing; without such an exit
        // nobody asked for the mode, and the state is left untracked.
        if (entered.IsUnlocked && !isAwaitingStateTransitionDuringExit)
        {
            Log.Warning("Activity State became active without use of Core.Activity service. This is not recommended.Use 'Core.Activity.Enter' instead of manipulating ActivityState yourself.");
            return;
        }
        if (activityState is null)
        {
            activityState = state;
            // Once per instance: the same cached sub-state comes back at every entry.
            state.Exited -= OnActivityStateExited;
            state.Exited += OnActivityStateExited;
        }

        if (isAwaitingStateTransitionDuringExit)
        {
            isAwaitingStateTransitionDuringExit = false;
            isAwaitingStateTransition = false;
            // The entry this exit cancelled is over: its callers hear so now, not at a later entry.
            FinishEntering(false);
            HideActivityAndExitState(lastExitStateWithTransition);
            return;
        }

        ShowWindow(() => FinishEntering(true), () =>
        {
            // A hide or an exit of the state clears the field first, so a show cancelled by either
            // ends here and is not treated as interference.
            if (activityState is null) return;
            OnShowCancelled();
            // Checked again because the callbacks run by OnShowCancelled may call Exit, which
            // takes over the state and clears the field.
            if (activityState is not null)
            {
                Core.States?.ExitState(activityState);
                activityState = null;
            }
        });
    }

    void OnActivityStateExited(IState? next)
    {
        // Cleared before the window is hidden below, so a show cancelled by that hide finds no
        // tracked state and does not fail the entry.
        activityState = null;
        // With a count of 0 the state left as part of an exit, so nothing is to be resumed.
        if (entered.IsUnlocked) return;
        Log.Info("ActivityState exited. It will be resumed once next state is loaded.");
        wasActivityStateAborted = true;
        isAwaitingStateTransition = true;
        ActivityWindow?.HideWithoutTransition();
    }

    // ---- Exit ---------------------------------------------------------------------------------

    public void Exit() => Exit(true, null);
    public void Exit(bool withTransition) => Exit(withTransition, null);
    public void Exit(Action<bool>? callback) => Exit(true, callback);

    public void Exit(bool withTransition, Action<bool>? callback)
    {
        Log.Info("Activity Exit");
        // Added before the count is checked, so an exit that only lowers the nesting leaves its
        // callback queued for the last one.
        exitCallback += callback;

        if (entered.IsUnlocked)
        {
            // An exit without an entry is a failure whatever the diagnostics setting: going on would
            // answer it with success or leave a flag that fakes the next entry.
            try { entered.Release(); }
            catch (Exception) { /* the counter's own report; the activity's follows */ }
            AnswerExitCallbacks(false);
            // Thrown after the callbacks are answered, so callers get their false even if this
            // call does not return.
            Exceptions.Throw(new InvalidOperationException("Trying to exit Activity when it was not entered"));
            return;
        }

        entered.Release();
        if (entered.IsLocked)
        {
            Log.InfoFormat("Activity entered state released. Current entered state is '{0}'", entered.Value);
            return;
        }

        // Kept for an exit that completes later, when the state lands and this call's argument is
        // gone.
        lastExitStateWithTransition = withTransition;
        if (isAwaitingStateMachineStartup)
        {
            isAwaitingStateMachineStartup = false;
            Log.Info("Exit Activity during state during state machine startup wait");
            // Enter callers hear false before exit callers hear true: the entry never took place,
            // yet the mode is off as requested.
            if (isEntering) FinishEntering(false);
            AnswerExitCallbacks(true);
            return;
        }
        // Covers an entry that never began and a state pushed out earlier. In the second case
        // OnActivityStateExited has already hidden the window and dropped the state, so there is
        // nothing left to undo.
        if (isAwaitingStateTransition)
        {
            isAwaitingStateTransition = false;
            Log.Info("Exit Activity during state transition wait");
            if (isEntering) FinishEntering(false);
            AnswerExitCallbacks(true);
            return;
        }
        if (activityState is not null)
        {
            HideActivityAndExitState(withTransition);
            return;
        }
        if (Core.States is { IsSwitchingState: true })
        {
            // The switch into the activity state is under way; the exit completes when it lands.
            isAwaitingStateTransitionDuringExit = true;
            return;
        }
        // Reached with no tracked state and no switch running, as when there is no state machine;
        // only the window is hidden.
        HideActivityAndExitState(withTransition);
    }

    void HideActivityAndExitState(bool withTransition)
    {
        // The callbacks may run after an animation, so they use this copy while the field already
        // reads as untracked.
        var remembered = activityState;
        activityState = null;
        HideWindow(withTransition,
            () =>
            {
                Log.InfoFormat("Hide Activity Window Success. Leaving ActivityState '{0}'", remembered);
                if (remembered is not null) Core.States?.ExitState(remembered);
                AnswerExitCallbacks(true);
            },
            () =>
            {
                Log.Info("Hide Activity Window Fail.");
                // If a new Enter raised the count while the hide was running, the state is kept
                // for it; otherwise it is left even though the window did not hide properly.
                if (entered.IsUnlocked && remembered is not null)
                {
                    Log.Info("Leaving ActivityState on exit cancel");
                    Core.States?.ExitState(remembered);
                }
                AnswerExitCallbacks(false);
            });
    }

    // ---- Window -------------------------------------------------------------------------------

    void ShowWindow(Action success, Action failure)
    {
        var window = ActivityWindow;
        // A missing window and one already visible both count as shown, and success then runs
        // before this method returns.
        if (window is not null && !window.IsVisible)
        {
            Log.Info("Activity show ActivityWindow");
            if (enterWithTransition) window.Show(success, failure);
            else window.ShowWithoutTransition(success, failure);
            return;
        }
        Log.Info("Activity cannot show ActivityWindow. Reporting successful show anyways.");
        success();
    }

    static void HideWindow(bool withTransition, Action success, Action failure)
    {
        var window = ActivityWindow;
        if (window is not null)
        {
            Log.Info("Activity hide ActivityWindow");
            if (withTransition) window.Hide(success, failure);
            else window.HideWithoutTransition(success, failure);
            return;
        }
        Log.Info("Activity cannot hide ActivityWindow. Reporting successful hide anyways.");
        success();
    }

    void OnShowCancelled()
    {
        // A cancel at count 0 follows from the mode being left, so it is not logged as
        // interference.
        if (entered.IsUnlocked) return;
        Log.Error("Something is interfering with ActivityWindow while Activity is using it. This should never happen!");
        FinishEntering(false);
    }

    void FinishEntering(bool result)
    {
        isEntering = false;
        Log.InfoFormat("Activity finish entering with result '{0}'", result);
        var callbacks = enterCallback;
        // Emptied before the callbacks run, so one that calls Enter again queues into a new list
        // and is not answered with this result.
        enterCallback = null;
        callbacks?.Invoke(result);
    }

    void AnswerExitCallbacks(bool result)
    {
        Log.InfoFormat("Activity call exit callback with result '{0}'", result);
        var callbacks = exitCallback;
        // Emptied first for the same reason: an Exit made from inside a callback is answered on
        // its own, and no callback is answered twice.
        exitCallback = null;
        callbacks?.Invoke(result);
    }
}
