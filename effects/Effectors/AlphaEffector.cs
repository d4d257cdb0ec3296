/*
 * Turns the progress that Effector.Process passes down into an alpha value and writes it through
 * the RenderInfo that RendererEffector finds. AssignData has to accept a record first; until then
 * the steps and Reset do nothing.
 */
using Engine;
using Tessivar.Effects.Internal;

namespace Tessivar.Effects;

/// <summary>Fades its object's canvas group, UI graphic or renderer from <c>StartAlpha</c> to <c>EndAlpha</c>.</summary>
public sealed class AlphaEffector : RendererEffector
{
    public AlphaEffectorData? Data { get; private set; }

    public override bool AssignData(EffectorData? data)
    {
        if (!base.AssignData(data)) return false;
        if (data is not AlphaEffectorData typed)
        {
            Log.Error("The assigned data can't be cast to AlphaEffectorData. Assuming defaults.");
            Data = null;
            return false;
        }
        Data = typed;
        return true;
    }

    public override void ProcessPlayForward(float t, bool transition) => SetAlphaAt(t);
    /// <summary>
    /// Mirrors t, so a backward pass ends at StartAlpha: fading from 0 to 1, t = 0.25 gives Lerp(0,
    /// 1, 0.75) = 0.75.
    /// </summary>
    public override void ProcessPlayReversed(float t, bool transition) => SetAlphaAt(1f - t);

    public override void Reset()
    {
        if (Data is null || Renderer is not { } target) return;
        target.Alpha = Data.StartAlpha;
    }

    void SetAlphaAt(float t)
    {
        if (Data is null || Renderer is not { } target) return;
        target.Alpha = Mathf.Lerp(Data.StartAlpha, Data.EndAlpha, t);
    }
}
