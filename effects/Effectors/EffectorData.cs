using System.Numerics;
using Engine;

namespace Tessivar.Effects.Internal
{
    /// <summary>
    /// The stored record of one effector: its span and curve, and bags of values that the typed views
    /// (<see cref="AlphaEffectorData"/> and the others) read at fixed positions. <see cref="instanceTypeClass"/>
    /// names the view to create for the record, which in turn names the effector.
    /// </summary>
    public class EffectorData
    {
        /// <summary>Full type name of the typed view; a view made in code writes its own name here.</summary>
        public string instanceTypeClass = "EffectorData";
        public bool overrideAnimationCurve;
        public float spanStart;
        public float spanEnd = 1f;
        /// <summary>Editor display only.</summary>
        public int heightInStandardLines;
        /// <summary>Editor bookkeeping, copied along.</summary>
        public bool isInitialized;
        public Curve animationCurve = new(new CurveKey(0f, 0f), new CurveKey(1f, 1f));
        public List<float> floatValues = new();
        public List<int> intValues = new();
        public List<Vector3> vectorValues = new();
        public List<string> stringValues = new();
        public List<GameObject?> objectValues = new();

        public EffectorData()
        {
            if (GetType() != typeof(EffectorData)) instanceTypeClass = GetType().FullName!;
        }

        /// <summary>The effector class for this record; the base record answers <see cref="Effector"/>, which means "not supported".</summary>
        public virtual Type InstanceType => typeof(Effector);

        /// <summary>Copies every field of <paramref name="other"/>: the curve by its keys, the lists element by element.</summary>
        public void InitializeWithData(EffectorData other)
        {
            ArgumentNullException.ThrowIfNull(other);
            instanceTypeClass = other.instanceTypeClass;
            overrideAnimationCurve = other.overrideAnimationCurve;
            spanStart = other.spanStart;
            spanEnd = other.spanEnd;
            heightInStandardLines = other.heightInStandardLines;
            isInitialized = other.isInitialized;
            animationCurve = other.animationCurve is null ? new Curve() : other.animationCurve.Clone();
            floatValues = new List<float>(other.floatValues ?? new());
            intValues = new List<int>(other.intValues ?? new());
            vectorValues = new List<Vector3>(other.vectorValues ?? new());
            stringValues = new List<string>(other.stringValues ?? new());
            objectValues = new List<GameObject?>(other.objectValues ?? new());
        }

        // ---- Fixed positions of the value bags -------------------------------------------------

        /// <summary>
        /// The value a view reads at <paramref name="index"/>. A record without it is broken data: the
        /// error names the view and the value, and reaches the effect player's error report.
        /// </summary>
        protected T Read<T>(List<T> values, int index, string bag, string name)
        {
            if (values is null || index >= values.Count)
                throw new InvalidDataException($"{GetType().Name} has no {bag}[{index}] ({name}); the record is incomplete.");
            return values[index];
        }

        /// <summary>Writes the value at <paramref name="index"/>, growing the bag with defaults as the editor does.</summary>
        protected static void Write<T>(List<T> values, int index, T value)
        {
            while (values.Count <= index) values.Add(default!);
            values[index] = value;
        }

        protected float ReadFloat(int index, string name) => Read(floatValues, index, nameof(floatValues), name);
        protected int ReadInt(int index, string name) => Read(intValues, index, nameof(intValues), name);
        protected bool ReadBool(int index, string name) => ReadInt(index, name) != 0;
        protected Vector3 ReadVector(int index, string name) => Read(vectorValues, index, nameof(vectorValues), name);
        protected string ReadString(int index, string name) => Read(stringValues, index, nameof(stringValues), name);
        protected GameObject? ReadObject(int index, string name) => Read(objectValues, index, nameof(objectValues), name);
    }

    public class AlphaEffectorData : EffectorData
    {
        public AlphaEffectorData() => floatValues = new() { 0f, 1f };

        public override Type InstanceType => typeof(AlphaEffector);
        public float StartAlpha { get => ReadFloat(0, nameof(StartAlpha)); set => Write(floatValues, 0, value); }
        public float EndAlpha { get => ReadFloat(1, nameof(EndAlpha)); set => Write(floatValues, 1, value); }
    }

    public class PlayParticleEffectorData : EffectorData
    {
        public PlayParticleEffectorData() => objectValues = new() { null };

        public override Type InstanceType => typeof(PlayParticleEffector);
        /// <summary>The object that holds the particle system.</summary>
        public GameObject? ParticleSystemObject { get => ReadObject(0, nameof(ParticleSystemObject)); set => Write(objectValues, 0, value); }
    }

    public class PlaySoundEffectorData : EffectorData
    {
        public PlaySoundEffectorData() => stringValues = new() { "" };

        public override Type InstanceType => typeof(PlaySoundEffector);
        public string SoundKey { get => ReadString(0, nameof(SoundKey)); set => Write(stringValues, 0, value); }
    }

    public class RotateEffectorData : EffectorData
    {
        public RotateEffectorData() => vectorValues = new() { Vector3.Zero, Vector3.Zero };

        public override Type InstanceType => typeof(RotateEffector);
        /// <summary>Euler angles in degrees.</summary>
        public Vector3 StartRotation { get => ReadVector(0, nameof(StartRotation)); set => Write(vectorValues, 0, value); }
        /// <summary>Euler angles in degrees.</summary>
        public Vector3 TargetRotation { get => ReadVector(1, nameof(TargetRotation)); set => Write(vectorValues, 1, value); }
    }

    public class ScaleEffectorData : EffectorData
    {
        public ScaleEffectorData()
        {
            intValues = new() { 1, 0 };
            floatValues = new() { 0f, 1f };
            vectorValues = new() { Vector3.Zero, Vector3.One };
        }

        public override Type InstanceType => typeof(ScaleEffector);
        public bool UseUnifiedScale { get => ReadBool(0, nameof(UseUnifiedScale)); set => Write(intValues, 0, value ? 1 : 0); }

        /// <summary>Records written before this flag existed hold one int and read it as false.</summary>
        public bool UseRelativeScale
        {
            get { PadRelativeFlag(); return ReadBool(1, nameof(UseRelativeScale)); }
            set { PadRelativeFlag(); Write(intValues, 1, value ? 1 : 0); }
        }

        public float UnifiedFrom { get => ReadFloat(0, nameof(UnifiedFrom)); set => Write(floatValues, 0, value); }
        public float UnifiedTo { get => ReadFloat(1, nameof(UnifiedTo)); set => Write(floatValues, 1, value); }
        public Vector3 CustomFrom { get => ReadVector(0, nameof(CustomFrom)); set => Write(vectorValues, 0, value); }
        public Vector3 CustomTo { get => ReadVector(1, nameof(CustomTo)); set => Write(vectorValues, 1, value); }

        void PadRelativeFlag()
        {
            if (intValues.Count == 1) intValues.Add(0);
        }
    }

    public class ShakeEffectorData : EffectorData
    {
        public ShakeEffectorData()
        {
            intValues = new() { 4 };
            vectorValues = new() { Vector3.Zero, Vector3.Zero };
        }

        public override Type InstanceType => typeof(ShakeEffector);
        public int OctaveCount { get => ReadInt(0, nameof(OctaveCount)); set => Write(intValues, 0, value); }
        public Vector3 PositionAmplitude { get => ReadVector(0, nameof(PositionAmplitude)); set => Write(vectorValues, 0, value); }
        /// <summary>Degrees per axis.</summary>
        public Vector3 RotationAmplitude { get => ReadVector(1, nameof(RotationAmplitude)); set => Write(vectorValues, 1, value); }
    }

    public class SlideEffectorData : EffectorData
    {
        public SlideEffectorData()
        {
            intValues = new() { (int)SlideDirection.Top, 0 };
            vectorValues = new() { Vector3.Zero, Vector3.Zero };
        }

        public override Type InstanceType => typeof(SlideEffector);
        public SlideDirection Direction { get => (SlideDirection)ReadInt(0, nameof(Direction)); set => Write(intValues, 0, (int)value); }
        public bool OffScreen { get => ReadBool(1, nameof(OffScreen)); set => Write(intValues, 1, value ? 1 : 0); }
        public Vector3 Offset { get => ReadVector(0, nameof(Offset)); set => Write(vectorValues, 0, value); }
        public Vector3 CustomDirectionVector { get => ReadVector(1, nameof(CustomDirectionVector)); set => Write(vectorValues, 1, value); }
    }
}
