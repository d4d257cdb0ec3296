// TEMPORARY: members the state machine and the activity mode call on services declared in
// core/Interfaces, which core does not declare yet. When core adds them (CleanUpCanvases on
// IUIService; the System part of IPluginsService with the touch events), the callers switch to the
// core members and this file goes.

namespace Tessivar.UI
{
    /// <summary>A UI service that can drop the canvases nothing shows any more (memory release).</summary>
    public interface ICanvasCleanup
    {
        void CleanUpCanvases();
    }
}

namespace Tessivar
{
    /// <summary>The native side's touch blocking, as the plugins service relays it.</summary>
    public interface IPluginsSystem
    {
        event Action? DisableAllTouches;
        event Action? EnableAllTouches;
    }

    /// <summary>A plugins service that offers its <see cref="IPluginsSystem"/> part.</summary>
    public interface IPluginsSystemProvider
    {
        IPluginsSystem? System { get; }
    }
}
