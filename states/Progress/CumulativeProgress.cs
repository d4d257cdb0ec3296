using Engine;

namespace Tessivar.States;

/// <summary>
/// A 0..1 progress value with at most one nested sub-progress that stands for a fixed share
/// (its magnitude) of this one. A change anywhere in the chain is reported by every level above it.
/// Main thread only.
/// </summary>
public sealed class CumulativeProgress
{
    // Sums of per-scene shares (1/n added n times) land a few ulps above 1; those are rounding,
    // not misuse, and are absorbed without a warning.
    const float RoundingTolerance = 1e-5f;

    float progress;
    float cumulativeProgress;
    readonly CumulativeProgress? parentProgress;
    CumulativeProgress? subprogress;
    float subprogressMagnitude;

    public event Action? Changed;
    public event Action<float>? ChangedTo;
    public event Action? Completed;

    public CumulativeProgress() { }

    public CumulativeProgress(CumulativeProgress? parent) => parentProgress = parent;

    public CumulativeProgress? ParentProgress => parentProgress;
    public CumulativeProgress? Subprogress => subprogress;

    /// <summary>The last link of the sub-progress chain; null when nothing is nested.</summary>
    public CumulativeProgress? DeepestSubprogress
    {
        get
        {
            var deepest = subprogress;
            while (deepest?.subprogress is not null) deepest = deepest.subprogress;
            return deepest;
        }
    }

    /// <summary>
    /// Own progress plus the running sub-progress times its magnitude. Setting is refused while a
    /// sub-progress runs; values outside 0..1 are clamped with a warning; reaching 1 raises
    /// <see cref="Completed"/>.
    /// </summary>
    public float Progress
    {
        get => subprogress is null ? progress : progress + subprogress.Progress * subprogressMagnitude;
        set
        {
            if (subprogress is not null)
            {
                Log.Warning("Cannot increase progress while subprogress is active.");
                return;
            }
            float clamped = ClampWithWarning(value,
                "Progress cannot be less than 0.0 or more than 1.0. Passed progress: {0}");
            if (Mathf.Approximately(clamped, progress)) return;
            progress = clamped;
            UpdateCumulativeProgress();
            if (progress >= 1f) Completed?.Invoke();
        }
    }

    /// <summary>Finishes the running sub-progress, then nests a new one worth <paramref name="magnitude"/> of this.</summary>
    public CumulativeProgress StartSubprogress(float magnitude)
    {
        FinishSubprogress();
        subprogressMagnitude = ClampWithWarning(magnitude,
            "Subprogress magnitude inside cumulative progress requires value between 0.0 and 1.0. Passed value: {0}");
        var sub = new CumulativeProgress(this);
        subprogress = sub;
        sub.Changed += UpdateCumulativeProgress;
        return sub;
    }

    /// <summary>Drops the running sub-progress and credits its whole magnitude, however far it got.</summary>
    public void FinishSubprogress()
    {
        var sub = subprogress;
        if (sub is null) return;
        sub.Changed -= UpdateCumulativeProgress;
        subprogress = null;
        Progress = progress + subprogressMagnitude;
    }

    void UpdateCumulativeProgress()
    {
        float value = Progress;
        float previous = cumulativeProgress;
        cumulativeProgress = value;
        if (Mathf.Approximately(value, previous)) return;
        Changed?.Invoke();
        ChangedTo?.Invoke(value);
    }

    static float ClampWithWarning(float value, string warningFormat)
    {
        if (value >= 0f && value <= 1f) return value;
        if (value > 1f && value <= 1f + RoundingTolerance) return 1f;
        Log.WarningFormat(warningFormat, value);
        return Math.Clamp(value, 0f, 1f);
    }
}
