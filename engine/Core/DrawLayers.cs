namespace Engine;

/// <summary>
/// Something the window draws over the 3D world each frame, in ascending order: world text,
/// UI canvases, platform overlays, immediate-mode GUI. Only the window backend calls it.
/// </summary>
public interface IDrawLayer
{
    int Order { get; }
    void Draw(EngineWorld world, int screenWidth, int screenHeight);
}
