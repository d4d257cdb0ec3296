using System.Numerics;
using Engine;

/// <summary>
/// The shared steering and throttle: every frame <see cref="Input"/> takes what the registered
/// on-screen control reports (x steering −1..1, y throttle). The latest registration wins; with no
/// control registered the input keeps its last value, zero after a deregistration. Lives with the
/// main scene; read by the drive controllers. Main thread.
/// </summary>
public class InputManager : Component
{
    public static InputManager? Instance { get; private set; }

    public Vector2 Input { get; private set; }
    /// <summary>The joystick axes "Horizontal" and "Vertical"; nothing reads them.</summary>
    public Vector2 RawInput { get; private set; }
    public InputSurface? CurrentInputSurface { get; private set; }

    protected override void OnCreated()
    {
        Instance = this;
        Input = Vector2.Zero;
        RawInput = Vector2.Zero;
    }

    public void RegisterInputSurface(InputSurface surface) => CurrentInputSurface = surface;

    /// <summary>Only the current surface can leave; the input then rests at zero.</summary>
    public void DeregisterInputSurface(InputSurface surface)
    {
        if (CurrentInputSurface != surface) return;
        CurrentInputSurface = null;
        Input = Vector2.Zero;
    }

    protected override void OnUpdate()
    {
        RawInput = new Vector2(Engine.Input.GetAxis("Horizontal"), Engine.Input.GetAxis("Vertical"));
        var surface = CurrentInputSurface;
        if (surface is null) return;
        if (!surface.IsAlive())
        {
            // Destroyed without being disabled first (its scene went away): it cannot steer any more.
            DeregisterInputSurface(surface);
            return;
        }
        surface.HandleInput(out float steering, out float acceleration);
        Input = new Vector2(steering, acceleration);
    }
}
