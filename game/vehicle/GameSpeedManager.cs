using Engine;

/// <summary>
/// Sets the engine's time scale once, when it starts, from the remote value "GAMESPEED" (see
/// <see cref="RemoteSettings.GameSpeed"/> for its rule). Lives with the main scene.
/// </summary>
public class GameSpeedManager : Component
{
    /// <summary>The time scale applied.</summary>
    public float _gameSpeed;

    protected override void OnStarted()
    {
        _gameSpeed = RemoteSettings.GameSpeed.Read();
        Time.TimeScale = _gameSpeed;
    }
}
