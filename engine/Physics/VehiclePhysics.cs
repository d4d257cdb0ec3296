using System.Numerics;

namespace Engine;

/// <summary>
/// Splits each fixed step of its body into <see cref="Substeps"/> sub-steps (the largest request
/// of the enabled ones on the body; disabled, it asks for none). The body's wheels push it, and
/// what they stand on, every sub-step, and the body moves between them; the rest of the world is
/// stepped once and never pays for it. The wheel model gives the same car at any count: more
/// sub-steps follow quick changes (bumps, landings) more finely. Main thread only.
/// </summary>
public sealed class SubsteppedRigidBody : Component
{
    int substeps = 15;

    /// <summary>1 to 100; 15 by default. May be written every step.</summary>
    public int Substeps { get => substeps; set => substeps = Math.Clamp(value, 1, 100); }

    /// <summary>The body on this object or its nearest ancestor.</summary>
    public RigidBody? RigidBody => PhysicsWorld.FindBody(this);

    protected override void OnEnabled() => GameObject.World.Physics.SubsteppedEnabled(this);

    protected override void OnDisabled() => GameObject.World.Physics.SubsteppedDisabled(this);
}

/// <summary>
/// Sets the centre of mass of the body on its object (or nearest ancestor) while enabled: when it
/// is enabled and whenever <see cref="CenterOfMass"/> changes. Disabling it leaves the last value.
/// </summary>
public sealed class VehicleCenterOfMass : Component
{
    Vector3 centerOfMass;

    /// <summary>In the body object's local space.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            centerOfMass = value;
            if (IsActiveAndEnabled) Apply();
        }
    }

    public RigidBody? RigidBody => PhysicsWorld.FindBody(this);

    protected override void OnEnabled() => Apply();

    void Apply()
    {
        var rb = RigidBody;
        if (rb is not null) rb.CenterOfMass = centerOfMass;
    }
}

/// <summary>
/// Skid effects of one wheel: a smoke burst at the contact, a looping skid sound and skid marks.
/// The particle and audio systems listen to <see cref="SmokeEmitted"/> and
/// <see cref="SkidAudioChanged"/>; without listeners the calls only keep the state. Marks are kept
/// as strips of contact points that a renderer may draw. Main thread only.
/// </summary>
public sealed class WheelEffects : Component
{
    readonly List<SkidMarkPoint> marks = new(MaxMarkPoints);
    bool trailOpen;

    public const int MaxMarkPoints = 256;

    /// <summary>The wheel on this object (found when first needed).</summary>
    public WheelCollider? Wheel { get; set; }

    /// <summary>The skid loop plays.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Raised with the contact point (or the wheel centre when airborne) on each burst.</summary>
    public event Action<Vector3>? SmokeEmitted;

    /// <summary>Raised with true when the skid loop starts and false when it stops.</summary>
    public event Action<bool>? SkidAudioChanged;

    /// <summary>Oldest first; a point with <see cref="SkidMarkPoint.StartsStrip"/> begins a new strip.</summary>
    public IReadOnlyList<SkidMarkPoint> SkidMarks => marks;

    WheelCollider? FindWheel() => Wheel ??= GetComponent<WheelCollider>();

    /// <summary>A smoke burst at the wheel's contact; while grounded it also extends the skid mark.</summary>
    public void EmitTyreSmoke()
    {
        var wheel = FindWheel();
        Vector3 point;
        if (wheel is not null && wheel.TryGetGroundHit(out var hit))
        {
            point = hit.Point;
            AddMark(hit.Point + hit.Normal * 0.02f);
        }
        else
        {
            point = wheel?.WorldPosition ?? Transform.Position;
        }
        SmokeEmitted?.Invoke(point);
    }

    public void PlayAudio()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        SkidAudioChanged?.Invoke(true);
    }

    public void StopAudio()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        SkidAudioChanged?.Invoke(false);
    }

    /// <summary>Ends the current skid mark; the next one starts a new strip.</summary>
    public void EndSkidTrail() => trailOpen = false;

    void AddMark(Vector3 point)
    {
        var p = new SkidMarkPoint(point, StartsStrip: !trailOpen);
        trailOpen = true;
        if (marks.Count < MaxMarkPoints) marks.Add(p);
        else
        {
            // A ring: the oldest point gives way.
            marks.RemoveAt(0);
            marks.Add(p);
        }
    }

    protected override void OnDisabled() => StopAudio();
}

/// <summary>One point of a skid mark strip.</summary>
public readonly record struct SkidMarkPoint(Vector3 Point, bool StartsStrip);
