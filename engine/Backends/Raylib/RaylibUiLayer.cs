namespace Engine.Backends.Raylib;

/// <summary>Draws the UI canvases over the 3D world.</summary>
internal sealed class RaylibUiLayer : IDrawLayer
{
    public int Order => 100;

    public void Draw(EngineWorld world, int screenWidth, int screenHeight) { }
}
