using Engine;
using Tessivar.Effects.Internal;

namespace Tessivar.Effects
{
    /// <summary>What a behaviour does within its part of the effect's time.</summary>
    public enum BehaviourType
    {
        Play = 0,
        PlayReverse = 1,
        Wait = 2,
        Loop = 3,
    }

    /// <summary>Who drives an effect: itself, or an effect group for show and/or hide transitions.</summary>
    public enum ControlMode
    {
        Independent = 0,
        Transition = 1,
        TransitionShow = 2,
        TransitionHide = 3,
    }

    /// <summary>
    /// The description of an effect: its main curve, durations, effector records and timed behaviours.
    /// Authored with the scene or template (content); <see cref="Clone"/> gives an independent copy.
    /// </summary>
    public sealed class EffectData
    {
        /// <summary>Maps a behaviour's local progress to the value effectors use, unless an effector has its own curve.</summary>
        public Curve mainEffectCurve = DefaultMainCurve();
        /// <summary>Advance with real frame time (true) or with scaled frame time.</summary>
        public bool ignoreTimeScale = true;
        public float durationTime = 1f;
        public bool reverseDurationTimeEqual = true;
        public float reverseDurationTime = 1f;
        public List<EffectorData> effectorData = new();
        public List<BehaviourData> behaviour = new();

        /// <summary>Eases in: the value is the square of the progress.</summary>
        public static Curve DefaultMainCurve() => new(new CurveKey(0f, 0f, 0f, 0f), new CurveKey(1f, 1f, 2f, 2f));

        /// <summary>A deep copy: the curve, the records and the behaviours are copied, not shared.</summary>
        public EffectData Clone()
        {
            var copy = new EffectData
            {
                mainEffectCurve = mainEffectCurve?.Clone() ?? DefaultMainCurve(),
                ignoreTimeScale = ignoreTimeScale,
                durationTime = durationTime,
                reverseDurationTimeEqual = reverseDurationTimeEqual,
                reverseDurationTime = reverseDurationTime,
            };
            foreach (var record in effectorData)
            {
                if (record is null) { copy.effectorData.Add(null!); continue; }
                var r = new EffectorData();
                r.InitializeWithData(record);
                copy.effectorData.Add(r);
            }
            foreach (var b in behaviour) copy.behaviour.Add(b is null ? null! : new BehaviourData(b));
            return copy;
        }
    }

    /// <summary>One timed behaviour of an effect, over the part <see cref="lifetimeStart"/>..<see cref="lifetimeEnd"/> of its time.</summary>
    public sealed class BehaviourData
    {
        public BehaviourType behaviour = BehaviourType.Play;
        public float lifetimeStart;
        public float lifetimeEnd = 1f;
        /// <summary>Editor display only.</summary>
        public bool editorPriority;
        /// <summary>For <see cref="BehaviourType.Loop"/>: how many passes the effect runs; 0 loops without end.</summary>
        public int loopCount;

        public BehaviourData() { }

        public BehaviourData(BehaviourData other)
        {
            ArgumentNullException.ThrowIfNull(other);
            behaviour = other.behaviour;
            lifetimeStart = other.lifetimeStart;
            lifetimeEnd = other.lifetimeEnd;
            loopCount = other.loopCount;
        }
    }
}

namespace Tessivar.Effects.Internal
{
    /// <summary>The direction of an effect's current play, or of an effect group's transition.</summary>
    public enum EffectState
    {
        Idle = 0,
        Forward = 1,
        Reverse = 2,
    }

    /// <summary>A shared effect description, so several effects can play the same one.</summary>
    public sealed class EffectDataContainer : DataAsset
    {
        public EffectData? data;
    }

    /// <summary>The run-time state of one behaviour of a playing effect.</summary>
    public sealed class EffectBehaviour
    {
        public float lastProgress = -1f;

        public EffectBehaviour(BehaviourData data) => Data = data;

        public BehaviourData Data { get; }
        /// <summary>Local progress 0..1 within the behaviour's lifetime.</summary>
        public float Progress { get; set; }
        /// <summary>Passes counted by a loop behaviour; -1 once its count was reached.</summary>
        public int LoopCount { get; set; }

        public bool ShouldProcess => lastProgress != Progress;

        /// <summary>Not resolved since it was made or reset.</summary>
        internal bool IsFresh { get; set; } = true;

        public void Reset()
        {
            Progress = 0f;
            lastProgress = -1f;
            IsFresh = true;
        }
    }

    public static class Math
    {
        /// <summary>
        /// Maps <paramref name="t"/> from baseMin..baseMax onto targetMin..targetMax, unclamped on
        /// the output. An empty base span becomes a step of width 0.001.
        /// </summary>
        public static float TransformedLerp(float baseMin, float baseMax, float targetMin, float targetMax, float t, bool clampInput)
        {
            if (MathF.Abs(baseMin - baseMax) <= float.Epsilon) baseMax += 0.001f;
            if (clampInput) t = MathF.Min(MathF.Max(t, MathF.Min(baseMin, baseMax)), MathF.Max(baseMin, baseMax));
            float k = (t - baseMin) / (baseMax - baseMin);
            return targetMin + (targetMax - targetMin) * k;
        }
    }
}
