using System.Runtime.InteropServices;

namespace Engine.Backends.Raylib;

/// <summary>
/// Whether a window can be opened at all. The window library dies with a segmentation fault when
/// there is no display, before it can report anything, so the host asks the X server itself first.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when the display named by DISPLAY answers; otherwise why a window cannot open.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set";
        try
        {
            nint display = XOpenDisplay(name);
            if (display == 0) return $"the display '{name}' does not answer";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 library cannot be loaded ({ex.Message})";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
