namespace Engine.Backends.Raylib;

/// <summary>Opens and closes the sound device for the window backend.</summary>
internal static class RaylibAudio
{
    public static void Init(EngineWorld world) { }

    public static void Shutdown() { }
}
