namespace Engine;

/// <summary>A start-up step that content registers; hooks run in ascending order, ties in registration order.</summary>
public sealed record LoadHook(int Order, string Name, Action Action);

public sealed partial class EngineWorld
{
    /// <summary>
    /// Starts an engine the way the app does: the world (app folders, main thread, sync context),
    /// then the content's load hooks in order, then an asynchronous load of the boot scene (build
    /// index 0). A throwing hook is one console error and the boot goes on. The caller runs the loop.
    /// </summary>
    public static EngineWorld Boot(EngineOptions options, Action<ContentRegistry>? registerContent = null)
    {
        var world = Create(options, registerContent);
        try
        {
            world.RunLoadHooks();
            if (world.Content.SceneAt(0) is not null) world.Scenes.LoadAsync(0, LoadSceneMode.Single);
            else EngineConsole.Warning("No scene is registered; the engine runs empty");
        }
        catch
        {
            world.Dispose();
            throw;
        }
        return world;
    }

    internal void RunLoadHooks()
    {
        foreach (var hook in Content.LoadHooksInOrder())
        {
            try { hook.Action(); }
            catch (Exception ex) { ReportException($"load hook {hook.Name}", ex); }
        }
    }

    /// <summary>
    /// Asks the host to end the run after the current frame (quit sequence, then exit with this code).
    /// Callable from callbacks, where an immediate teardown would pull the frame away under them.
    /// </summary>
    public void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    public bool QuitRequested { get; private set; }
    /// <summary>The process exit code the host returns: 0 unless a quit asked for another.</summary>
    public int ExitCode { get; private set; }
}
