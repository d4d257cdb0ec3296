using Engine;

namespace GameContent;

/// <summary>Everything the editor would have held: scenes, templates, texts and start-up hooks.</summary>
public static class GameContentRegistry
{
    /// <summary>Registers the content with a new world; the first scene registered is the boot scene.</summary>
    public static void Register(ContentRegistry content)
    {
        content.RegisterScene(PlaceholderScene.Name, PlaceholderScene.Build);
    }
}
