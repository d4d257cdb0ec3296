/*
 * Declares the native entry points that X11RawButtons uses to open its own X connection, select
 * raw button events and read them from the queue. The calls take raw display handles and pointers,
 * so the caller must keep buffers valid and close what it opens.
 */
using System.Runtime.InteropServices;

namespace Engine.Backends.Raylib;

/// <summary>The few Xlib and XInput calls the window backend makes itself.</summary>
internal static unsafe partial class X11
{
    const string Lib = "libX11.so.6", Xi = "libXi.so.6";

    /// <summary>
    /// A null name makes Xlib use the DISPLAY environment variable; a zero result means no
    /// connection.
    /// </summary>
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint XOpenDisplay(string? name);

    [LibraryImport(Lib)]
    internal static partial int XCloseDisplay(nint display);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(Lib)]
    internal static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(Lib)]
    internal static partial int XFlush(nint display);

    [LibraryImport(Lib)]
    internal static partial int XPending(nint display);

    /// <summary>
    /// Blocks while the queue is empty, so XPending is checked first. The buffer must hold a whole
    /// XEvent.
    /// </summary>
    [LibraryImport(Lib)]
    internal static partial int XNextEvent(nint display, long* ev);

    /// <summary>
    /// A non-zero result means that Data was filled in and must be released with XFreeEventData.
    /// </summary>
    [LibraryImport(Lib)]
    internal static partial int XGetEventData(nint display, X11RawButtons.XGenericEventCookie* cookie);

    [LibraryImport(Lib)]
    internal static partial void XFreeEventData(nint display, X11RawButtons.XGenericEventCookie* cookie);

    /// <summary>
    /// The caller passes the version it wants and reads back the one the server supports.
    /// </summary>
    [LibraryImport(Xi)]
    internal static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    internal static partial int XISelectEvents(nint display, nint window, X11RawButtons.XIEventMask* masks, int count);
}
