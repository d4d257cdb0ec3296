/*
 * Turns effect progress into a decaying shake of position and rotation. Each play call hands its
 * progress to UpdateShake, which works out how far the current octave has come, has
 * RecalculateShake pick a new target when the octave ends, and sends a blend of origin and target
 * to the controller. The octave index, origins and targets persist between calls, so each result
 * depends on the calls before it. EndShake returns the object to rest and prepares the first
 * target of the next run.
 */
using System.Numerics;
using Engine;
using Tessivar.Effects.Internal;

namespace Tessivar.Effects;

/// <summary>
/// Shakes its object through <c>OctaveCount</c> octaves: each octave moves from one random point to
/// the next while the amplitude shrinks to zero over the whole effect; rotations alternate in sign.
/// Ends at a zero offset and the identity rotation. Random values come from the engine's source.
/// </summary>
public sealed class ShakeEffector : TransformEffector
{
    int currentOctave;
    float currentOctaveProgress;
    Vector3 lastPositionOnSphere;
    Vector3 lastRotationSigns;
    Vector3 positionTargetPoint, poisitionOffset, positionOriginPoint;
    Quaternion rotationTarget = Quaternion.Identity, rotationOrigin = Quaternion.Identity, rotationOffset = Quaternion.Identity;

    public ShakeEffectorData? Data { get; private set; }

    /// <summary>The octave the shake is in; a new target is taken whenever it changes.</summary>
    public int CurrentOctave => currentOctave;
    public float CurrentOctaveProgress => currentOctaveProgress;
    public Vector3 PositionOffset => poisitionOffset;
    public Quaternion RotationOffset => rotationOffset;

    /// <summary>
    /// If the base refuses the data, the earlier Data stays; a record of the wrong type clears it,
    /// and playing and resetting then do nothing.
    /// </summary>
    public override bool AssignData(EffectorData? data)
    {
        if (!base.AssignData(data)) return false;
        if (data is not ShakeEffectorData typed)
        {
            Log.Error("The assigned data can't be cast to ShakeEffectorData. Assuming defaults.");
            Data = null;
            return false;
        }
        Data = typed;
        return true;
    }

    public override void ProcessPlayForward(float t, bool transition)
    {
        if (Data is null) return;
        UpdateShake(t, forward: true);
        if (t >= 1f) EndShake();
    }

    public override void ProcessPlayReversed(float t, bool transition)
    {
        if (Data is null) return;
        float p = 1f - t;
        UpdateShake(p, forward: false);
        if (p <= 0f) EndShake();
    }

    public override void Reset()
    {
        if (Data is null) return;
        Send(Vector3.Zero, Quaternion.Identity);
        currentOctave = 0;
        positionOriginPoint = Vector3.Zero;
        rotationOrigin = Quaternion.Identity;
    }

    /// <summary>
    /// The controller keeps one offset per id, so this zero replaces the blend UpdateShake has just
    /// sent. Recalculating at progress 0 picks a full-amplitude target for the next run.
    /// </summary>
    void EndShake()
    {
        Send(Vector3.Zero, Quaternion.Identity);
        currentOctave = 0;
        RecalculateShake(0f);
    }

    void UpdateShake(float p, bool forward)
    {
        int octaves = Data!.OctaveCount;
        float a = p * octaves;
        if (forward)
        {
            a -= currentOctave;
            if (a >= 1f)
            {
                RecalculateShake(p);
                a = 0f;
            }
        }
        else
        {
            // Reversed, progress within an octave falls from 1 to 0. With 4 octaves, currentOctave
            // 1 and p 0.9, it is 3.6 - 3 = 0.6.
            a -= octaves - currentOctave;
            if (a <= 0f)
            {
                RecalculateShake(p);
                a = 1f;
            }
        }
        currentOctaveProgress = a;
        Send(Vector3.Lerp(positionOriginPoint, positionTargetPoint, Mathf.Clamp01(a)),
             Quat.Lerp(rotationOrigin, rotationTarget, currentOctaveProgress));
    }

    /// <summary>The next octave's target at progress <paramref name="p"/>, with the amplitude shrunk by it.</summary>
    void RecalculateShake(float p)
    {
        currentOctave = p < Mathf.Epsilon ? 0 : currentOctave + 1;
        lastPositionOnSphere = new Vector3(
            NextOnSphere(lastPositionOnSphere.X), NextOnSphere(lastPositionOnSphere.Y), NextOnSphere(lastPositionOnSphere.Z));
        float fade = Mathf.Clamp01(p);
        // The old target becomes the origin before it is overwritten, so a forward shake continues
        // from where the last octave ended.
        positionOriginPoint = positionTargetPoint;
        var amplitude = Vector3.Lerp(Data!.PositionAmplitude, Vector3.Zero, fade);
        positionTargetPoint = lastPositionOnSphere * amplitude;

        // The signs start at zero, so the very first target has no rotation. A positive angle
        // stores -1, which turns the next target the other way.
        var angles = lastRotationSigns * Vector3.Lerp(Data.RotationAmplitude, Vector3.Zero, fade);
        lastRotationSigns = new Vector3(-Mathf.Sign(angles.X), -Mathf.Sign(angles.Y), -Mathf.Sign(angles.Z));
        rotationOrigin = rotationTarget;
        rotationTarget = Quat.Euler(angles);
    }

    /// <summary>
    /// Moves one axis by 0.3 to 0.8 either way and wraps it into -1 to 1: 0.9 + 0.5 = 1.4 becomes
    /// -0.6. Axes move independently, so the vector is not normalized.
    /// </summary>
    static float NextOnSphere(float value)
    {
        float step = Rng.Range(0.3f, 0.8f);
        value += Rng.Range(0, 100) <= 49 ? -step : step;
        if (value > 1f) value -= 2f;
        else if (value < -1f) value += 2f;
        return value;
    }

    void Send(Vector3 position, Quaternion rotation)
    {
        poisitionOffset = position;
        rotationOffset = rotation;
        // Reading Transform registers the effector and sets TransformationId, so it must come
        // before the id is used; until then the id is 0.
        var controller = Transform;
        controller.UpdatePosition(TransformationId, position);
        controller.UpdateRotation(TransformationId, rotation);
    }
}
