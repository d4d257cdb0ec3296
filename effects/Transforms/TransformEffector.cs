using Engine;
using Tessivar.Effects.Internal;

namespace Tessivar.Effects;

/// <summary>
/// An effector that moves, turns or scales its object. It never writes the transform: it sends its
/// offset under its own id to the object's <see cref="TransformationsController"/>, which combines
/// all offsets after the frame's updates.
/// </summary>
public abstract class TransformEffector : Effector
{
    TransformationsController? effectorTransform;

    /// <summary>This effector's id with its controller; 0 until registered.</summary>
    public int TransformationId { get; private set; }

    /// <summary>
    /// The object's transformations controller, added and initialized when the object has none.
    /// Every lookup registers this effector with the controller found.
    /// </summary>
    public new TransformationsController Transform
    {
        get
        {
            if (effectorTransform is not null && effectorTransform.IsAlive() && !effectorTransform.IsBeingDestroyed) return effectorTransform;
            var controller = GetComponent<TransformationsController>();
            if (controller is null)
            {
                controller = GameObject.AddComponent<TransformationsController>();
                controller.Initialize();
            }
            else if (!controller.IsInitialized) controller.Initialize();
            effectorTransform = controller;
            TransformationId = controller.Register(this);
            return controller;
        }
    }
}
