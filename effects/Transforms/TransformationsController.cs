using System.Numerics;
using Engine;
using Tessivar.Effects;

namespace Tessivar.Effects.Internal;

/// <summary>
/// Combines the offsets that transform effectors send for one object with the object's authored
/// pose, once per frame after all per-frame updates (late update), and writes only the channels that
/// changed. Something else moving the object by 0.05 or more makes the new place its default.
/// Added by the first transform effector that needs it; ids are handed out from 2 up and never
/// reused. Main thread.
/// </summary>
public sealed class TransformationsController : Component
{
    const float MovedFromOutside = 0.05f;

    int nextId = 1;

    public Vector3 DefaultPosition { get; private set; }
    public Vector3 DefaultLocalPosition { get; private set; }
    public Quaternion DefaultRotation { get; private set; } = Quaternion.Identity;
    public Vector3 DefaultScale { get; private set; } = Vector3.One;
    public bool IsRectTransform { get; private set; }
    public RectTransform? RectTransform { get; private set; }

    Transform? transform;
    Vector3 lastAssignedPosition;
    bool positionDirty, rotationDirty, scaleDirty;
    Vector3 deltaPosition, deltaScale = Vector3.One;
    int absoluteScaleId = -1;
    Vector3 absoluteScale = Vector3.One;
    Quaternion deltaRotation = Quaternion.Identity;

    readonly List<int> positionDeltaKey = new();
    readonly List<Vector3> positionDeltaValue = new();
    readonly List<int> relativeScaleKey = new();
    readonly List<Vector3> relativeScaleValue = new();
    readonly List<int> rotationDeltaKey = new();
    readonly List<Quaternion> rotationDeltaValue = new();

    public bool IsInitialized => transform is not null;

    /// <summary>The anchored 3D position of a UI rectangle, else the local position.</summary>
    public Vector3 LocalPosition
    {
        get => IsRectTransform ? RectTransform!.AnchoredPosition3D : Target.LocalPosition;
        set
        {
            if (IsRectTransform) RectTransform!.AnchoredPosition3D = value;
            else Target.LocalPosition = value;
        }
    }

    /// <summary>The last combined position, rotation delta and scale.</summary>
    public Vector3 CombinedPosition => deltaPosition;
    public Quaternion CombinedRotationDelta => deltaRotation;
    public Vector3 CombinedScale => deltaScale;

    Transform Target => transform ?? throw new InvalidOperationException("The transformations controller is not initialized");

    /// <summary>Takes the object's transform and reads its current pose as the default.</summary>
    public void Initialize()
    {
        transform = GameObject.Transform;
        RectTransform = transform as RectTransform;
        IsRectTransform = RectTransform is not null;
        FullRecache();
    }

    /// <summary>A new id for the effector; its offsets are only added by the first update.</summary>
    public int Register(TransformEffector effector)
    {
        ArgumentNullException.ThrowIfNull(effector);
        if (effector.TransformationId != 0 && positionDeltaKey.Contains(effector.TransformationId))
        {
            Log.Error("The transform effect is already registered. This may be a bug");
            return effector.TransformationId;
        }
        return ++nextId;
    }

    /// <summary>Drops the effector's offsets; an absolute scale it set stays.</summary>
    public void Unregister(TransformEffector effector)
    {
        ArgumentNullException.ThrowIfNull(effector);
        int id = effector.TransformationId;
        if (Remove(positionDeltaKey, positionDeltaValue, id)) positionDirty = true;
        if (Remove(relativeScaleKey, relativeScaleValue, id)) scaleDirty = true;
        if (Remove(rotationDeltaKey, rotationDeltaValue, id)) rotationDirty = true;
    }

    public void UpdatePosition(int id, Vector3 offset)
    {
        Set(positionDeltaKey, positionDeltaValue, id, offset);
        positionDirty = true;
    }

    public void UpdateRotation(int id, Quaternion rotation)
    {
        Set(rotationDeltaKey, rotationDeltaValue, id, rotation);
        rotationDirty = true;
    }

    public void UpdateRelativeScale(int id, Vector3 factor)
    {
        Set(relativeScaleKey, relativeScaleValue, id, factor);
        scaleDirty = true;
    }

    /// <summary>Replaces the default scale as the base of the relative factors.</summary>
    public void SetAbsoluteScale(int id, Vector3 scale)
    {
        absoluteScaleId = id;
        absoluteScale = scale;
        scaleDirty = true;
    }

    /// <summary>Reads the object's current pose as its default.</summary>
    public void FullRecache()
    {
        RecachePosition();
        DefaultRotation = Target.LocalRotation;
        DefaultScale = Target.LocalScale;
    }

    /// <summary>Moves the object under a new parent with its authored pose, then reapplies the offsets there.</summary>
    public void Reparent(Transform? newParent)
    {
        // The controller's own local position: for a UI rectangle that is the anchored position,
        // which the default was read as.
        LocalPosition = DefaultLocalPosition;
        Target.LocalRotation = DefaultRotation;
        Target.SetParent(newParent);
        FullRecache();
        positionDirty = rotationDirty = true;
        Apply();
        positionDirty = rotationDirty = true;
    }

    /// <summary>True when every axis differs by less than <paramref name="distance"/>.</summary>
    public static bool IsNear(Vector3 a, Vector3 b, float distance) =>
        MathF.Abs(a.X - b.X) < distance && MathF.Abs(a.Y - b.Y) < distance && MathF.Abs(a.Z - b.Z) < distance;

    protected override void OnLateUpdate()
    {
        if (transform is null) return;
        if (!IsNear(LocalPosition, lastAssignedPosition, MovedFromOutside)) RecachePosition();
        Apply();
    }

    void RecachePosition()
    {
        var local = LocalPosition;
        DefaultLocalPosition = local;
        lastAssignedPosition = local;
        DefaultPosition = Target.Position;
    }

    void Apply()
    {
        if (positionDirty)
        {
            var position = DefaultLocalPosition;
            for (int i = 0; i < positionDeltaValue.Count; i++) position += positionDeltaValue[i];
            deltaPosition = position;
            LocalPosition = position;
            lastAssignedPosition = LocalPosition;
            positionDirty = false;
        }
        if (scaleDirty)
        {
            var scale = absoluteScaleId >= 0 ? absoluteScale : DefaultScale;
            for (int i = 0; i < relativeScaleValue.Count; i++) scale *= relativeScaleValue[i];
            deltaScale = scale;
            Target.LocalScale = scale;
            scaleDirty = false;
        }
        if (rotationDirty)
        {
            var delta = Quaternion.Identity;
            for (int i = 0; i < rotationDeltaValue.Count; i++) delta *= rotationDeltaValue[i];
            deltaRotation = delta;
            Target.LocalRotation = DefaultRotation * delta;
            rotationDirty = false;
        }
    }

    static void Set<T>(List<int> keys, List<T> values, int id, T value)
    {
        int index = keys.IndexOf(id);
        if (index >= 0) values[index] = value;
        else
        {
            keys.Add(id);
            values.Add(value);
        }
    }

    static bool Remove<T>(List<int> keys, List<T> values, int id)
    {
        int index = keys.IndexOf(id);
        if (index < 0) return false;
        keys.RemoveAt(index);
        values.RemoveAt(index);
        return true;
    }
}
