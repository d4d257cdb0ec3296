using System.Numerics;
using Tessivar.Effects.Internal;

namespace Tessivar.Effects;

/// <summary>
/// Scales its object from one scale to another: as a factor on top of the other scale effectors
/// (<c>UseRelativeScale</c>) or as the absolute scale that the factors multiply.
/// </summary>
public sealed class ScaleEffector : TransformEffector
{
    public ScaleEffectorData? Data { get; private set; }

    public override bool AssignData(EffectorData? data)
    {
        if (!base.AssignData(data)) return false;
        if (data is not ScaleEffectorData typed)
        {
            Log.Error("The assigned data can't be cast to ScaleEffectorData. Assuming defaults.");
            Data = null;
            return false;
        }
        Data = typed;
        return true;
    }

    public override void ProcessPlayForward(float t, bool transition) => ScaleAt(t);
    public override void ProcessPlayReversed(float t, bool transition) => ScaleAt(1f - t);
    public override void Reset() => ScaleAt(0f);

    void ScaleAt(float t)
    {
        if (Data is null) return;
        Vector3 from, to;
        if (Data.UseUnifiedScale)
        {
            from = Vector3.One * Data.UnifiedFrom;
            to = Vector3.One * Data.UnifiedTo;
        }
        else
        {
            from = Data.CustomFrom;
            to = Data.CustomTo;
        }
        // Unclamped, so an overshooting curve gives a springy pop.
        var scale = from + (to - from) * t;
        bool relative = Data.UseRelativeScale;
        var controller = Transform;
        if (relative) controller.UpdateRelativeScale(TransformationId, scale);
        else controller.SetAbsoluteScale(TransformationId, scale);
    }
}
