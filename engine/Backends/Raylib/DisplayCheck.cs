using System.Runtime.InteropServices;

namespace Engine.Backends.Raylib;

/// <summary>
/// Whether a window can be opened at all. The window library dies with a segmentation fault when
/// there is no display, before it can report anything, so the host asks the X server itself first.
/// The connection stays open until the window is up: an X server that resets when its last client
/// leaves (Xvfb, xvfb-run) would otherwise refuse the window's own connection while it resets.
/// </summary>
internal sealed class DisplayCheck : IDisposable
{
    nint display;

    DisplayCheck(nint display, string? problem)
    {
        this.display = display;
        Problem = problem;
    }

    /// <summary>Null when the display named by DISPLAY answers; otherwise why a window cannot open.</summary>
    public string? Problem { get; }

    public static DisplayCheck Connect()
    {
        if (!OperatingSystem.IsLinux()) return new DisplayCheck(0, null);
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return new DisplayCheck(0, "DISPLAY is not set");
        try
        {
            nint display = X11.XOpenDisplay(name);
            return new DisplayCheck(display, display == 0 ? $"the display '{name}' cannot be opened" : null);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayCheck(0, $"the X11 library cannot be loaded ({ex.Message})");
        }
    }

    public void Dispose()
    {
        if (display == 0) return;
        X11.XCloseDisplay(display);
        display = 0;
    }
}
