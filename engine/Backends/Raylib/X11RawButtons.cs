using System.Runtime.InteropServices;

namespace Engine.Backends.Raylib;

/// <summary>
/// The left mouse button's presses and releases as the X server sends them, in order, on a
/// connection of our own (XInput 2.2 raw events, which reach every client that asks, also during
/// the window's implicit grab). Raylib keeps only the button's state at each poll of its window,
/// so a click whose press and release arrive between two polls would never show there. Null from
/// <see cref="TryOpen"/> where there is no X server with XInput 2.2. Main thread only.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    const int GenericEvent = 35, XIAllMasterDevices = 1, XIRawButtonPress = 15, XIRawButtonRelease = 16, LeftButton = 1;

    nint display;
    readonly int opcode;

    X11RawButtons(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            nint d = X11.XOpenDisplay(null);
            if (d == 0) return null;
            int major = 2, minor = 2;
            if (X11.XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0 || X11.XIQueryVersion(d, ref major, ref minor) != 0
                || major < 2 || (major == 2 && minor < 2))
            {
                X11.XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            X11.XISelectEvents(d, X11.XDefaultRootWindow(d), &mask, 1);
            X11.XFlush(d);
            return new X11RawButtons(d, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Adds every left-button change since the last call to <paramref name="changes"/> (true: pressed), oldest first.</summary>
    public void Drain(List<bool> changes)
    {
        if (display == 0) return;
        // XEvent is a union of 24 longs.
        long* ev = stackalloc long[24];
        while (X11.XPending(display) > 0)
        {
            X11.XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Head.Type != GenericEvent || cookie->Head.Extension != opcode || X11.XGetEventData(display, cookie) == 0) continue;
            try
            {
                int kind = cookie->Head.EvType;
                if (kind is XIRawButtonPress or XIRawButtonRelease && ((XIRawEvent*)cookie->Data)->Detail == LeftButton)
                    changes.Add(kind == XIRawButtonPress);
            }
            finally { X11.XFreeEventData(display, cookie); }
        }
    }

    public void Dispose()
    {
        if (display == 0) return;
        X11.XCloseDisplay(display);
        display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>The fields every X generic event starts with.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct XGenericEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct XGenericEventCookie
    {
        public XGenericEventHead Head;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>The head of XIRawEvent, as far as the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public XGenericEventHead Head;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }
}
