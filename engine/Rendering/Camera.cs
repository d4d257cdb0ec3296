using System.Numerics;

namespace Engine;

/// <summary>
/// A perspective camera looking along its transform's +Z. Of the enabled cameras, the one with the
/// highest <see cref="Depth"/> renders (the earliest enabled wins a tie).
/// </summary>
public sealed class Camera : Component
{
    internal int renderIndex = -1;
    internal long enableOrder;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public float Depth { get; set; }

    /// <summary>The camera that renders in the current world, or null.</summary>
    public static Camera? Main => EngineWorld.Current.Rendering.MainCamera;

    /// <summary>
    /// Screen point of a world point in pixels with the origin bottom-left; z is the distance in
    /// front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        int w = Screen.Width, h = Screen.Height;
        var local = Transform.InverseTransformPoint(world);
        // Undo the object's scale so a scaled camera object does not change the projection.
        local *= Transform.LossyScale;
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(w * 0.5f, h * 0.5f, 0f);
        float f = 1f / MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        float aspect = h > 0 ? (float)w / h : 1f;
        float ndcX = local.X * f / aspect / local.Z;
        float ndcY = local.Y * f / local.Z;
        return new Vector3((ndcX * 0.5f + 0.5f) * w, (ndcY * 0.5f + 0.5f) * h, local.Z);
    }

    protected override void OnEnabled() => GameObject.World.Rendering.Add(this);
    protected override void OnDisabled() => GameObject.World.Rendering.Remove(this);
}
