using Engine;

namespace Tessivar.States;

/// <summary>Waits for an additive scene load; its progress events follow the engine operation.</summary>
public sealed class WaitForSceneLoad : AsyncOperationWait
{
    public WaitForSceneLoad(SceneOperation operation) : base(operation) { }

    /// <summary>Starts the load of <paramref name="sceneName"/>; an unknown name is reported by the scene manager.</summary>
    public WaitForSceneLoad(string sceneName, LoadSceneMode mode = LoadSceneMode.Additive)
        : base(EngineWorld.Current.Scenes.LoadAsync(sceneName, mode)) { }

    /// <summary>The loaded scene once the wait has ended.</summary>
    public Scene? Scene => (asyncOperation as SceneOperation)?.Scene;
}

/// <summary>Waits for the unload of a loaded scene.</summary>
public sealed class WaitForSceneUnload : AsyncOperationWait
{
    public WaitForSceneUnload(SceneOperation operation) : base(operation) { }

    public WaitForSceneUnload(Scene scene) : base(EngineWorld.Current.Scenes.UnloadAsync(scene)) { }
}
