using System.Numerics;
using System.Reflection;
using Engine;
using Tessivar;
using Tessivar.Config;
using Tessivar.Effects;
using Tessivar.Effects.Internal;
using Testing;
using Xunit;

namespace EffectsTests;

/// <summary>
/// A fresh headless world (1/60 s frames) with the SDK started from a small configuration, so
/// effects play on the real host object; the facade, the logger and the error policy are reset
/// around each test. Helpers build effects, UI canvases and records as content would.
/// </summary>
public abstract class EffectsTestBase : EngineTestBase
{
    protected const float Frame = 1f / 60f;

    /// <summary>Errors handed to <see cref="Exceptions.Throw"/>, which reports rather than throws here.</summary>
    protected List<Exception> Reported { get; } = new();

    protected EffectsTestBase(string? audioServiceType = null, bool startCore = true)
    {
        ResetStatics();
        Exceptions.WouldThrow += Reported.Add;
        if (startCore) StartCore(audioServiceType);
        // A first frame, so the clock holds a frame's time before any effect starts.
        Tick();
    }

    void StartCore(string? audioServiceType)
    {
        string services = audioServiceType is null ? "{}" : $$"""{ "audioServiceType": "{{audioServiceType}}" }""";
        World.Content.RegisterText("Core/config", $$"""{ "servicesFacade": { "servicesConfig": {{services}} } }""");
        ConfigTools.ResetConfigCache();
        Core.Config = null;
        bool? result = null;
        Core.Initialize(ok => result = ok);
        RunUntil("Core started", () => result is not null, 10);
        Assert.True(result, "Core failed to start:\n" + string.Join("\n", Console.Texts(ConsoleLevel.Error)));
        Assert.NotNull(Core.HostObject);
        Console.Clear();
    }

    protected IEnumerable<string> Errors => Console.Texts(ConsoleLevel.Error);
    protected IEnumerable<string> Warnings => Console.Texts(ConsoleLevel.Warning);

    // ---- Content helpers ---------------------------------------------------------------------

    /// <summary>A behaviour record.</summary>
    protected static BehaviourData B(BehaviourType type, float start = 0f, float end = 1f, int loops = 0) =>
        new() { behaviour = type, lifetimeStart = start, lifetimeEnd = end, loopCount = loops };

    /// <summary>A description with a linear main curve, so values follow time exactly.</summary>
    protected static EffectData Linear(float duration, IEnumerable<EffectorData> effectors, params BehaviourData[] behaviours)
    {
        var data = new EffectData { mainEffectCurve = Curve.Linear(0, 0, 1, 1), durationTime = duration };
        data.effectorData.AddRange(effectors);
        data.behaviour.AddRange(behaviours.Length > 0 ? behaviours : new[] { B(BehaviourType.Play) });
        return data;
    }

    /// <summary>An effect on <paramref name="host"/> with its own duration taken from the data.</summary>
    protected static Effect AddEffect(GameObject host, EffectData data, ControlMode mode = ControlMode.Independent, GameObject? target = null)
    {
        var effect = host.AddComponent<Effect>();
        effect.data = data;
        effect.durationTime = data.durationTime;
        effect.reverseDurationTime = data.reverseDurationTime;
        effect.reverseDurationTimeEqual = data.reverseDurationTimeEqual;
        effect.controlMode = mode;
        effect.targetObject = target;
        return effect;
    }

    protected static AlphaEffectorData Alpha(float from, float to) => new() { StartAlpha = from, EndAlpha = to };

    protected static SlideEffectorData Slide(Vector3 offset, bool offScreen = false, SlideDirection direction = SlideDirection.Top) =>
        new() { Offset = offset, OffScreen = offScreen, Direction = direction };

    protected static ScaleEffectorData UnifiedScale(float from, float to, bool relative) =>
        new() { UseUnifiedScale = true, UnifiedFrom = from, UnifiedTo = to, UseRelativeScale = relative };

    protected static RotateEffectorData Rotate(Vector3 from, Vector3 to) => new() { StartRotation = from, TargetRotation = to };

    protected static ShakeEffectorData Shake(int octaves, Vector3 position, Vector3 rotation) =>
        new() { OctaveCount = octaves, PositionAmplitude = position, RotationAmplitude = rotation };

    /// <summary>A root canvas filling the 1280×720 screen (scale 1).</summary>
    protected static RectTransform Canvas()
    {
        var go = GameObject.CreateUi("Canvas");
        go.AddComponent<Canvas>();
        return (RectTransform)go.Transform;
    }

    /// <summary>A UI rectangle under <paramref name="parent"/>, anchored at the parent's centre.</summary>
    protected static RectTransform UiRect(string name, Transform parent, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = (RectTransform)GameObject.CreateUi(name).Transform;
        rt.SetParent(parent, keepWorld: false);
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.Size = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    // ---- Reset ---------------------------------------------------------------------------

    static readonly Action ResetCore = Internal(typeof(Core), "Reset");
    static readonly Action ResetLog = Internal(typeof(Log), "Reset");

    // The facade's and logger's resets are internal to the core; the tests reach them by name.
    static Action Internal(Type type, string name) =>
        (Action)Delegate.CreateDelegate(typeof(Action), type.GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(type.FullName, name));

    /// <summary>Forgets the facade, the logger, the cached configuration and the error policy.</summary>
    internal static void ResetStatics()
    {
        ResetCore();
        ResetLog();
        ConfigTools.ResetConfigCache();
        Exceptions.Deinitialize();
    }

    public override void Dispose()
    {
        try
        {
            if (Core.IsInitialized)
            {
                bool done = false;
                Core.Deinitialize(() => done = true);
                for (int i = 0; i < 300 && !done; i++) World.Step();
            }
        }
        finally
        {
            Exceptions.WouldThrow -= Reported.Add;
            ResetStatics();
            base.Dispose();
        }
    }
}
