using Engine;

namespace Orvalla.Pelora;

/// <summary>
/// The hidden tester panel, created by the facade when remote "TESTER_GUI_ON" is "TRUE". So far
/// only the object exists: the panel, its unlock gesture (behind the developer setting) and its
/// buttons come with their own work.
/// </summary>
public sealed class TesterGUI : Component
{
    public static TesterGUI? Instance { get; private set; }

    protected override void OnCreated() => Instance = this;
}
