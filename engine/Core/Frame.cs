namespace Engine;

public sealed partial class EngineWorld
{
    /// <summary>
    /// One frame, in order. Both backends call this; the window draws inside phase 14.
    /// While paused, game time, updates, routines and physics stand still; drawing goes on.
    /// </summary>
    public void Step(double realDelta)
    {
        if (!IsMainThread) throw new InvalidOperationException("The frame runs on the main thread");
        if (HasQuit) return;

        Time.BeginFrame(realDelta);                       // 1. tick the clock
        Routines.BeginFrame();
        Input.BeginFrame();                               // 2. poll devices, pointer events, keys
        Ui.DispatchInput();

        if (!IsPaused)
        {
            Time.AdvanceScaled();
            MessageQueue.Deliver(this);                   // 3. engine messages to objects by name
            CompletePendingOps();                         // 4. scene operations and their events
            Scenes.Advance();
            Lifecycle.RunStartPoint();                    // 5. pending OnStarted
            RunFixedSteps();                              // 6. fixed steps with physics
            Lifecycle.RunUpdate();                        // 7. OnUpdate
            SyncContext.Pump();                           // 8. awaits resuming on the main thread
            Routines.RunRoutinePhase();                   // 9. routines: frame, timed, custom waits
            Media.Update();                               // 10. animators, particles, audio, video
            Lifecycle.RunLateUpdate();                    // 11. OnLateUpdate
            Ui.Layout();                                  // 12. UI layout and size-change callbacks
            Routines.RunEndOfFrame();                     // 13. end-of-frame routines
        }
        else
        {
            Time.FreezeScaled();
        }

        RaiseBeforeDraw();                                // 14. platform stand-ins tick, paused or not,
        Lifecycle.RunImmediateGui();                      //     then immediate GUI, then drawing
        Renderer?.DrawFrame(this);
        Lifecycle.FlushDestroyed();                       // 15. deferred destruction
        Input.EndFrame();
        RethrowCallbackExceptions();
    }

    /// <summary>Runs n frames with the clock's delta.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    void RunFixedSteps()
    {
        // At most a few steps per frame; the rest is dropped so a slow frame cannot spiral.
        int steps = 0;
        while (Time.Accumulator >= TimeState.FixedStep - 1e-7)
        {
            if (steps == TimeState.MaxFixedStepsPerFrame)
            {
                Time.Accumulator = 0;
                break;
            }
            Time.Accumulator -= TimeState.FixedStep;
            steps++;
            Time.InFixedStep = true;
            try
            {
                Lifecycle.RunStartPoint();
                Lifecycle.RunFixedStep();
                Physics.Step(TimeState.FixedStep);
                Physics.DispatchCallbacks();
                Routines.RunAfterFixedStep();
            }
            finally { Time.InFixedStep = false; }
        }
    }

    void CompletePendingOps()
    {
        if (completeNextFrame.Count == 0) return;
        var ops = completeNextFrame.ToArray();
        completeNextFrame.Clear();
        foreach (var op in ops) op.Complete();
    }
}
