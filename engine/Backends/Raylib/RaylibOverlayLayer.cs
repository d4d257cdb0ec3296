namespace Engine.Backends.Raylib;

/// <summary>Draws the platform overlays (privacy popup, full-screen ads, web views) above the UI.</summary>
internal sealed class RaylibOverlayLayer : IDrawLayer
{
    public int Order => 200;

    public void Draw(EngineWorld world, int screenWidth, int screenHeight) { }
}
