namespace Engine;

/// <summary>Gives the real seconds of the next frame: measured in the window, fixed headless.</summary>
public interface IFrameClock
{
    double NextDelta();
}

public sealed class FixedClock(double delta) : IFrameClock
{
    public double Delta { get; set; } = delta;
    public double NextDelta() => Delta;
}

/// <summary>The clock state of one world; the static <see cref="Time"/> reads it.</summary>
public sealed class TimeState
{
    public const float FixedStep = 0.02f;
    /// <summary>A frame longer than this counts as this long in scaled time (a hitch does not launch the car).</summary>
    public const float MaxDelta = 1f / 3f;
    public const int MaxFixedStepsPerFrame = 8;

    float timeScale = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }
    public double ScaledTimeD { get; private set; }
    public double RealTimeD { get; private set; }
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }
    internal double Accumulator;

    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)realDelta;
        RealTimeD += realDelta;
    }

    /// <summary>Advances game time; skipped while the application is paused.</summary>
    internal void AdvanceScaled()
    {
        DeltaTime = (float)Math.Min(UnscaledDeltaTime, MaxDelta) * timeScale;
        ScaledTimeD += DeltaTime;
        Accumulator += DeltaTime;
    }

    internal void FreezeScaled() => DeltaTime = 0f;
}

/// <summary>Frame time of the current world. Inside a fixed step, DeltaTime is the fixed step.</summary>
public static class Time
{
    static TimeState S => EngineWorld.Current.Time;

    public static float DeltaTime => S.InFixedStep ? TimeState.FixedStep : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>The fixed step, 0.02 s of scaled time.</summary>
    public static float FixedDelta => TimeState.FixedStep;
    public static float FixedDeltaTime => TimeState.FixedStep;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    /// <summary>Scaled seconds since start.</summary>
    public static float Now => (float)S.ScaledTimeD;
    /// <summary>Real seconds since start.</summary>
    public static float RealSinceStart => (float)S.RealTimeD;
    public static long FrameCount => S.FrameCount;
    public static bool InFixedStep => S.InFixedStep;
}
