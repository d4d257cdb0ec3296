using Engine;
using Tessivar.Effects.Internal;

namespace Tessivar.Effects;

/// <summary>
/// A component that an <see cref="Effect"/> adds to the object it animates, one per effector record.
/// The effect hands it a typed view of its record (<see cref="AssignData"/>) and calls
/// <see cref="Process"/> whenever a behaviour moves. Main thread.
/// </summary>
public abstract class Effector : Component
{
    protected EffectorData? internalData;

    /// <summary>The record view as it was handed over (even one of the wrong type).</summary>
    public EffectorData? InternalData => internalData;

    /// <summary>Stores the record view; concrete effectors then accept only their own view type.</summary>
    public virtual bool AssignData(EffectorData? data)
    {
        if (data is null)
        {
            Log.Error("The assigned data is null. Effector can't work properly w/o it. It won't be created.");
            return false;
        }
        internalData = data;
        return true;
    }

    /// <summary>
    /// Maps the behaviour's progress into this effector's span, evaluates its curve (its own when it
    /// overrides the main one) and moves forward for <see cref="BehaviourType.Play"/>, backward otherwise.
    /// <paramref name="transition"/> is set when an effect group drives the effect.
    /// </summary>
    public virtual void Process(Curve? defaultCurve, EffectBehaviour behaviour, bool transition)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        var data = internalData;
        if (data is null) return;
        float t = Internal.Math.TransformedLerp(data.spanStart, data.spanEnd, 0f, 1f, behaviour.Progress, clampInput: true);
        var curve = data.overrideAnimationCurve ? data.animationCurve : defaultCurve;
        if (curve is not null) t = curve.Evaluate(t);
        if (behaviour.Data.behaviour == BehaviourType.Play) ProcessPlayForward(t, transition);
        else ProcessPlayReversed(t, transition);
    }

    public abstract void ProcessPlayForward(float t, bool transition);
    public abstract void ProcessPlayReversed(float t, bool transition);

    /// <summary>Puts the effector back to its start.</summary>
    public abstract void Reset();
}

/// <summary>An effector that changes how its object is drawn, through a <see cref="RenderInfo"/> adapter.</summary>
public abstract class RendererEffector : Effector
{
    protected RenderInfo? renderer;

    /// <summary>
    /// The object's render target: a canvas group first, else a UI graphic, else a mesh renderer.
    /// Looked up again on every use until one is found.
    /// </summary>
    public RenderInfo? Renderer => renderer ??= ResolveRenderer();

    RenderInfo? ResolveRenderer()
    {
        if (GetComponent<CanvasGroup>() is { } group) return new CanvasGroupRenderInfo(group);
        if (GetComponent<Graphic>() is { } graphic) return new GraphicRenderInfo(graphic);
        if (GetComponent<MeshRenderer>() is { } mesh) return new RendererRenderInfo(mesh);
        Log.Error("Can't find matching renderer in this effect's object!");
        return null;
    }
}
