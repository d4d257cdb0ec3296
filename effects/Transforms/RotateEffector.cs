using System.Numerics;
using Engine;
using Tessivar.Effects.Internal;

namespace Tessivar.Effects;

/// <summary>
/// Turns its object from <c>StartRotation</c> to <c>TargetRotation</c> (Euler degrees) through control
/// points at most 80 degrees apart, so turns of more than half a circle keep their direction.
/// </summary>
public sealed class RotateEffector : TransformEffector
{
    const float DegreesPerSegment = 80f;

    readonly List<Quaternion> controlPoints = new();

    public RotateEffectorData? Data { get; private set; }

    public IReadOnlyList<Quaternion> ControlPoints => controlPoints;

    public override bool AssignData(EffectorData? data)
    {
        if (!base.AssignData(data)) return false;
        if (data is not RotateEffectorData typed)
        {
            Log.Error("The assigned data can't be cast to RotateEffectorData. Assuming defaults.");
            Data = null;
            return false;
        }
        Data = typed;
        RebuildControlPoints();
        return true;
    }

    public override void ProcessPlayForward(float t, bool transition) => RotateAt(t);
    public override void ProcessPlayReversed(float t, bool transition) => RotateAt(1f - t);

    /// <summary>Rebuilds the control points only; the last offset stays until the next step.</summary>
    public override void Reset() => RebuildControlPoints();

    void RebuildControlPoints()
    {
        controlPoints.Clear();
        if (Data is null) return;
        var start = Data.StartRotation;
        var target = Data.TargetRotation;
        var diff = Vector3.Abs(target - start);
        int n = (int)MathF.Floor(MathF.Max(diff.X, MathF.Max(diff.Y, diff.Z)) / DegreesPerSegment);
        controlPoints.Add(Quat.Euler(start));
        for (int i = 1; i < n; i++) controlPoints.Add(Quat.Euler(Vector3.Lerp(start, target, i / (float)n)));
        controlPoints.Add(Quat.Euler(target));
    }

    void RotateAt(float t)
    {
        if (Data is null || controlPoints.Count < 2) return;
        int m = controlPoints.Count;
        float s = t * (m - 1);
        // A curve may overshoot 0..1; the segment index stays inside the points.
        int k = Mathf.Clamp((int)MathF.Floor(s), 0, m - 2);
        var offset = Quat.Lerp(controlPoints[k], controlPoints[k + 1], s - k);
        var controller = Transform;
        controller.UpdateRotation(TransformationId, offset);
    }
}
